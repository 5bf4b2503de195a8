namespace Kestrow;

/// <summary>
/// A thrown grenade, a networked physics object. The thrower's client runs the fuse, decides the
/// damage and removes it; every client hears the bounces and sees the explosion.
/// Other clients fly their copy with the same physics from the same throw, and the owner streams
/// the body's position and velocity: each packet, carried forward from its send time along the
/// flight path, puts the copy back where the real grenade is now. A packet whose path would cross
/// something is not applied, since the real grenade has bounced there and the copy bounces too.
/// </summary>
public sealed class GrenadeController : Component, INetStreamed
{
    /// <summary>How far a resting or touching grenade may sink into what it lies on, a few times the physics' slop.</summary>
    public const float ContactSkin = 0.02f;

    public int damage;
    public float radius;
    /// <summary>Fuse time in seconds from creation to explosion.</summary>
    public float delay;
    public AudioClip? impactSound;
    public AudioSource? aus;
    /// <summary>Effect template created where the grenade explodes.</summary>
    public string explosionEffect = "";
    public SceneObject? graphic;
    public Rigidbody2D? rg;
    public Collider2D? ownCollider;
    public NetView? view;

    private bool exploded;
    private readonly List<Collider2D> found = new(16);
    private readonly List<RaycastHit2D> rayHits = new(16);
    // Other clients: the send time of the newest packet applied, so a late one is not.
    private double stateTime = double.NegativeInfinity;

    private Network Net => Network.Of(App);
    private bool IsMine => view.Exists() && view!.IsMine;

    protected override void OnCreate() => view ??= GetComponent<NetView>();

    protected override void OnStart()
    {
        // Every copy starts with the throw, unless a packet of the real flight came with the copy.
        if (rg.Exists() && Impulse is { } impulse && double.IsNegativeInfinity(stateTime)) rg!.AddImpulse(impulse);
        if (IsMine) Invoke(nameof(ExplodeCallFromOwner), delay);
    }

    private Vec2? Impulse => view.Exists() && view!.InstantiationData.Length > Wire.Templates.GrenadeImpulse
        && view.InstantiationData[Wire.Templates.GrenadeImpulse] is Vec2 v ? v : null;

    private string Thrower => view.Exists() && view!.InstantiationData.Length > Wire.Templates.GrenadeThrower
        && view.InstantiationData[Wire.Templates.GrenadeThrower] is string s ? s : "";

    public void OnStreamWrite(NetStreamWriter stream)
    {
        if (!rg.Exists()) return;
        stream.WritePoint(rg!.Position);
        stream.WritePoint(rg.Velocity);
    }

    public void OnStreamRead(NetStreamReader stream)
    {
        if (!stream.TryRead(out Vec2 p) || !stream.TryRead(out Vec2 v) || !rg.Exists() || exploded) return;
        if (stream.Timestamp <= stateTime) return; // an older packet arriving late
        stateTime = stream.Timestamp;
        float t = (float)Math.Max(0, Net.Time - stream.Timestamp);
        var g = Object.Scene.Physics.Gravity * rg!.GravityScale;
        var now = p + v * t + 0.5f * g * t * t;
        var path = now - p;
        float length = path.Length();
        if (length > 0f && ownCollider is CircleCollider2D circle)
        {
            // Cast a little thinner than the grenade: a packet sent as it touched a wall or the floor
            // would otherwise overlap it at the start, which hides the bounce the path runs into.
            float thinner = MathF.Max(circle.Radius - ContactSkin, circle.Radius * 0.5f);
            var hit = Object.Scene.Physics.CircleCast(p, thinner, path, length);
            if (hit && hit.Distance > 0f) return; // it bounced on the way: this copy bounces too
        }
        rg.Position = now;
        rg.Velocity = v + g * t;
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (!IsMine || exploded) return;
        var ours = GameManager.instance?.ourPlayer;
        if (ours.Exists() && contact.OtherRoot == ours!.Object) return;
        Wire.Rpc.CollisionSound.Send(view!);
    }

    [NetRpc]
    public void CollisionSound()
    {
        if (aus.Exists()) aus!.PlayOneShot(impactSound);
    }

    public void ExplodeCallFromOwner()
    {
        if (view.Exists()) Wire.Rpc.Explode.Send(view!);
    }

    [NetRpc]
    public void Explode()
    {
        // The thrower's client decides the damage when its own fuse ends; nobody else may set it off.
        if (exploded || !view.Exists()) return;
        if (!Net.CurrentRpc.FromController(view!))
        {
            App.Log.Warning($"{Object.Name}: an explosion asked for by {Net.CurrentRpc!.Who()}, who did not throw it, was refused.");
            return;
        }
        exploded = true;
        var p = Transform.Position;
        if (explosionEffect.Length > 0) App.Templates.Instantiate(explosionEffect, p, Quaternion.Identity);
        if (ownCollider.Exists()) ownCollider!.Enabled = false;
        if (graphic.Exists()) graphic!.SetActive(false);
        if (!IsMine) return;

        var gm = GameManager.instance;
        bool allowHurtingSelf = gm is not null && gm.allowHurtingSelf;
        var centre = new Vec2(p.X, p.Y);
        var world = Object.Scene.Physics;
        int thrower = view!.OwnerActor;
        string from = Thrower;
        world.OverlapCircleAll(centre, radius, found);
        for (int i = 0; i < found.Count; i++)
        {
            var col = found[i];
            if (!col.Object.CompareTag(GameTags.Player)) continue;
            var pc = col.Object.GetComponent<PlayerController>();
            if (pc is null || !pc.view.Exists()) continue;
            // A bot's character is room-owned, so it is never the thrower's own.
            bool own = pc.view!.OwnerActor == thrower;
            if ((own && !allowHurtingSelf) || pc.invulnerable || pc.isDead) continue;
            if (!Projectile.ReachesCollider(world, centre, col, radius, rayHits, out var at)) continue;
            float distance = new Vec3(at.X - p.X, at.Y - p.Y, -p.Z).Length();
            Wire.Rpc.HurtByExplosion.Send(pc.view, from, Projectile.FalloffDamage(damage, distance, radius), false);
        }
        found.Clear();
        Net.Destroy(Object);
    }
}
