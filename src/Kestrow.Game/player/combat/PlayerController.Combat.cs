namespace Kestrow;

/// <summary>The character's gun, melee, grenades and pickups.</summary>
public partial class PlayerController
{
    /// <summary>Grenades left; only the owning client's count is spent.</summary>
    public int curGrenadeCount;
}
