namespace Kestrow;

/// <summary>The character's gun, melee, grenades and pickups.</summary>
public partial class PlayerController
{
    /// <summary>Grenades left; only the owning client's count is spent.</summary>
    public int curGrenadeCount;

    /// <summary>Destroys the gun in hand, if any.</summary>
    public void DisarmItem()
    {
        if (curWeapon.Exists()) SceneObject.Destroy(curWeapon!.Object);
        curWeapon = null;
    }

    public void OwnerMeleeAttack() { }

    public void OwnerThrowGrenade() { }
}
