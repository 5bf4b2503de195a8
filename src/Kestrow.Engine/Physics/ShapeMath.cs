using System.Numerics;

namespace Kestrow.Engine;

/// <summary>A box in world space: centre, unit axes and half extents.</summary>
internal readonly struct Obb
{
    public readonly Vector2 Center, AxisX, AxisY, Half;

    public Obb(Vector2 center, float cos, float sin, Vector2 half)
    {
        Center = center;
        AxisX = new Vector2(cos, sin);
        AxisY = new Vector2(-sin, cos);
        Half = half;
    }

    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public Vector2 DirectionToWorld(Vector2 d) => AxisX * d.X + AxisY * d.Y;
}

/// <summary>
/// Exact overlap and sweep tests for the two shapes colliders have. Aether's own shape tests
/// allocate on every call, and queries run hundreds of times a frame.
/// </summary>
internal static class ShapeMath
{
    public static bool CircleOverlapsCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        return Vector2.DistanceSquared(a, b) <= r * r;
    }

    public static bool CircleOverlapsBox(Vector2 c, float r, in Obb box)
    {
        var l = box.ToLocal(c);
        var q = Vector2.Clamp(l, -box.Half, box.Half);
        return Vector2.DistanceSquared(l, q) <= r * r;
    }

    public static bool BoxOverlapsBox(in Obb a, in Obb b)
    {
        var d = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d)
            && !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d);
    }

    private static bool Separates(Vector2 n, in Obb a, in Obb b, Vector2 d)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, n)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, n));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, n)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, n));
        return MathF.Abs(Vector2.Dot(d, n)) > ra + rb;
    }

    /// <summary>First time a circle moving from <paramref name="o"/> along unit <paramref name="d"/> touches a circle; it must start apart.</summary>
    public static bool CastCircleAtCircle(Vector2 o, Vector2 d, float maxT, float r, Vector2 c, float rc, out float t, out Vector2 normal)
    {
        normal = default;
        if (!RayCircle(o, d, c, r + rc, out t) || t > maxT) return false;
        normal = Vector2.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>First time a moving circle touches a box: a ray against the box grown by the radius with rounded corners.</summary>
    public static bool CastCircleAtBox(Vector2 o, Vector2 d, float maxT, float r, in Obb box, out float t, out Vector2 normal)
    {
        var lo = box.ToLocal(o);
        var ld = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var h = box.Half;
        float best = float.PositiveInfinity;
        var bestN = Vector2.Zero;
        if (RaySlab(lo, ld, new Vector2(h.X + r, h.Y), out float ts, out var ns) && ts < best) { best = ts; bestN = ns; }
        if (RaySlab(lo, ld, new Vector2(h.X, h.Y + r), out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y);
            if (RayCircle(lo, ld, corner, r, out float tc) && tc < best)
            {
                best = tc;
                bestN = Vector2.Normalize(lo + ld * tc - corner);
            }
        }
        t = best;
        normal = box.DirectionToWorld(bestN);
        return best <= maxT;
    }

    /// <summary>Entry time of a ray starting outside a circle.</summary>
    private static bool RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector2.Dot(m, d);
        float cc = Vector2.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Entry time and face normal of a ray against a centred rectangle it starts outside of.</summary>
    private static bool RaySlab(Vector2 o, Vector2 d, Vector2 half, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        if (!Interval(o.X, d.X, half.X, out float xIn, out float xOut) || !Interval(o.Y, d.Y, half.Y, out float yIn, out float yOut)) return false;
        float enter = MathF.Max(xIn, yIn), exit = MathF.Min(xOut, yOut);
        if (enter > exit || exit < 0f) return false;
        t = MathF.Max(enter, 0f);
        normal = xIn >= yIn ? new Vector2(-MathF.Sign(d.X), 0f) : new Vector2(0f, -MathF.Sign(d.Y));
        return true;
    }

    private static bool Interval(float o, float d, float half, out float tIn, out float tOut)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            tIn = float.NegativeInfinity;
            tOut = float.PositiveInfinity;
            return o >= -half && o <= half;
        }
        float inv = 1f / d;
        tIn = (-half - o) * inv;
        tOut = (half - o) * inv;
        if (tIn > tOut) (tIn, tOut) = (tOut, tIn);
        return true;
    }
}
