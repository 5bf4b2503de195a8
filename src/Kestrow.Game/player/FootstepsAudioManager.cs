namespace Kestrow;

/// <summary>Plays the look's step sounds; the walk animation's events call <see cref="Step"/>.</summary>
public sealed class FootstepsAudioManager : Component
{
    public PlayerController? player;

    public void Step()
    {
        if (player.Exists()) player!.PlayOneOf(player.CurrentLook?.footstepSFX);
    }
}
