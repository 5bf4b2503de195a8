namespace Kestrow;

/// <summary>
/// The firearm a character holds. The client that controls the character decides when a shot
/// happens and announces it with the character's <c>Shoot</c> call; every client then runs
/// <see cref="Shoot"/>, which spends ammo, sounds and launches projectiles from the pool.
/// </summary>
public sealed class Weapon : Component
{
    public int damage;
    public int ammo;
    /// <summary>Shots per second.</summary>
    public float rateOfFire;
    public int numberOfProjectilesPerShot = 1;
    public float projectileSpeed = 36;
    public float projectileAcceleration;
    /// <summary>Half-width in degrees of the fan the projectiles of one shot are laid out in.</summary>
    public float spread;
    public bool destroyProjectileWhenOwnerDies;
    public float sightRange = 3;
    public float kickbackAmount = 0.1f;
    /// <summary>Seconds a projectile flies before it expires; 0 = never.</summary>
    public float projectileLifetime;
    public readonly List<AudioClip> shoot = new();
    public readonly List<AudioClip> dry = new();
    public Sprite? hudIcon;
    public SceneObject? muzzleFlash;
    public Transform? shootPoint;
    public SpriteRenderer? spriteRenderer;
    /// <summary>The projectile's name in the pooler.</summary>
    public string projectile = "";
    public PlayerController? owner;
    public GameManager? gm;

    public int curAmmo;
    /// <summary>Fire readiness: a shot is allowed at 1 or more.</summary>
    public float curFR;
    public bool doneDrySound;

    /// <summary>One shot, on every client.</summary>
    public void Shoot() { }
}
