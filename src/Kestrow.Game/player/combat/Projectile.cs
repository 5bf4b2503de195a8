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

    // Who fired, kept from the launch: the shooter's character may be gone before an explosion,
    // and the self-harm rule still has to know whose shot it was.
    private int ownerActor;

    private Vec3 heading;
    private int movedVersion = -1;

    // The play rectangle of the match's map, taken at launch; no limits without a map.
    private Vec2 boundsMin = new(float.NegativeInfinity), boundsMax = new(float.PositiveInfinity);

    // Query buffers, reused so flight and hits allocate nothing.
    private readonly List<Collider2D> overlapBuffer = new(16);
    private readonly List<RaycastHit2D> rayBuffer = new(16);

    /// <summary>Re-arms a pooled projectile for a new flight; the pool has just placed it at the muzzle.</summary>
    public void Reset(float projSpeed, float acceleration, int xDirection, float projectileLifetime, bool destroyWhenOwnerDies,
        PlayerController from, int idOfWeapon, ObjectPooler objectPooler)
    {
        curAcceleration = acceleration;
        xDir = xDirection;
        pooler = objectPooler;
        owner = from;
        weaponId = idOfWeapon;
        lifetime = projectileLifetime;
        curSpeed = xDirection * projSpeed;
        curLifetime = 0f;

        ownerName = from.OwnerName ?? "";
        var view = from.view;
        thisIsMine = view.Exists() && view!.IsMine;
        ownerActor = view.Exists() ? view!.OwnerActor : 0;

        destroyNow = false;
        shot = false;
        curDestroyDelay = destroyDelay;

        if (GameManager.instance?.ActiveMap is { } map)
        {
            boundsMin = map.boundOffset - map.bounds;
            boundsMax = map.boundOffset + map.bounds;
        }

        if (spriteObj.Exists()) spriteObj!.SetActive(true);
        Transform.LocalScale = new Vec3(xDirection, 1f, 1f);
        RefreshLastPos();
    }

    public void RefreshLastPos()
    {
        var p = Transform.Position;
        lastPos = new Vec2(p.X, p.Y);
    }

    protected override void OnStart() => RefreshLastPos();

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        if (destroyNow)
        {
            if (spriteObj.Exists()) spriteObj!.SetActive(false);
            if (curDestroyDelay > 0f) curDestroyDelay -= dt;
            else Object.SetActive(false);
            return;
        }

        curSpeed += curAcceleration * xDir * dt;
        if (keepVelocityAboveZero && curSpeed * xDir < 0f) curSpeed = 0f;

        var t = Transform;
        // Pooled projectiles are normally unparented: then the local position is the world one,
        // and the flight reads and writes it once a frame.
        bool root = t.Parent is null;
        // The heading changes only when something else turns the projectile (the fan offset
        // right after launch): the transform's version says so.
        if (t.Version != movedVersion) heading = t.Right;
        var pos = (root ? t.LocalPosition : t.Position) + heading * (curSpeed * dt);
        if (root) t.LocalPosition = pos;
        else t.Position = pos;
        movedVersion = t.Version;

        if (alwaysFaceMoveDirection)
        {
            float s = curSpeed * xDir < 0f ? -xDir : xDir;
            t.LocalScale = new Vec3(s, 1f, 1f);
        }

        if (lifetime > 0f)
        {
            if (curLifetime < lifetime) curLifetime += dt;
            else
            {
                SpawnDirectional(obstacleHitVFX, pos);
                curLifetime = 0f;
                lifetime = 0f;
                destroyNow = true;
            }
        }

        var here = new Vec2(pos.X, pos.Y);
        CheckHit(here);
        lastPos = here;

        if (pos.X > boundsMax.X || pos.X < boundsMin.X || pos.Y > boundsMax.Y || pos.Y < boundsMin.Y) destroyNow = true;
    }

    private void CheckHit(Vec2 here)
    {
        var world = Object.Scene.Physics;
        RaycastHit2D hit;
        if (hitRadius > 0f)
        {
            var dir = here - lastPos;
            hit = world.CircleCast(lastPos, hitRadius, dir, dir.Length());
        }
        else hit = world.Linecast(lastPos, here);

        if (!shot)
        {
            // Leaving the shooter's own body does not count; the first other thing releases it.
            if (!hit || (hit.Collider!.Object.CompareTag(GameTags.Player) && NameOf(hit.Collider.Object.GetComponentInParent<PlayerController>()) == ownerName))
                return;
            shot = true;
        }
        if (!hit || destroyNow || hit.Collider!.Object.CompareTag(GameTags.Pickup)) return;

        var hitPoint = new Vec3(hit.Point.X, hit.Point.Y, 0f);
        if (explosionRadius > 0f)
        {
            if (thisIsMine) Explode();
            Spawn(explosionVFX, hitPoint, Quaternion.Identity);
            destroyNow = true;
            return;
        }

        var pc = hit.Collider.Object.CompareTag(GameTags.Player) ? hit.Collider.Object.GetComponentInParent<PlayerController>() : null;
        if (pc is null)
        {
            ObstacleHit(hitPoint);
            return;
        }
        if (NameOf(pc) == ownerName) return; // own projectiles pass through their shooter

        string effect;
        if (pc.invulnerable) effect = shieldHitVFX;
        else
        {
            if (thisIsMine && pc.view.Exists()) Wire.Rpc.HurtByHit.Send(pc.view!, ownerName, weaponId, true);
            effect = bodyHitVFX;
        }
        Spawn(effect, hitPoint, Quaternion.Identity);
        destroyNow = true;
    }

    private void ObstacleHit(Vec3 point)
    {
        SpawnDirectional(obstacleHitVFX, point);
        destroyNow = true;
    }

    /// <summary>Area damage around the projectile's position, sent by the shooter's client only.</summary>
    private void Explode()
    {
        var gm = GameManager.instance;
        var p = Transform.Position;
        var centre = new Vec2(p.X, p.Y);
        var world = Object.Scene.Physics;
        bool allowHurtingSelf = gm is not null && gm.allowHurtingSelf;

        world.OverlapCircleAll(centre, explosionRadius, overlapBuffer);
        for (int i = 0; i < overlapBuffer.Count; i++)
        {
            var col = overlapBuffer[i];
            if (!col.Object.CompareTag(GameTags.Player)) continue;
            var pc = col.Object.GetComponent<PlayerController>();
            if (pc is null) continue;
            var view = pc.view;
            if (!view.Exists()) continue;
            // Bots are room objects (owner 0), so every bot counts as the same owner.
            if (view!.OwnerActor == ownerActor && !allowHurtingSelf) continue;
            if (pc.invulnerable || pc.isDead) continue;
            if (!ReachesCollider(world, centre, col, explosionRadius, rayBuffer, out var at)) continue;
            float d = Vec2.Distance(centre, at);
            // Every character holds the same weapon tables, so the victim resolves the shot's weapon.
            int baseDamage = pc.WeaponDamage(weaponId) ?? 0;
            Wire.Rpc.HurtByExplosion.Send(view, ownerName, FalloffDamage(baseDamage, d, explosionRadius), false);
        }
        overlapBuffer.Clear();
    }

    /// <summary>
    /// Casts from the centre towards the collider and finds where the ray meets that collider's
    /// object; walls in between do not block it.
    /// </summary>
    internal static bool ReachesCollider(PhysicsWorld world, Vec2 centre, Collider2D col, float radius, List<RaycastHit2D> hits, out Vec2 at)
    {
        // Aimed at the collider's centre: a character's position is at its feet, and a ray aimed
        // there from the floor beside it would pass under its body.
        var c = col.Transform.TransformPoint(new Vec3(col.Offset, 0f));
        world.RaycastAll(centre, new Vec2(c.X, c.Y) - centre, radius, hits);
        for (int k = 0; k < hits.Count; k++)
            if (hits[k].Collider!.Object == col.Object)
            {
                at = hits[k].Point;
                hits.Clear();
                return true;
            }
        hits.Clear();
        at = default;
        return false;
    }

    /// <summary>Damage scaled down linearly to 0 at the radius, rounded half to even.</summary>
    public static int FalloffDamage(int damage, float distance, float radius) =>
        (int)MathF.Round((1f - distance / radius) * damage, MidpointRounding.ToEven);

    private static string? NameOf(PlayerController? pc) => pc?.OwnerName;

    private void Spawn(string pool, Vec3 at, Quaternion rotation)
    {
        if (pooler.Exists()) pooler!.Spawn(pool, at, rotation, null);
    }

    /// <summary>An effect turned and mirrored like the projectile (sparks fly back from a wall).</summary>
    private void SpawnDirectional(string pool, Vec3 at)
    {
        if (!pooler.Exists()) return;
        var t = Transform;
        float sx = t.LocalScale.X;
        var rotation = sx < 0f ? Quaternion.Inverse(t.Rotation) : t.Rotation;
        var fx = pooler!.Spawn(pool, at, rotation, null);
        if (fx is not null) fx.Transform.LocalScale = new Vec3(sx, 1f, 1f);
    }
}
