namespace Kestrow;

public partial class PlayerController
{
    /// <summary>Jump request of the owner's controls and of the bot brain: only from the ground, never on a pad.</summary>
    public void Jump()
    {
        var mc = movementController;
        if (isOnJumpPad || !mc.Exists() || !mc!.isGrounded || !mc.allowJump) return;
        mc.Jump();
        PlayOneOf(CurrentLook?.jumpSFX);
    }

    /// <summary>Dust and a landing sound; every client plays every character's landings.</summary>
    public void Land()
    {
        if (pooler.Exists()) pooler!.Spawn("LandDust", Transform.Position, Quaternion.Identity);
        PlayOneOf(CurrentLook?.landingsSFX);
    }
}
