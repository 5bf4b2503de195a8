using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrow.Engine;

public enum BodyType2D
{
    /// <summary>Moved by gravity, forces, impulses and collisions.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by setting its position; pushes dynamic bodies, never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// A 2D rigid body on the object: its colliders and those of its children (down to the next body)
/// move with it. Values set while the object is inactive are kept and apply when it is enabled.
/// Rotation is fixed by default, as a platformer's characters must not tip over; clear
/// <see cref="FixedRotation"/> for bodies that should roll. Bodies never sleep.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType2D bodyType = BodyType2D.Dynamic;
    private Vector2 velocity;
    private float angularVelocity;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool fixedRotation = true;

    internal PhysicsWorld? world;
    internal Body? body;
    internal int seenVersion = -1;
    internal AVec lastPulledPosition;
    internal float lastPulledAngle;
    internal readonly List<Collider2D> colliders = new();

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (body is null) return;
            body.BodyType = ToAether(value);
            ApplyMass();
            ApplyGravityScale();
        }
    }

    /// <summary>Shorthand for <see cref="BodyType"/> being <see cref="BodyType2D.Kinematic"/>; clearing it makes the body dynamic.</summary>
    public bool IsKinematic
    {
        get => bodyType == BodyType2D.Kinematic;
        set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    /// <summary>World position of the body; setting it teleports the body and its object.</summary>
    public Vector2 Position
    {
        get
        {
            if (body is not null) { var p = body.Position; return new Vector2(p.X, p.Y); }
            var tp = Transform.Position;
            return new Vector2(tp.X, tp.Y);
        }
        set
        {
            var t = Transform;
            t.Position = new Vector3(value.X, value.Y, t.Position.Z);
            if (body is not null)
            {
                body.SetTransform(new AVec(value.X, value.Y), body.Rotation);
                MarkSynced();
            }
        }
    }

    /// <summary>Rotation about z in degrees; setting it turns the body and its object at once.</summary>
    public float Rotation
    {
        get => body is not null ? body.Rotation * (180f / MathF.PI) : Transform.ZDegrees;
        set
        {
            Transform.ZDegrees = value;
            if (body is not null)
            {
                body.SetTransform(body.Position, value * (MathF.PI / 180f));
                world!.RefreshBodyShapes(this);
                MarkSynced();
            }
        }
    }

    public Vector2 Velocity
    {
        get
        {
            if (body is null) return velocity;
            var v = body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            velocity = value;
            if (body is not null) body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second about z (ignored while <see cref="FixedRotation"/>).</summary>
    public float AngularVelocity
    {
        get => body is null ? angularVelocity : body.AngularVelocity * (180f / MathF.PI);
        set
        {
            angularVelocity = value;
            if (body is not null) body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Mass in kilograms, independent of collider sizes. Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above 0");
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>How strongly world gravity pulls this body: 0 none, 1 normal, any other value scales it.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set { gravityScale = value; ApplyGravityScale(); }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (body is null) return;
            body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Colliders moving with this body.</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    /// <summary>Changes the velocity at once by impulse / mass (dynamic bodies only).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (bodyType != BodyType2D.Dynamic) return;
        if (body is null) { velocity += impulse / mass; return; }
        body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    /// <summary>Pushes the body during the next physics step (dynamic bodies only; nothing while inactive).</summary>
    public void AddForce(Vector2 force)
    {
        if (bodyType != BodyType2D.Dynamic || body is null) return;
        body.ApplyForce(new AVec(force.X, force.Y));
    }

    protected internal override void OnEnable() => Object.Scene.Physics.AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);

    internal void Configure()
    {
        var b = body!;
        b.FixedRotation = fixedRotation;
        b.SleepingAllowed = false;
        b.LinearVelocity = new AVec(velocity.X, velocity.Y);
        b.AngularVelocity = angularVelocity * (MathF.PI / 180f);
        ApplyMass();
        ApplyGravityScale();
    }

    /// <summary>Keeps what the body was doing so a later enable resumes it.</summary>
    internal void Capture()
    {
        if (body is null) return;
        var v = body.LinearVelocity;
        velocity = new Vector2(v.X, v.Y);
        angularVelocity = body.AngularVelocity * (180f / MathF.PI);
    }

    /// <summary>Aether derives mass from collider areas; ours is set by the game, so rescale after every fixture change.</summary>
    internal void ApplyMass()
    {
        if (body is null || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        body.ResetMassData();
        float auto = body.Mass;
        float inertia = body.Inertia;
        body.Mass = mass;
        if (!fixedRotation && auto > 0f && inertia > 0f) body.Inertia = inertia * (mass / auto);
    }

    internal void ApplyGravityScale()
    {
        if (body is null) return;
        // Aether has no per-body scale: 1 uses its gravity, anything else a per-step velocity change (see PhysicsWorld.Step).
        body.IgnoreGravity = gravityScale != 1f;
    }

    internal bool NeedsGravityForce => bodyType == BodyType2D.Dynamic && gravityScale != 0f && gravityScale != 1f;

    internal void MarkSynced()
    {
        var t = Transform;
        seenVersion = t.Version;
        lastPulledPosition = body!.Position;
        lastPulledAngle = body.Rotation;
        foreach (var c in colliders)
            if (c.Object == Object) c.seenVersion = seenVersion;
    }

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
