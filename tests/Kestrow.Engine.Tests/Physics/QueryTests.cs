/*
 * Checks the ray, segment, circle-cast and overlap queries of the physics world. Each test builds
 * a PhysicsScene, places shapes whose edges are easy to work out by hand, and compares the query's
 * hits with those distances. One test instead compares the queries with each other over many
 * random rays, and the last measures allocation. Unrotated unit boxes reach 0.5 either side of
 * their centre, which is where most expected numbers come from.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_cast_all_lists_every_hit_nearest_first_including_triggers()
    {
        using var s = new PhysicsScene();
        s.Box("Far", new Vector2(8, 0), Vector2.One);
        s.Circle("Near", new Vector2(2, 0), 0.5f, trigger: true);
        s.Box("Middle", new Vector2(5, 0), Vector2.One);

        // The direction is three units long on purpose: distances must still come out in world
        // units. Near starts at 2 - 0.5 = 1.5, Middle at 5 - 0.5 = 4.5 and Far at 8 - 0.5 = 7.5.
        var hits = s.World.RaycastAll(Vector2.Zero, new Vector2(3, 0), 20f);

        Assert.Equal(new[] { "Near", "Middle", "Far" }, hits.Select(h => h.Collider!.Object.Name));
        Assert.Equal(new[] { 1.5f, 4.5f, 7.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector2(4.5f, 0), hits[1].Point);
        Assert.Equal(new Vector2(-1, 0), hits[1].Normal);
        // Fraction is the distance over the ray's maximum length, here 4.5 / 20 = 0.225, and not
        // over the length of the direction.
        Assert.Equal(4.5f / 20f, hits[1].Fraction, 4);

        var first = s.World.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.Equal("Near", first.Collider!.Object.Name);
        // A ray of length 1 stops short of the nearest edge at 1.5, so the result is an empty
        // array and not null.
        Assert.Empty(s.World.RaycastAll(Vector2.Zero, Vector2.UnitX, 1f));
        Assert.False(s.World.Raycast(Vector2.Zero, -Vector2.UnitX));
    }

    [Fact]
    public void The_buffer_overloads_keep_the_nearest_hits_and_clear_what_was_there()
    {
        using var s = new PhysicsScene();
        for (int i = 1; i <= 5; i++) s.Box("B" + i, new Vector2(i * 2, 0), Vector2.One);
        // Room for two of the five boxes: the return value is the number of hits written, and the
        // farther three are dropped.
        Span<RaycastHit2D> two = new RaycastHit2D[2];
        Assert.Equal(2, s.World.RaycastAll(Vector2.Zero, Vector2.UnitX, 100f, two));
        Assert.Equal("B1", two[0].Collider!.Object.Name);
        Assert.Equal("B2", two[1].Collider!.Object.Name);

        // The list starts with a stale entry, so a count of 5 rather than 6 shows that the query
        // empties it before adding.
        var list = new List<RaycastHit2D> { default };
        Assert.Equal(5, s.World.RaycastAll(Vector2.Zero, Vector2.UnitX, 100f, list));
        Assert.Equal(5, list.Count);

        var found = new List<Collider2D>();
        // The query box covers x from 1.5 to 4.5. That takes in B1 (1.5 to 2.5) and B2 (3.5 to
        // 4.5), while B3 starts at 5.5.
        Assert.Equal(2, s.World.OverlapBoxAll(new Vector2(3, 0), new Vector2(3, 1), 0f, found));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    public void A_ray_starting_inside_a_collider_hits_it_at_distance_zero_first(string shape)
    {
        using var s = new PhysicsScene();
        var inside = shape == "box" ? s.Box("Inside", Vector2.Zero, new Vector2(2, 2)) : s.Circle("Inside", Vector2.Zero, 1f);
        s.Box("Beyond", new Vector2(5, 0), Vector2.One);
        // Off the centre of both shapes, so a hit point equal to the origin cannot be mistaken for
        // the collider's own position.
        var origin = new Vector2(0.3f, 0.2f);

        var hit = s.World.Raycast(origin, Vector2.UnitX, 10f);
        Assert.Same(inside.GetComponent<Collider2D>(), hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);

        var all = s.World.RaycastAll(origin, Vector2.UnitX, 10f);
        Assert.Equal(new[] { "Inside", "Beyond" }, all.Select(h => h.Collider!.Object.Name));
        Assert.Equal(0f, all[0].Distance);
    }

    [Theory]
    [InlineData("box", 0f, 4.0f, -1f, 0f)]      // flat face
    [InlineData("box", 0.8f, 4.1f, -0.8f, 0.6f)] // rounded corner: 4.5 - sqrt(0.5² - 0.3²)
    [InlineData("box", 1.1f, -1f, 0f, 0f)]      // passes above
    [InlineData("circle", 0f, 3.5f, -1f, 0f)]   // 5 - 1 - 0.5
    [InlineData("circle", 1.6f, -1f, 0f, 0f)]   // passes above
    public void Circle_cast_reports_the_first_touch(string shape, float y, float expectedDistance, float nx, float ny)
    {
        using var s = new PhysicsScene();
        if (shape == "box") s.Box("Target", new Vector2(5, 0), Vector2.One);
        else s.Circle("Target", new Vector2(5, 0), 1f);

        var hit = s.World.CircleCast(new Vector2(0, y), 0.5f, Vector2.UnitX, 20f);

        // A negative expected distance marks a row in which the cast must miss.
        if (expectedDistance < 0) { Assert.False(hit); return; }
        Assert.Equal(expectedDistance, hit.Distance, 3);
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(ny, hit.Normal.Y, 3);
        // The contact point lies one radius from the circle's centre at the moment of touch,
        // against the normal. In the corner row the centre is (4.1, 0.8) and the normal (-0.8,
        // 0.6), which gives (4.5, 0.5), the box's upper left corner.
        Assert.Equal(new Vector2(expectedDistance, y) - hit.Normal * 0.5f, hit.Point);
    }

    [Theory]
    [InlineData(0.05f, PhysicsWorld.ShortCastDistance)] // found by a box query over the segment
    [InlineData(PhysicsWorld.ShortCastDistance + 0.01f, 12f)] // found by the tree's ray walk
    public void The_first_hit_is_the_nearest_of_all_hits_for_short_and_long_rays_and_segments(float shortest, float longest)
    {
        using var s = new PhysicsScene();
        // Boxes (some turned, some triggers), circles and a hidden box, apart from each other.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
            {
                // Centres are 2.5 apart, and the largest shape, a 1.4 by 0.8 box, reaches about
                // 0.81 from its centre at any angle. No two shapes overlap, so a ray never starts
                // inside two of them and the nearest hit is unambiguous.
                var at = new Vector2(x * 2.5f, y * 2.5f);
                // Spreads five kinds over the grid: 0 is a plain box, 1 a trigger box, 2 a box
                // turned by 30 degrees, 3 a circle and 4 a box hidden from default queries.
                // Circles are triggers in even columns.
                int kind = (x + 2 * y) % 5;
                var o = kind == 3 ? s.Circle("C" + x + y, at, 0.6f, trigger: x % 2 == 0)
                    : s.Box("B" + x + y, at, new Vector2(1.4f, 0.8f), trigger: kind == 1);
                if (kind == 2) o.Transform.ZDegrees = 30f;
                if (kind == 4) o.Layer = Layers.IgnoreQueries;
            }
        s.Step();
        // A fixed seed gives the same rays on each run of a given runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        int hits = 0, inside = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Origins run from -1 to 14 across and -1 to 9 up, a little beyond the grid, so some
            // rays start in the open and others inside a shape.
            var origin = new Vector2(random.NextSingle() * 15f - 1f, random.NextSingle() * 10f - 1f);
            float angle = random.NextSingle() * MathF.Tau;
            // The length varies from 0.1 to 3.1 to prove that it has no effect on the ray's reach.
            // Linecast takes an end point instead, so the test normalises the direction to find
            // the same end.
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (0.1f + random.NextSingle() * 3f);
            float length = shortest + random.NextSingle() * (longest - shortest);

            var first = s.World.Raycast(origin, direction, length);
            var all = s.World.RaycastAll(origin, direction, length);
            var line = s.World.Linecast(origin, origin + Vector2.Normalize(direction) * length);

            Assert.Equal(all.Length > 0, (bool)first);
            // Compared before misses are skipped, so a linecast that hits where the ray finds
            // nothing fails here as well.
            Assert.Same(first.Collider, line.Collider);
            if (!first) continue;
            // The segment's direction and length are worked out again from its rounded end points,
            // so distance and normal can differ slightly from the ray's.
            Assert.True(MathF.Abs(first.Distance - line.Distance) < 1e-4f);
            Assert.True(Vector2.Distance(first.Normal, line.Normal) < 1e-4f);
            hits++;
            if (first.Distance == 0f) inside++;
            Assert.Same(all[0].Collider, first.Collider);
            Assert.Equal(all[0].Distance, first.Distance, 5);
            Assert.Equal(all[0].Normal, first.Normal);
            Assert.True(Vector2.Distance(all[0].Point, first.Point) < 1e-4f);
        }
        // The table is worth something only if both kinds of hit happen often.
        Assert.InRange(hits, 200, 2000);
        Assert.InRange(inside, 50, 2000);
    }

    [Fact]
    public void Circle_cast_starting_in_overlap_hits_at_zero_and_stops_at_the_distance()
    {
        using var s = new PhysicsScene();
        // The wall covers x from 0.3 to 1.3 and the circle reaches 0.5, so they overlap before the
        // cast moves at all.
        var wall = s.Box("Wall", new Vector2(0.8f, 0), Vector2.One);
        Assert.Equal(0f, s.World.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 5f).Distance);
        // The wall's near face is now at 4.5, and a circle of radius 0.5 touches it after
        // travelling 4. A cast of 3.9 therefore ends just short and one of 4.1 gets there.
        wall.Transform.Position = new Vector3(5, 0, 0);
        s.Step();
        Assert.False(s.World.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 3.9f));
        Assert.True(s.World.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 4.1f));
    }

    [Theory]
    [InlineData(0.6f, false)]  // inside the box's bounds test but short of its corner (0.707)
    [InlineData(0.75f, true)]
    public void Overlap_circle_is_exact_and_sees_triggers(float radius, bool reachesBox)
    {
        using var s = new PhysicsScene();
        // Its edge comes within 0.5 of the origin, so both radii reach it and it must be found in
        // both rows.
        var trigger = s.Circle("Pickup", new Vector2(-1, 0), 0.5f, trigger: true).GetComponent<Collider2D>()!;
        // Its nearest corner is (0.5, 0.5), about 0.707 away. A radius of 0.6 passes x = 0.5 and y
        // = 0.5, so a test of bounds alone would wrongly report the box.
        var box = s.Box("Crate", new Vector2(1, 1), Vector2.One).GetComponent<Collider2D>()!;

        var found = s.World.OverlapCircleAll(Vector2.Zero, radius);

        Assert.Contains(trigger, found);
        Assert.Equal(reachesBox, found.Contains(box));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, true)] // the turned corner reaches x = 0.707
    public void Overlap_box_turns_by_its_angle(float angle, bool hits)
    {
        using var s = new PhysicsScene();
        // The target's near face is at 1.1 - 0.5 = 0.6. The query box reaches 0.5 when straight,
        // leaving a gap of 0.1.
        s.Box("Target", new Vector2(1.1f, 0), Vector2.One);
        Assert.Equal(hits, s.World.OverlapBoxAll(Vector2.Zero, Vector2.One, angle).Length == 1);
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_queries_layer_and_an_explicit_mask_selects_layers()
    {
        using var s = new PhysicsScene();
        var hidden = s.Box("Hidden", new Vector2(2, 0), Vector2.One);
        hidden.Layer = Layers.IgnoreQueries;
        var other = s.Box("Other", new Vector2(4, 0), Vector2.One);
        other.Layer = 5;

        // Hidden is nearer, at 1.5 against 3.5, so getting Other shows that the default mask
        // passed over it. With all layers selected, the same ray stops at Hidden.
        Assert.Equal("Other", s.World.Raycast(Vector2.Zero, Vector2.UnitX).Collider!.Object.Name);
        Assert.Equal("Hidden", s.World.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Layers.AllMask).Collider!.Object.Name);
        // The circle covers both boxes, but neither is on layer 0 or 1. With the default mask just
        // one is left, the box on layer 5.
        Assert.Empty(s.World.OverlapCircleAll(new Vector2(3, 0), 2f, Layers.Mask(0, 1)));
        Assert.Single(s.World.OverlapCircleAll(new Vector2(3, 0), 2f));
    }

    [Fact]
    public void The_static_queries_use_the_current_apps_scene()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector2(2, 0), Vector2.One).GetComponent<Collider2D>();
        // No world is passed in: the static class finds it through the app that the PhysicsScene
        // constructor entered.
        Assert.Same(box, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider);
        Assert.Same(s.World, Physics2D.World);
    }

    [Fact]
    public void Warm_non_allocating_queries_and_contact_free_steps_allocate_nothing()
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -10));
        for (int i = 0; i < 20; i++) s.Box("B" + i, new Vector2(i * 2, 0), Vector2.One, trigger: i % 3 == 0);
        // Starts well above the boxes, whose tops are at 0.5. It falls only a few hundredths of a
        // unit during the six steps below, so no contact arises to make the Recorder's lists grow.
        var ball = s.Ball("Ball", new Vector2(0, 5), gravityScale: 0.5f);
        ball.Object.AddComponent<Recorder>();
        var hits = new List<RaycastHit2D>(64);
        var cols = new List<Collider2D>(64);
        // Held as an array because a local function cannot capture a Span; it converts to one at
        // the call.
        var span = new RaycastHit2D[8];
        // Called directly and not through a delegate, so calling it adds no allocation of its own
        // to the measurement.
        void Queries()
        {
            s.World.Raycast(new Vector2(-1, 0), Vector2.UnitX, 50f);
            s.World.Raycast(new Vector2(0.2f, 0.1f), Vector2.UnitX, 1.5f);
            s.World.Linecast(new Vector2(0.2f, 0.1f), new Vector2(1.7f, 0.1f));
            s.World.RaycastAll(new Vector2(-1, 0), Vector2.UnitX, 50f, hits);
            s.World.RaycastAll(new Vector2(-1, 0), Vector2.UnitX, 50f, span);
            s.World.OverlapCircleAll(new Vector2(4, 0), 3f, cols);
            s.World.OverlapBoxAll(new Vector2(4, 0), new Vector2(6, 2), 30f, cols);
            s.World.CircleCast(new Vector2(-1, 0.3f), 0.4f, Vector2.UnitX, 50f);
        }
        // The first round lets one-time work, such as compiling methods and growing internal
        // buffers, happen before counting starts.
        Queries();
        s.World.Step(PhysicsScene.Dt);

        // This counter covers the current thread alone, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Queries();
        long byQueries = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) s.World.Step(PhysicsScene.Dt); // the falling ball is pushed, stepped and pulled back
        long bySteps = GC.GetAllocatedBytesForCurrentThread() - before;

        // Both totals are compared as one pair, so a failure message shows the two numbers
        // together.
        Assert.Equal((0L, 0L), (byQueries, bySteps));
        // Guards against a hollow pass: the ball must really have moved during the measured steps.
        Assert.True(ball.Position.Y < 5f);
    }
}
