using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrow.Engine;

/// <summary>
/// The physics world of one scene, on Aether.Physics2D. Each fixed step it pushes moved transforms
/// into bodies, steps, pulls body poses back into transforms, then raises trigger and contact
/// callbacks. Queries are in the other half of this class.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Sizes and radii below this are raised to it; Aether cannot build empty shapes.</summary>
    public const float MinExtent = 0.001f;

    private readonly AWorld world;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> statics = new();
    private int nextColliderId = 1;
    private bool disposed;

    public Scene Scene { get; }

    internal PhysicsWorld(Scene scene, PhysicsSettings settings)
    {
        Scene = scene;
        world = new AWorld(new AVec(settings.Gravity.X, settings.Gravity.Y));
        broadPhase = world.ContactManager.BroadPhase;
        rayFirstCallback = RayFirst;
        rayAllCallback = RayAll;
        overlapCallback = Overlap;
        circleCastCallback = CircleCastCandidate;
        shortRayCallback = ShortRayCandidate;
        enterCall = c => c.OnTriggerEnter(pendingOther!);
        stayCall = c => c.OnTriggerStay(pendingOther!);
        exitCall = c => c.OnTriggerExit(pendingOther!);
        contactCall = c => c.OnContactBegin(pendingContact);
    }

    public Vector2 Gravity
    {
        get { var g = world.Gravity; return new Vector2(g.X, g.Y); }
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>Bodies and colliders currently simulated (for diagnostics and tests).</summary>
    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    /// <summary>The Aether world itself, for benchmarks and diagnostics; the game should not need it.</summary>
    internal AWorld Aether => world;

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (disposed || rb.body is not null) return;
        var t = rb.Transform;
        var p = t.Position;
        rb.world = this;
        rb.body = world.CreateBody(new AVec(p.X, p.Y), Radians(t.ZDegrees), Rigidbody2D.ToAether(rb.BodyType));
        rb.body.Tag = rb;
        rb.Configure();
        bodies.Add(rb);
        Adopt(rb, rb.Object, isRoot: true);
        rb.ApplyMass();
        rb.MarkSynced();
    }

    /// <summary>Moves the live colliders of the subtree (down to the next body) onto this body.</summary>
    private void Adopt(Rigidbody2D rb, SceneObject obj, bool isRoot)
    {
        var comps = obj.Components;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D other && other.body is not null) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider2D c || c.world != this || c.attached == rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Adopt(rb, children[i].Owner, isRoot: false);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.body is null) return;
        rb.Capture();
        var carried = rb.colliders.ToArray();
        foreach (var c in carried) Detach(c);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        foreach (var c in carried)
        {
            if (c.world != this) continue;
            // The body alone was disabled: its colliders go to the next body up, or become static.
            if (c.Object.ActiveInHierarchy && c.IsActiveAndEnabled) Attach(c, FindBody(c));
            else EndPairsOf(c); // their own disable follows
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider2D c)
    {
        if (disposed || c.world is not null) return;
        c.world = this;
        c.id = nextColliderId++;
        Attach(c, FindBody(c));
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.world != this) return;
        EndPairsOf(c);
        var rb = c.attached;
        Detach(c);
        rb?.ApplyMass();
        c.world = null;
    }

    private static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.body is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider2D c, Rigidbody2D? rb)
    {
        c.attached = rb;
        if (rb is not null)
        {
            rb.colliders.Add(c);
            c.host = rb.body;
        }
        else
        {
            var t = c.Transform;
            var p = t.Position;
            c.ownStatic = world.CreateBody(new AVec(p.X, p.Y), Radians(t.ZDegrees), BodyType.Static);
            c.host = c.ownStatic;
            statics.Add(c);
        }
        ComputeShape(c);
        c.seenVersion = c.Transform.Version;
        CreateFixture(c);
        rb?.ApplyMass();
    }

    private void Detach(Collider2D c)
    {
        if (c.fixture is not null && c.host is not null && c.host.World is not null) c.host.Remove(c.fixture);
        c.fixture = null;
        if (c.attached is { } rb) rb.colliders.Remove(c);
        if (c.ownStatic is not null)
        {
            statics.Remove(c);
            world.Remove(c.ownStatic);
            c.ownStatic = null;
        }
        c.host = null;
        c.attached = null;
    }

    private static void CreateFixture(Collider2D c)
    {
        var f = c.host!.CreateFixture(c.BuildShape());
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Restitution = c.Bounciness;
        f.Friction = c.Friction;
        c.fixture = f;
    }

    /// <summary>Recomputes the shape from the transforms; rebuilds the fixture when it changed (or when forced).</summary>
    internal void RefreshShape(Collider2D c, bool force)
    {
        if (c.fixture is null) return;
        bool changed = ComputeShape(c);
        c.seenVersion = c.Transform.Version;
        if (!changed && !force) return;
        c.host!.Remove(c.fixture);
        CreateFixture(c);
        c.attached?.ApplyMass();
    }

    internal void RefreshBodyShapes(Rigidbody2D rb)
    {
        for (int i = 0; i < rb.colliders.Count; i++) RefreshShape(rb.colliders[i], force: false);
    }

    internal void TriggerChanged(Collider2D c)
    {
        if (c.fixture is null) return;
        // Pairs change kind: end them now, the next step starts them again as the new kind.
        EndPairsOf(c);
        c.fixture.IsSensor = c.IsTrigger;
    }

    /// <summary>Shape in the host body's frame from the collider's offset, size and the transforms' scale and pose.</summary>
    private static bool ComputeShape(Collider2D c)
    {
        var ct = c.Transform;
        var frame = c.attached?.Transform ?? ct;
        var off = c.Offset;
        var s = ct.LossyScale;
        Vector2 center;
        if (ReferenceEquals(frame, ct) && ct.Parent is null)
        {
            // A collider on its own root object: the offset scaled, exactly. Going through world
            // space would give a slightly different centre each time the body moved, and every
            // such difference rebuilds the fixture.
            center = new Vector2(off.X * s.X, off.Y * s.Y);
        }
        else
        {
            var wc = ct.TransformPoint(new Vector3(off.X, off.Y, 0f));
            var fp = frame.Position;
            float a = -Radians(frame.ZDegrees);
            float dx = wc.X - fp.X, dy = wc.Y - fp.Y;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            center = new Vector2(dx * cos - dy * sin, dx * sin + dy * cos);
        }
        float angle = ReferenceEquals(frame, ct) ? 0f : Radians(ct.ZDegrees - frame.ZDegrees);
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        var half = c.UnscaledHalfSize;
        var h = new Vector2(MathF.Max(half.X * sx, MinExtent), MathF.Max(half.Y * sy, MinExtent));
        float r = MathF.Max(half.X * MathF.Max(sx, sy), MinExtent);
        bool changed = center != c.shapeCenter || angle != c.shapeAngle || h != c.shapeHalf || r != c.shapeRadius;
        c.shapeCenter = center;
        c.shapeAngle = angle;
        c.shapeHalf = h;
        c.shapeRadius = r;
        return changed;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (disposed) return;
        PushTransforms(dt);
        world.Step(dt);
        PullTransforms();
        UpdatePairs();
    }

    private void PushTransforms(float dt)
    {
        var g = world.Gravity;
        bool anyFast = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            var t = rb.Transform;
            if (t.Version != rb.seenVersion)
            {
                var p = t.Position;
                body.SetTransform(new AVec(p.X, p.Y), Radians(t.ZDegrees));
                rb.seenVersion = t.Version;
                rb.lastPulledPosition = body.Position;
                rb.lastPulledAngle = body.Rotation;
            }
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++)
                if (cs[k].Transform.Version != cs[k].seenVersion) RefreshShape(cs[k], force: false);
            if (rb.BodyType != BodyType2D.Static && body.Awake && !CannotTunnel(rb, body, dt)) anyFast = true;
            if (rb.NeedsGravityForce)
            {
                // The velocity change that force would make this step; Aether's force calls allocate.
                float k = rb.GravityScale * dt;
                var v = body.LinearVelocity;
                body.LinearVelocity = new AVec(v.X + g.X * k, v.Y + g.Y * k);
            }
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.Version == c.seenVersion) continue;
            var p = t.Position;
            c.ownStatic!.SetTransform(new AVec(p.X, p.Y), Radians(t.ZDegrees));
            RefreshShape(c, force: false);
        }
        SkipTimeOfImpact(!anyFast);
    }

    private bool timeOfImpactSkipped;
    private int bodiesWhenSkipped = -1;

    /// <summary>
    /// Aether sweeps every touching dynamic body against the static and kinematic ones each step
    /// (allocating for each contact) unless those are marked to be ignored. When nothing moving can
    /// pass through anything this step, the sweep has nothing to find, so it is switched off for the
    /// step; a single fast body switches it back on for all. A body added while it is off starts with
    /// the sweep on, which costs only the allocation.
    /// </summary>
    private void SkipTimeOfImpact(bool skip)
    {
        var list = world.BodyList;
        if (skip == timeOfImpactSkipped && (!skip || list.Count == bodiesWhenSkipped)) return;
        timeOfImpactSkipped = skip;
        bodiesWhenSkipped = list.Count;
        for (int i = 0; i < list.Count; i++)
            if (list[i].BodyType != BodyType.Dynamic) list[i].IgnoreCCD = skip;
    }

    /// <summary>
    /// True when the body moves so little this step that it cannot pass through anything, so the
    /// ordinary contact solver alone keeps it out of what it touches. A character standing or walking
    /// is slow enough; a fast fall or a launched body is not.
    /// </summary>
    private static bool CannotTunnel(Rigidbody2D rb, Body body, float dt)
    {
        float smallest = float.PositiveInfinity, reach = 0f;
        var cs = rb.colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            smallest = MathF.Min(smallest, c.IsCircle ? c.shapeRadius : MathF.Min(c.shapeHalf.X, c.shapeHalf.Y));
            reach = MathF.Max(reach, c.shapeCenter.Length() + (c.IsCircle ? c.shapeRadius : c.shapeHalf.Length()));
        }
        if (!float.IsFinite(smallest)) return false;
        // The fastest point of the body: its centre's speed plus the spin at its farthest corner.
        var v = body.LinearVelocity;
        float step = (MathF.Sqrt(v.X * v.X + v.Y * v.Y) + MathF.Abs(body.AngularVelocity) * reach) * dt;
        return step < CcdFreeFraction * smallest;
    }

    /// <summary>Steps shorter than this share of a body's smallest half-size cannot skip over a wall.</summary>
    private const float CcdFreeFraction = 0.25f;

    private void PullTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.BodyType == BodyType2D.Static) continue;
            var p = body.Position;
            float a = body.Rotation;
            bool turned = !rb.FixedRotation && a != rb.lastPulledAngle;
            if (p == rb.lastPulledPosition && !turned) continue;
            var t = rb.Transform;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (turned) t.Rotation = Rotation2D.FromDegrees(a * (180f / MathF.PI));
            rb.MarkSynced();
        }
    }

    internal static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies)
        {
            foreach (var c in rb.colliders) { c.fixture = null; c.host = null; c.attached = null; c.world = null; }
            rb.colliders.Clear();
            rb.body = null;
            rb.world = null;
        }
        foreach (var c in statics) { c.fixture = null; c.host = null; c.ownStatic = null; c.world = null; }
        bodies.Clear();
        statics.Clear();
        pairs.Clear();
        world.Clear();
    }
}
