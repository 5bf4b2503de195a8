/*
 * Times ray and circle queries on a grid of 200 static colliders, through the engine's physics
 * bridge and directly on an Aether world. Setup fills both worlds from Map, so they hold the same
 * layout, then runs the paired queries once and throws if their answers differ, which keeps the
 * timings comparable. The benchmark methods share the worlds, result lists and callbacks kept in
 * fields, so they rely on Setup having run and must not run concurrently.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrow.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kestrow.Bench;

/// <summary>
/// The same queries against a map of 200 static colliders, once through the bridge and once made
/// directly on an Aether world holding the same fixtures.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private const int Count = 200;
    private static readonly Vector2 RayOrigin = new(-1f, 4.2f);
    /// <summary>
    /// Normalised so that RayLength is a distance in world units; the ray ends near (58.3, 13.1),
    /// crossing nearly the whole width of the grid.
    /// </summary>
    private static readonly Vector2 RayDirection = Vector2.Normalize(new Vector2(1f, 0.15f));
    private const float RayLength = 60f;
    private static readonly Vector2 CircleCenter = new(30f, 15f);
    private const float CircleRadius = 2.5f;

    private App app = null!;
    private PhysicsWorld bridge = null!;
    private World raw = null!;
    /// <summary>
    /// The lists start with room for every collider, so growing them does not show up in the
    /// measured allocations.
    /// </summary>
    private readonly List<RaycastHit2D> hits = new(Count);
    private readonly List<Collider2D> colliders = new(Count);
    private readonly List<(Fixture Fixture, float Fraction)> rawHits = new(Count);
    private readonly List<Fixture> rawFixtures = new(Count);
    /// <summary>
    /// Built once in Setup and kept, so that a measured call does not pay for creating a delegate.
    /// </summary>
    private RayCastReportFixtureDelegate rawFirst = null!, rawAll = null!;
    private QueryReportFixtureDelegate rawOverlapExact = null!, rawOverlapBounds = null!;
    private Fixture? rawBest;
    private readonly CircleShape probe = new(CircleRadius, 1f);
    /// <summary>
    /// Not readonly, because the overlap test takes it by reference.
    /// </summary>
    private ATransform probeTransform;

    /// <summary>Platforms in a 20 × 10 grid, every fourth a round post and every tenth a trigger.</summary>
    private static IEnumerable<(Vector2 At, bool Round, bool Trigger)> Map()
    {
        // For example, i = 43 lies in column 3 of row 2, at (9, 6), and is round as 43 % 4 is 3.
        // Triggers have an even i and round posts an odd one, so a trigger is always a box.
        for (int i = 0; i < Count; i++)
            yield return (new Vector2(i % 20 * 3f, i / 20 * 3f), i % 4 == 3, i % 10 == 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        app = new App("bench", seed: 1);
        app.Scenes.Register("Map", _ =>
        {
            foreach (var (at, round, trigger) in Map())
            {
                var o = new SceneObject("Collider");
                o.Transform.Position = new Vector3(at, 0);
                Collider2D c;
                // The radius is left at the component's default, which has to agree with the 0.5
                // given to the raw circle below; boxes are sized explicitly on both sides.
                if (round) c = o.AddComponent<CircleCollider2D>();
                else { var b = o.AddComponent<BoxCollider2D>(); b.Size = new Vector2(2f, 0.5f); c = b; }
                c.IsTrigger = trigger;
            }
        });
        // Loading outside a frame does not make the app current; the scene builder needs it to be.
        using (app.Enter()) app.Scenes.LoadScene("Map");
        app.Step(0.02f, 0.02f);
        bridge = app.Scene.Physics;
        if (bridge.StaticColliderCount != Count) throw new InvalidOperationException($"the map has {bridge.StaticColliderCount} colliders");

        raw = new World(new AVec(0, -9.81f));
        foreach (var (at, round, trigger) in Map())
        {
            var body = raw.CreateBody(new AVec(at.X, at.Y), 0f, BodyType.Static);
            var f = round ? body.CreateCircle(0.5f, 1f) : body.CreateRectangle(2f, 0.5f, 1f, AVec.Zero);
            f.IsSensor = trigger;
        }
        raw.Step(0.02f);
        // Returning the fraction clips the ray at this hit, so later reports can only be nearer
        // and the last one stored is the closest.
        rawFirst = (f, p, n, fraction) => { rawBest = f; return fraction; };
        // Returning 1 keeps the ray at full length, so every fixture along it is reported.
        rawAll = (f, p, n, fraction) => { rawHits.Add((f, fraction)); return 1f; };
        probeTransform = new ATransform(new AVec(CircleCenter.X, CircleCenter.Y), 0f);
        rawOverlapExact = f =>
        {
            f.Body.GetTransform(out var xf);
            // The tree only yields fixtures whose bounds meet the query box; this shape test drops
            // those the circle itself does not touch.
            if (Collision.TestOverlap(probe, 0, f.Shape, 0, ref probeTransform, ref xf)) rawFixtures.Add(f);
            return true;
        };
        rawOverlapBounds = f => { rawFixtures.Add(f); return true; };

        // A miss on either side stops the run, since a ray that hits nothing would measure much
        // less work. The ray should first meet the round post at (9, 6), passing about 0.3 from
        // its centre.
        if (RaycastBridge() is not { } first || RaycastRaw() is not { } rawFirstHit)
            throw new InvalidOperationException($"the ray should hit: bridge {RaycastBridge()} raw {RaycastRaw()}");
        // Both worlds must report the same collider first, or the two casts are not the same query.
        var hitAt = first.Transform.Position;
        // Colliders stand 3 units apart, so equal positions mean the same collider.
        if (Vector2.Distance(new Vector2(hitAt.X, hitAt.Y), new Vector2(rawFirstHit.Body.Position.X, rawFirstHit.Body.Position.Y)) > 1e-4f)
            throw new InvalidOperationException($"first hits differ: bridge at {hitAt}, raw at {rawFirstHit.Body.Position}");
        // For the all-hits and overlap queries only the counts are compared, not which colliders
        // were found.
        if (RaycastAllBridge() != RaycastAllRaw()) throw new InvalidOperationException($"hit counts differ: {RaycastAllBridge()} vs {RaycastAllRaw()}");
        if (OverlapCircleBridge() != OverlapCircleRawExact()) throw new InvalidOperationException("overlap counts differ");
    }

    private static AVec A(Vector2 v) => new(v.X, v.Y);

    [Benchmark]
    public Collider2D? RaycastBridge() => bridge.Raycast(RayOrigin, RayDirection, RayLength).Collider;

    [Benchmark]
    public Fixture? RaycastRaw()
    {
        // The callback does not run on a miss, so without this reset the previous call's hit would
        // be returned.
        rawBest = null;
        raw.RayCast(rawFirst, A(RayOrigin), A(RayOrigin + RayDirection * RayLength));
        return rawBest;
    }

    [Benchmark]
    public int RaycastAllBridge() => bridge.RaycastAll(RayOrigin, RayDirection, RayLength, hits);

    [Benchmark]
    public int RaycastAllRaw()
    {
        rawHits.Clear();
        raw.RayCast(rawAll, A(RayOrigin), A(RayOrigin + RayDirection * RayLength));
        // Insertion sort by fraction, because the tree reports hits in no promised order.
        // Fractions 0.3, 0.1, 0.2 become 0.1, 0.3, 0.2 and then 0.1, 0.2, 0.3.
        for (int i = 1; i < rawHits.Count; i++)
        {
            var h = rawHits[i];
            int j = i - 1;
            while (j >= 0 && rawHits[j].Fraction > h.Fraction) { rawHits[j + 1] = rawHits[j]; j--; }
            rawHits[j + 1] = h;
        }
        return rawHits.Count;
    }

    [Benchmark]
    public int OverlapCircleBridge() => bridge.OverlapCircleAll(CircleCenter, CircleRadius, colliders);

    [Benchmark]
    public int OverlapCircleRawExact()
    {
        rawFixtures.Clear();
        // The square around the circle, from (27.5, 12.5) to (32.5, 17.5).
        var aabb = new AABB(A(CircleCenter - new Vector2(CircleRadius)), A(CircleCenter + new Vector2(CircleRadius)));
        raw.QueryAABB(rawOverlapExact, ref aabb);
        return rawFixtures.Count;
    }

    /// <summary>The bounds-only lower limit: what the tree walk alone costs, without exact shape tests.</summary>
    [Benchmark]
    public int OverlapCircleRawBoundsOnly()
    {
        rawFixtures.Clear();
        var aabb = new AABB(A(CircleCenter - new Vector2(CircleRadius)), A(CircleCenter + new Vector2(CircleRadius)));
        // Counts candidates, which may include fixtures the circle misses, so Setup does not
        // compare this result with the others.
        raw.QueryAABB(rawOverlapBounds, ref aabb);
        return rawFixtures.Count;
    }

    /// <summary>
    /// Has no raw counterpart, so Setup's checks do not cover it.
    /// </summary>
    [Benchmark]
    public float CircleCastBridge() => bridge.CircleCast(RayOrigin, 0.4f, RayDirection, RayLength).Distance;
}
