using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrow.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts asked for without a distance (or a longer one) stop here; Aether needs finite segments.</summary>
    public const float MaxCastDistance = 4096f;

    private readonly IBroadPhase broadPhase;
    private readonly BroadPhaseRayCastCallback rayFirstCallback, rayAllCallback;
    private readonly BroadPhaseQueryCallback overlapCallback, circleCastCallback, shortRayCallback;

    // State of the query under way; queries never nest (no game code runs inside one).
    private AVec qOrigin;
    private RayCastInput qRay;
    private Vector2 qOrigin2, qDir, qSegment;
    private float qLength, qRadius;
    private int qMask;
    private bool qBox;
    private Obb qObb;
    private Collider2D? bestCollider;
    private float bestDistance;
    private Vector2 bestPoint, bestNormal;
    private readonly List<RaycastHit2D> hitScratch = new();
    private readonly List<Collider2D> colliderScratch = new();
    private List<RaycastHit2D> hitOut = null!;
    private List<Collider2D> colliderOut = null!;

    // ---- ray casts ----

    /// <summary>
    /// Rays up to this long (a fast shot's sweep in one frame) look for candidates with a box query
    /// over the segment's bounds, which costs the tree about half what its ray walk does; longer
    /// rays keep the ray walk, which prunes what a large box would take in.
    /// </summary>
    public const float ShortCastDistance = 4f;

    /// <summary>The nearest collider on the ray; a collider the origin is inside is hit at distance 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        if (!BeginCast(origin, direction, distance, layerMask, 0f)) return PointHit();
        qRay = RayInput();
        if (qLength <= ShortCastDistance) return ShortRay();
        bestCollider = null;
        bestDistance = float.PositiveInfinity;
        broadPhase.RayCast(rayFirstCallback, ref qRay);
        return BestHit();
    }

    /// <summary>
    /// The nearest collider on the segment from <paramref name="from"/> to <paramref name="to"/>, as
    /// <see cref="Raycast"/> finds it. A short segment's length and direction are worked out only
    /// when something is hit, which is what a projectile's sweep through open air saves.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 from, Vector2 to, int layerMask = Layers.DefaultMask)
    {
        var segment = to - from;
        float squared = segment.LengthSquared();
        if (!(squared <= ShortCastDistance * ShortCastDistance && squared > 1e-24f))
            return Raycast(from, segment, MathF.Sqrt(squared), layerMask);
        qOrigin2 = from;
        qOrigin = new AVec(from.X, from.Y);
        qMask = layerMask;
        qRadius = 0f;
        qSegment = segment;
        qLength = -1f; // until a candidate needs it
        qRay = new RayCastInput { Point1 = qOrigin, Point2 = new AVec(to.X, to.Y), MaxFraction = 1f };
        return ShortRay();
    }

    /// <summary>The nearest hit on <see cref="qRay"/> among the colliders whose bounds meet the segment's.</summary>
    private RaycastHit2D ShortRay()
    {
        bestCollider = null;
        bestDistance = float.PositiveInfinity;
        var a = qRay.Point1;
        var b = qRay.Point2;
        var bounds = new AABB(new AVec(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new AVec(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        broadPhase.Query(shortRayCallback, ref bounds);
        return BestHit();
    }

    /// <summary>Every collider on the ray, nearest first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        int n = RaycastAll(origin, direction, distance, hitScratch, layerMask);
        return n == 0 ? Array.Empty<RaycastHit2D>() : hitScratch.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = Layers.DefaultMask)
    {
        results.Clear();
        hitOut = results;
        if (!BeginCast(origin, direction, distance, layerMask, 0f))
        {
            var h = PointHit();
            if (h) results.Add(h);
            return results.Count;
        }
        var input = RayInput();
        broadPhase.RayCast(rayAllCallback, ref input);
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>The nearest hits that fit in <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, Span<RaycastHit2D> results, int layerMask = Layers.DefaultMask)
    {
        int n = Math.Min(RaycastAll(origin, direction, distance, hitScratch, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    private bool BeginCast(Vector2 origin, Vector2 direction, float distance, int layerMask, float radius)
    {
        qOrigin2 = origin;
        qOrigin = new AVec(origin.X, origin.Y);
        qMask = layerMask;
        qRadius = radius;
        float len = direction.Length();
        qLength = MathF.Min(distance, MaxCastDistance);
        if (!(len > 1e-12f) || !(qLength > 0f))
        {
            qDir = Vector2.Zero;
            qLength = 0f;
            return false;
        }
        qDir = direction / len;
        return true;
    }

    private RayCastInput RayInput()
    {
        var end = qOrigin2 + qDir * qLength;
        return new RayCastInput { Point1 = qOrigin, Point2 = new AVec(end.X, end.Y), MaxFraction = 1f };
    }

    private bool Accepts(Fixture f, out Collider2D c)
    {
        c = (f.Tag as Collider2D)!;
        return c is not null && ((1 << c.Object.Layer) & qMask) != 0;
    }

    private float RayFirst(ref RayCastInput input, int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (!Accepts(f, out var c)) return input.MaxFraction;
        if (f.TestPoint(ref qOrigin))
        {
            ResolveLength();
            SetBest(c, 0f, qOrigin2, -qDir);
            return 0f; // nothing can be nearer
        }
        if (!f.RayCast(out var output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        ResolveLength();
        float d = output.Fraction * qLength;
        if (d < bestDistance) SetBest(c, d, qOrigin2 + qDir * d, new Vector2(output.Normal.X, output.Normal.Y));
        return output.Fraction;
    }

    /// <summary>
    /// A candidate of a short ray: tested as the ray walk tests it, with the segment cut at the
    /// nearest hit so far; a collider holding the origin ends the query.
    /// </summary>
    private bool ShortRayCandidate(int proxyId)
    {
        float fraction = RayFirst(ref qRay, proxyId);
        if (fraction == 0f) return false;
        qRay.MaxFraction = fraction;
        return true;
    }

    /// <summary>Length and direction of a <see cref="Linecast"/>, once a candidate needs them.</summary>
    private void ResolveLength()
    {
        if (qLength >= 0f) return;
        qLength = qSegment.Length();
        qDir = qSegment / qLength;
    }

    private float RayAll(ref RayCastInput input, int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (!Accepts(f, out var c)) return input.MaxFraction;
        if (f.TestPoint(ref qOrigin))
        {
            hitOut.Add(new RaycastHit2D { Collider = c, Point = qOrigin2, Normal = -qDir, Distance = 0f, Fraction = 0f });
            return input.MaxFraction;
        }
        if (f.RayCast(out var output, ref input, proxy.ChildIndex))
        {
            float d = output.Fraction * qLength;
            hitOut.Add(new RaycastHit2D
            {
                Collider = c,
                Point = qOrigin2 + qDir * d,
                Normal = new Vector2(output.Normal.X, output.Normal.Y),
                Distance = d,
                Fraction = output.Fraction,
            });
        }
        return input.MaxFraction;
    }

    private void SetBest(Collider2D c, float distance, Vector2 point, Vector2 normal)
    {
        bestCollider = c;
        bestDistance = distance;
        bestPoint = point;
        bestNormal = normal;
    }

    private RaycastHit2D BestHit()
    {
        if (bestCollider is null) return default;
        var hit = new RaycastHit2D
        {
            Collider = bestCollider,
            Point = bestPoint,
            Normal = bestNormal,
            Distance = bestDistance,
            Fraction = qLength > 0f ? bestDistance / qLength : 0f,
        };
        bestCollider = null;
        return hit;
    }

    /// <summary>A cast with no direction or length: only a collider holding the origin is hit.</summary>
    private RaycastHit2D PointHit()
    {
        bestCollider = null;
        bestDistance = float.PositiveInfinity;
        colliderScratch.Clear();
        colliderOut = colliderScratch;
        qBox = false;
        qRadius = 0f;
        QueryShape(qOrigin2, qOrigin2);
        foreach (var c in colliderScratch)
        {
            var p = qOrigin;
            if (c.fixture!.TestPoint(ref p)) { SetBest(c, 0f, qOrigin2, Vector2.Zero); break; }
        }
        colliderScratch.Clear();
        return BestHit();
    }

    private static void SortByDistance(List<RaycastHit2D> hits)
    {
        // Insertion sort: stable, no allocation, and hit lists are short.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    // ---- circle cast ----

    /// <summary>The first collider a circle moving along the direction touches; one it starts overlapping is hit at distance 0.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        radius = MathF.Max(radius, 0f);
        if (!BeginCast(origin, direction, distance, layerMask, radius)) qDir = Vector2.Zero;
        bestCollider = null;
        bestDistance = float.PositiveInfinity;
        var end = qOrigin2 + qDir * qLength;
        var aabb = new AABB(
            new AVec(MathF.Min(origin.X, end.X) - radius, MathF.Min(origin.Y, end.Y) - radius),
            new AVec(MathF.Max(origin.X, end.X) + radius, MathF.Max(origin.Y, end.Y) + radius));
        broadPhase.Query(circleCastCallback, ref aabb);
        return BestHit();
    }

    private bool CircleCastCandidate(int proxyId)
    {
        var f = broadPhase.GetProxy(proxyId).Fixture;
        if (!Accepts(f, out var c)) return true;
        float t;
        Vector2 n;
        if (c.IsCircle)
        {
            var center = WorldCircle(c, out float rc);
            if (ShapeMath.CircleOverlapsCircle(qOrigin2, qRadius, center, rc)) { t = 0f; n = -qDir; }
            else if (qLength <= 0f || !ShapeMath.CastCircleAtCircle(qOrigin2, qDir, MathF.Min(bestDistance, qLength), qRadius, center, rc, out t, out n)) return true;
        }
        else
        {
            var box = WorldBox(c);
            if (ShapeMath.CircleOverlapsBox(qOrigin2, qRadius, box)) { t = 0f; n = -qDir; }
            else if (qLength <= 0f || !ShapeMath.CastCircleAtBox(qOrigin2, qDir, MathF.Min(bestDistance, qLength), qRadius, box, out t, out n)) return true;
        }
        if (t < bestDistance)
            SetBest(c, t, t == 0f ? qOrigin2 : qOrigin2 + qDir * t - n * qRadius, n);
        return true;
    }

    // ---- overlaps ----

    /// <summary>Every collider overlapping the circle (triggers included).</summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = Layers.DefaultMask)
    {
        int n = OverlapCircleAll(center, radius, colliderScratch, layerMask);
        var result = n == 0 ? Array.Empty<Collider2D>() : colliderScratch.ToArray();
        colliderScratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider overlapping the circle; returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = Layers.DefaultMask)
    {
        results.Clear();
        colliderOut = results;
        qMask = layerMask;
        qBox = false;
        qOrigin2 = center;
        qRadius = MathF.Max(radius, 0f);
        var r = new Vector2(qRadius);
        QueryShape(center - r, center + r);
        return results.Count;
    }

    public int OverlapCircleAll(Vector2 center, float radius, Span<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        CopyOut(OverlapCircleAll(center, radius, colliderScratch, layerMask), results);

    /// <summary>Every collider overlapping the box of full <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0f, int layerMask = Layers.DefaultMask)
    {
        int n = OverlapBoxAll(center, size, angle, colliderScratch, layerMask);
        var result = n == 0 ? Array.Empty<Collider2D>() : colliderScratch.ToArray();
        colliderScratch.Clear();
        return result;
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = Layers.DefaultMask)
    {
        results.Clear();
        colliderOut = results;
        qMask = layerMask;
        qBox = true;
        float a = Radians(angle);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var half = Vector2.Abs(size) * 0.5f;
        qObb = new Obb(center, cos, sin, half);
        // Bounds of the turned box.
        var ext = new Vector2(MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y, MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y);
        QueryShape(center - ext, center + ext);
        return results.Count;
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, Span<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        CopyOut(OverlapBoxAll(center, size, angle, colliderScratch, layerMask), results);

    private int CopyOut(int count, Span<Collider2D> results)
    {
        int n = Math.Min(count, results.Length);
        for (int i = 0; i < n; i++) results[i] = colliderScratch[i];
        colliderScratch.Clear();
        return n;
    }

    private void QueryShape(Vector2 min, Vector2 max)
    {
        var aabb = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        broadPhase.Query(overlapCallback, ref aabb);
    }

    private bool Overlap(int proxyId)
    {
        var f = broadPhase.GetProxy(proxyId).Fixture;
        if (!Accepts(f, out var c)) return true;
        bool hit;
        if (qBox)
        {
            if (c.IsCircle) { var cc = WorldCircle(c, out float rc); hit = ShapeMath.CircleOverlapsBox(cc, rc, qObb); }
            else hit = ShapeMath.BoxOverlapsBox(qObb, WorldBox(c));
        }
        else if (c.IsCircle) { var cc = WorldCircle(c, out float rc); hit = ShapeMath.CircleOverlapsCircle(qOrigin2, qRadius, cc, rc); }
        else hit = ShapeMath.CircleOverlapsBox(qOrigin2, qRadius, WorldBox(c));
        if (hit) colliderOut.Add(c);
        return true;
    }

    // ---- world-space shapes ----

    private static Vector2 WorldCircle(Collider2D c, out float radius)
    {
        c.host!.GetTransform(out var xf);
        radius = c.shapeRadius;
        var l = c.shapeCenter;
        return new Vector2(xf.p.X + xf.q.R * l.X - xf.q.i * l.Y, xf.p.Y + xf.q.i * l.X + xf.q.R * l.Y);
    }

    private static Obb WorldBox(Collider2D c)
    {
        c.host!.GetTransform(out var xf);
        var l = c.shapeCenter;
        var center = new Vector2(xf.p.X + xf.q.R * l.X - xf.q.i * l.Y, xf.p.Y + xf.q.i * l.X + xf.q.R * l.Y);
        float cos = xf.q.R, sin = xf.q.i;
        if (c.shapeAngle != 0f)
        {
            float ca = MathF.Cos(c.shapeAngle), sa = MathF.Sin(c.shapeAngle);
            (cos, sin) = (cos * ca - sin * sa, sin * ca + cos * sa);
        }
        return new Obb(center, cos, sin, c.shapeHalf);
    }
}
