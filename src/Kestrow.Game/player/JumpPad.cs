namespace Kestrow;

/// <summary>
/// Launches the owned character that stands in its trigger straight up, once per entry. A scene
/// object with its own <see cref="NetView"/>, so every client hears the launch.
/// </summary>
public sealed class JumpPad : Component
{
    /// <summary>Vertical velocity given to a launched character.</summary>
    public float force;
    public AudioClip? launch;
    public AudioSource? aus;

    protected override void OnTriggerStay(Collider2D other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        var pc = other.Object.GetComponent<PlayerController>();
        if (pc is null || !pc.IsMine || pc.isOnJumpPad) return;
        pc.isOnJumpPad = true;
        MatchEvents.Report(App, "jumpPad", ("player", pc.OwnerName ?? ""));
        var rg = pc.movementController?.rg;
        if (rg.Exists()) rg!.Velocity = new Vec2(rg.Velocity.X, force);
        // A launch is not the character's own jump: letting go of the button must not cut it.
        if (pc.movementController.Exists()) pc.movementController!.jumpRising = false;
        GetComponent<NetView>()?.RPC(nameof(Jumped), RpcTarget.All);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        var pc = other.Object.GetComponent<PlayerController>();
        if (pc is not null && pc.IsMine) pc.isOnJumpPad = false;
    }

    [NetRpc]
    public void Jumped()
    {
        if (aus.Exists()) aus!.PlayOneShot(launch);
    }
}
