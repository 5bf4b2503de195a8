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
    /// <summary>Most readiness a shot leaves over: just under a shot, so at most one shot a frame.</summary>
    public const float MaxCarry = 0.999f;
    public bool doneDrySound;

    protected override void OnCreate()
    {
        // A fresh weapon is full and can fire at once.
        curAmmo = ammo;
        curFR = 1f;
    }

    protected override void OnEnable()
    {
        if (muzzleFlash.Exists()) muzzleFlash!.SetActive(false);
    }

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        if (owner.Exists() && gm.Exists() && !gm!.isGameOver && !(gm.ui.Exists() && gm.ui!.isMenuShown) && owner!.IsMine)
            FireControl(dt);
        // Recoil recovery runs on every copy, whatever the match is doing.
        Transform.LocalPosition = Vec3.Lerp(Transform.LocalPosition, Vec3.Zero, MathF.Min(1f, dt * 16f));
    }

    private void FireControl(float dt)
    {
        var pc = owner!;
        if (curFR < 1f) curFR += rateOfFire * dt;
        if (!pc.shooting)
        {
            if (curAmmo <= 0) curAmmo = 0;
            doneDrySound = false;
            return;
        }
        if (curFR < 1f) return;
        // What readiness is left over counts towards the next shot, so a gun that fires between
        // frames keeps its rate; it never stores more than one shot, so a stall is no burst.
        curFR = MathF.Min(curFR - 1f, MaxCarry);
        if (curAmmo <= 0)
        {
            curAmmo = 0;
            if (!doneDrySound)
            {
                PlayRandom(dry);
                doneDrySound = true;
            }
            return;
        }
        // Ammo is spent by Shoot itself, which the sender runs at once.
        pc.SendShoot();
    }

    /// <summary>One shot, on every client.</summary>
    public void Shoot()
    {
        curAmmo = Math.Max(0, curAmmo - 1);
        PlayRandom(shoot);
        var pc = owner;
        if (pc.Exists())
        {
            int n = numberOfProjectilesPerShot;
            var muzzle = shootPoint.Exists() ? shootPoint!.Position : Transform.Position;
            var rotation = Transform.Rotation;
            int xDirection = pc!.Transform.LocalScale.X < 0 ? -1 : 1;
            for (int i = 0; i < n; i++)
            {
                var obj = pc.pooler.Exists() ? pc.pooler!.Spawn(projectile, muzzle, rotation, null) : null;
                if (obj is null) continue;
                var proj = obj.GetComponent<Projectile>();
                if (proj is not null)
                {
                    proj.Reset(projectileSpeed, projectileAcceleration, xDirection, projectileLifetime, false, pc, pc.lastWeaponId, pc.pooler!);
                    proj.RefreshLastPos();
                }
                var t = obj.Transform;
                var euler = t.LocalEulerAngles;
                euler.Z += FanOffset(i, n, spread);
                t.LocalEulerAngles = euler;
            }
        }
        Transform.LocalPosition = new Vec3(-kickbackAmount, 0f, 0f);
        if (muzzleFlash.Exists())
        {
            muzzleFlash!.SetActive(false);
            muzzleFlash.SetActive(true);
        }
    }

    /// <summary>The centre of slice <paramref name="i"/> of <paramref name="n"/> equal slices of [−spread, +spread], in degrees.</summary>
    public static float FanOffset(int i, int n, float spread) => (i + 0.5f) * (2f * spread / n) - spread;

    private void PlayRandom(List<AudioClip> clips)
    {
        if (clips.Count == 0 || !owner.Exists() || !owner!.aus.Exists()) return;
        owner.aus!.PlayOneShot(clips[App.Random.Range(0, clips.Count)]);
    }
}
