using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Kestrow.Engine;

/// <summary>
/// Base of the box and circle colliders. An enabled collider is a fixture on the body of the nearest
/// enabled <see cref="Rigidbody2D"/> on its object or a parent; without one it is a static collider
/// placed where its object is. Offset, size and radius follow the object's scale (a negative x scale
/// mirrors the offset).
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private Vector2 offset;
    private float bounciness;
    private float friction = 0.2f;

    internal PhysicsWorld? world;          // set while the collider is live in a world
    internal int id;                       // unique within the world; keys contact pairs
    internal Fixture? fixture;
    internal Body? host;                   // the attached body's Aether body, or ownStatic
    internal Body? ownStatic;
    internal Rigidbody2D? attached;
    internal int seenVersion = -1;         // Transform.Version when the shape was last checked

    // The shape in its host body's frame, for the exact query tests.
    internal Vector2 shapeCenter;
    internal float shapeAngle;
    internal Vector2 shapeHalf;
    internal float shapeRadius;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.TriggerChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>How much speed a collision gives back, 0 (none) to 1 (all). Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            if (fixture is not null) fixture.Restitution = bounciness;
        }
    }

    /// <summary>Surface friction, 0 or more. Default 0.2.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (fixture is not null) fixture.Friction = friction;
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedBody => attached;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInWorld => fixture is not null;

    internal abstract bool IsCircle { get; }

    /// <summary>The shape's size before scaling: half extents for a box, the radius in x for a circle.</summary>
    internal abstract Vector2 UnscaledHalfSize { get; }

    protected void ShapeChanged() => world?.RefreshShape(this, force: true);

    protected internal sealed override void OnEnable() => Object.Scene.Physics.AddCollider(this);
    protected internal sealed override void OnDisable() => world?.RemoveCollider(this);

    internal AShape BuildShape() => IsCircle
        ? new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(shapeRadius, 1f) { Position = new(shapeCenter.X, shapeCenter.Y) }
        : new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(
            nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(shapeHalf.X, shapeHalf.Y, new(shapeCenter.X, shapeCenter.Y), shapeAngle), 1f);
}

/// <summary>What a contact-begin callback is told: our collider, the one it touched, and the root object of the other body.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D OtherCollider, SceneObject OtherRoot)
{
    public Rigidbody2D? OtherBody => OtherCollider.AttachedBody;
}
