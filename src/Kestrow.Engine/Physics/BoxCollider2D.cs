using System.Numerics;

namespace Kestrow.Engine;

/// <summary>An axis-aligned box in the object's local space (it turns with the object).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Full width and height before the object's scale; each at least a tiny positive value.</summary>
    public Vector2 Size
    {
        get => size;
        set { size = Vector2.Max(Vector2.Abs(value), new Vector2(PhysicsWorld.MinExtent)); ShapeChanged(); }
    }

    internal override bool IsCircle => false;
    internal override Vector2 UnscaledHalfSize => size * 0.5f;
}
