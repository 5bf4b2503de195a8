using System.Numerics;

namespace Kestrow.Engine;

/// <summary>A circle; the object's larger absolute scale axis scales its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(MathF.Abs(value), PhysicsWorld.MinExtent); ShapeChanged(); }
    }

    internal override bool IsCircle => true;
    internal override Vector2 UnscaledHalfSize => new(radius, radius);
}
