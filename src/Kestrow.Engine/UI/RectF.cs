/*
 * Backs UI layout and hit testing with an immutable value, deriving the far edges from corner and
 * size.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the min corner. Canvas rects have y up; pixel rects y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Max edges are excluded, so rects sharing an edge never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint inputs clamp to zero size: x spans 0–2 and 5–9 give X 5, width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Bottom moves Y, so this expects y up; oversized insets still shift the corner fully.
    /// </summary>
    public RectF Inset(float left, float right, float bottom, float top) =>
        new(X + left, Y + bottom, MathF.Max(0, Width - left - right), MathF.Max(0, Height - bottom - top));

    /// <summary>
    /// Unclamped: min must not exceed max, or the size goes negative.
    /// </summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
