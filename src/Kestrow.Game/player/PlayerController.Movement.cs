namespace Kestrow;

public partial class PlayerController
{
    /// <summary>
    /// Jump request of the owner's controls and of the bot brain: from the ground (or just after
    /// leaving it), never on a pad. A request that cannot be met now is kept for the landing.
    /// </summary>
    public void Jump()
    {
        if (movementController is not { } mc || !mc.Exists()) return;
        float now = App.Time.TimeSinceStart;
        if (isOnJumpPad || !mc.CanJump(now))
        {
            if (!isOnJumpPad && !mc.isGrounded) mc.AskJump(now);
            return;
        }
        mc.Jump();
        PlayOneOf(CurrentLook?.jumpSFX);
    }

    /// <summary>The jump button is up: a jump still rising is cut short.</summary>
    public void ReleaseJump()
    {
        if (movementController.Exists()) movementController!.ReleaseJump();
    }

    /// <summary>Makes a jump asked for shortly before landing, once the ground is there.</summary>
    internal void JumpIfWaiting(MovementController? mc)
    {
        if (mc.Exists() && mc!.isGrounded && mc.JumpWaiting(App.Time.TimeSinceStart)) Jump();
    }

    /// <summary>Dust and a landing sound; every client plays every character's landings.</summary>
    public void Land()
    {
        if (pooler.Exists()) pooler!.Spawn("LandDust", Transform.Position, Quaternion.Identity);
        PlayOneOf(CurrentLook?.landingsSFX);
    }
}
