namespace Kestrow;

/// <summary>
/// One bullet, rocket or fire ball in flight, taken from a pool and re-armed with <see cref="Reset"/>.
/// Every client flies its own copy by the same rules and shows the same effects; only the copy on
/// the shooter's controlling client sends damage. Spent projectiles deactivate, which returns them
/// to their pool.
/// </summary>
public sealed class Projectile : Component
{
    /// <summary>Radius of the swept circle for large bodies; 0 tests with a thin ray.</summary>
    public float hitRadius;
    public bool alwaysFaceMoveDirection;
    /// <summary>A decelerating projectile stops instead of turning back.</summary>
    public bool keepVelocityAboveZero;
    /// <summary>0 = does not explode.</summary>
    public float explosionRadius;
    /// <summary>Seconds a spent projectile stays with its body hidden so trails can fade.</summary>
    public float destroyDelay;
    public SceneObject? spriteObj;
    public string bodyHitVFX = "";
    public string explosionVFX = "";
    public string obstacleHitVFX = "";
    public string shieldHitVFX = "";

    public float curAcceleration;
    public float lifetime;
    public ObjectPooler? pooler;
    public PlayerController? owner;
    public int weaponId;
    public float curSpeed;
    public Vec2 lastPos;
    public string ownerName = "";
    public bool thisIsMine;
    public float curLifetime;
    public float curDestroyDelay;
    public bool destroyNow;
    public int xDir = 1;
    public bool shot;
    public bool destroyWhenNoOwner;

    /// <summary>Re-arms a pooled projectile for a new flight; the pool has just placed it at the muzzle.</summary>
    public void Reset(float projSpeed, float acceleration, int xDirection, float projectileLifetime, bool destroyWhenOwnerDies,
        PlayerController from, int idOfWeapon, ObjectPooler objectPooler) { }

    public void RefreshLastPos()
    {
        var p = Transform.Position;
        lastPos = new Vec2(p.X, p.Y);
    }
}
