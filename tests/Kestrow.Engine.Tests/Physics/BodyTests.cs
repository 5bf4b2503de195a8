/*
 * Checks rigid bodies and their colliders in a small physics scene: falling, bouncing, gravity
 * scale, impulses, teleports, child colliders and fast bodies. Each test builds a PhysicsScene,
 * adds boxes and balls, sets velocities or transforms, advances with Step, and reads positions or
 * casts rays. A step lasts 0.02 s and box sizes are full widths, so expected values can be worked
 * out by hand. Body and transform are kept in agreement in both directions, and several tests
 * depend on that.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_body_lands_on_the_ground_and_rests_there()
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -9.81f));
        s.Box("Ground", new Vector2(0, 0), new Vector2(10, 1));
        var rb = s.Ball("Ball", new Vector2(0, 3), radius: 0.5f, gravityScale: 1f);

        // After 0.4 s a free fall covers about 0.78 units, so the ball is near 2.2, clear of the
        // 2.9 limit and not yet on the ground.
        s.Step(20);
        Assert.True(rb.Position.Y < 2.9f, "it falls");
        s.Step(130);

        Assert.InRange(rb.Position.Y, 0.99f, 1.02f); // ground top 0.5 plus the radius
        Assert.InRange(rb.Velocity.Length(), 0f, 0.01f);
        // Exact equality: the transform shows the body's own position, not a smoothed one.
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y);
        s.Step(50);
        Assert.InRange(rb.Position.Y, 0.99f, 1.02f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, true)]
    public void A_bouncy_collider_rebounds_from_the_ground_and_a_dull_one_does_not(float bounciness, bool rebounds)
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -10f));
        s.Box("Ground", new Vector2(0, 0), new Vector2(10, 1));
        var rb = s.Ball("Ball", new Vector2(0, 3), radius: 0.5f, gravityScale: 1f);
        rb.GetComponent<CircleCollider2D>()!.Bounciness = bounciness;

        // Starting at negative infinity makes a ball that never rises again fail the height check
        // below.
        float highestAfterImpact = float.NegativeInfinity;
        bool touched = false;
        for (int i = 0; i < 100; i++)
        {
            s.Step();
            // At rest the centre is at 0.5 + 0.5 = 1, so below 1.1 counts as contact. Heights
            // before the first contact are ignored, or the starting height of 3 would pass for a
            // rebound.
            if (rb.Position.Y < 1.1f) touched = true;
            else if (touched) highestAfterImpact = MathF.Max(highestAfterImpact, rb.Position.Y);
        }

        Assert.True(touched);
        // A bounciness of 0.8 keeps 0.64 of the 2-unit drop, which is a peak near 2.28; a dull
        // ball stays close to 1.
        Assert.Equal(rebounds, highestAfterImpact > 1.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Gravity_scale_multiplies_the_pull_of_gravity(float scale)
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -10f));
        var rb = s.Ball("Ball", new Vector2(0, 0), gravityScale: scale);

        s.Step(10);

        // For scale 2 this is -10 * 2 * 10 * 0.02 = -4. The negative scale gives +1, so that ball
        // rises.
        Assert.Equal(-10f * scale * 10 * PhysicsScene.Dt, rb.Velocity.Y, 3);
        if (scale == 0f) Assert.Equal(0f, rb.Position.Y);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_the_body_moves_the_transform()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Ball", new Vector2(0, 0));
        rb.Velocity = new Vector2(1, 0);

        s.Step(10);
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        Assert.Equal(rb.Position.X, rb.Transform.Position.X);

        rb.Transform.Position = new Vector3(10, 5, 3);
        s.Step();
        // The velocity of 1 survives the teleport, so the step adds 0.02 to the new X.
        Assert.Equal(10f + PhysicsScene.Dt, rb.Position.X, 4);
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(3f, rb.Transform.Position.Z); // depth is the transform's own

        // Neither the transform nor the ray query below waits for a step to see this move.
        rb.Position = new Vector2(-4, 0); // teleport through the body
        Assert.Equal(-4f, rb.Transform.Position.X);
        Assert.Equal(rb.Collider(), s.World.Raycast(new Vector2(-8, 0), Vector2.UnitX, 10).Collider);
    }

    [Fact]
    public void Impulse_changes_velocity_by_impulse_over_mass_and_kinematic_bodies_ignore_it()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Ball", Vector2.Zero);
        rb.Mass = 4f;
        rb.AddImpulse(new Vector2(8, 0));
        // 8 / 4 = 2, and the velocity changes at once, with no step in between.
        Assert.Equal(2f, rb.Velocity.X, 4);

        var kin = s.Ball("Kin", new Vector2(5, 0));
        kin.IsKinematic = true;
        kin.Velocity = new Vector2(0, 1);
        kin.AddImpulse(new Vector2(100, 0));
        s.Step(5);
        Assert.Equal(0f, kin.Velocity.X);
        // A kinematic body still moves by its own velocity: 1 * 5 * 0.02 = 0.1.
        Assert.Equal(0.1f, kin.Position.Y, 4);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body_at_its_local_offset()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Player", new Vector2(0, 0), radius: 0.25f);
        var feet = s.Box("Feet", new Vector2(0, -1), new Vector2(0.5f, 0.5f), parent: rb.Transform);
        var feetCollider = feet.GetComponent<BoxCollider2D>()!;

        Assert.Same(rb, feetCollider.AttachedBody);
        rb.Velocity = new Vector2(5, 0);
        s.Step(10);

        // After 0.2 s at speed 5 the body is at x = 1. The ray comes from below and meets the feet
        // first, at -1 minus half their height of 0.5, which is -1.25.
        var hit = s.World.Raycast(new Vector2(1, -3), Vector2.UnitY, 5);
        Assert.Same(feetCollider, hit.Collider);
        Assert.Equal(-1.25f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_a_mirrored_object_mirrors_the_offset()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector2(0, 0), new Vector2(1, 1));
        var box = wall.GetComponent<BoxCollider2D>()!;
        box.Offset = new Vector2(2, 0);
        Assert.Null(box.AttachedBody);
        Assert.Same(box, s.World.Raycast(new Vector2(2, -5), Vector2.UnitY, 10).Collider);

        // The mirror turns the offset of 2 into -2, so the box leaves x = 2 and is found at x =
        // -2.
        wall.Transform.LocalScale = new Vector3(-1, 1, 1);
        s.Step();
        Assert.False(s.World.Raycast(new Vector2(2, -5), Vector2.UnitY, 10));
        Assert.Same(box, s.World.Raycast(new Vector2(-2, -5), Vector2.UnitY, 10).Collider);
    }

    /// <summary>
    /// Checking end positions alone would miss the wall: at speed 60 the ball goes from -0.2 to 1.0
    /// in one step, and at 150 from -2 to 1, without overlapping it at either end.
    /// </summary>
    [Theory]
    [InlineData(60f)]   // 1.2 units a step at a wall a tenth thick
    [InlineData(150f)]
    public void A_body_fast_enough_to_skip_a_thin_wall_is_still_stopped_by_it(float speed)
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector2(0, 0), new Vector2(0.1f, 20));
        var slow = s.Ball("Slow", new Vector2(-5, 5), radius: 0.1f);
        slow.Velocity = new Vector2(0.5f, 0);
        var fast = s.Ball("Fast", new Vector2(-5, 0), radius: 0.1f);
        fast.Velocity = new Vector2(speed, 0);

        s.Step(10);
        Assert.True(fast.Position.X < 0f, $"the fast ball is at {fast.Position.X}, past the wall");
        // 0.5 * 0.2 s = 0.1, so about -4.9. This ball flies at y = 5, out of the fast one's way.
        Assert.InRange(slow.Position.X, -4.95f, -4.85f); // the slow one moved as it would have anyway
    }

    [Fact]
    public void Bodies_resting_on_the_ground_step_without_allocating()
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -9.81f));
        s.Box("Ground", new Vector2(0, 0), new Vector2(40, 1));
        var resting = new List<Rigidbody2D>();
        for (int i = 0; i < 8; i++)
        {
            // Crates one unit wide stand four apart, so each touches the ground and none touches a
            // neighbour.
            var o = s.Box("Crate" + i, new Vector2(-16 + i * 4, 1f), new Vector2(1, 1));
            var rb = o.AddComponent<Rigidbody2D>();
            rb.GravityScale = 1f;
            resting.Add(rb);
        }
        s.Step(100); // settled and touching the ground, so Aether has a contact for each

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The world is stepped directly, which keeps the scene helper's own work out of the
        // measurement.
        for (int i = 0; i < 20; i++) s.World.Step(PhysicsScene.Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, bytes);
        // Confirms that the crates still rest at 0.5 + 0.5 = 1, so the zero wasn't measured on
        // bodies that had fallen away.
        Assert.All(resting, rb => Assert.InRange(rb.Position.Y, 0.95f, 1.05f));
    }
}

/// <summary>
/// Looks on the body's own object, not on its children, and expects a collider to be there; the
/// callback tests use it too.
/// </summary>
internal static class BodyTestExtensions
{
    public static Collider2D Collider(this Rigidbody2D rb) => rb.Object.GetComponent<Collider2D>()!;
}
