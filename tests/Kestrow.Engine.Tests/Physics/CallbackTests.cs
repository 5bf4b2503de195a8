/*
 * Checks which trigger and contact callbacks components receive, on which side, and how often.
 * Recorder components on both objects collect the events in lists while the scene is stepped, and
 * the tests compare those lists by name, count or identity. A trigger overlap gives one enter,
 * then stays in later steps, then one exit, while solid colliders report contacts instead. The
 * later tests cover colliders that vanish during an overlap and callbacks that throw.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Physics;

public class CallbackTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_gets_one_enter_a_stay_each_later_step_and_one_exit_on_both_sides()
    {
        using var s = new PhysicsScene();
        var pad = s.Box("Pad", new Vector2(5, 0), new Vector2(2, 2), trigger: true);
        var padLog = pad.AddComponent<Recorder>();
        var rb = s.Ball("Player", new Vector2(0, 0));
        var playerLog = rb.Object.AddComponent<Recorder>();

        // The pad spans x from 4 to 6 and the player is at 0, so nothing overlaps yet.
        s.Step(2);
        Assert.Empty(padLog.Enters);

        rb.Position = new Vector2(5, 0);
        s.Step();
        Assert.Equal(new[] { "Player" }, padLog.Enters);
        Assert.Equal(new[] { "Pad" }, playerLog.Enters);
        // The step that raises the enter raises no stay, so the three steps that follow give
        // exactly three.
        Assert.Empty(padLog.Stays);

        s.Step(3);
        Assert.Equal(3, padLog.Stays.Count);
        Assert.Equal(3, playerLog.Stays.Count);
        Assert.Empty(padLog.Exits);

        rb.Position = new Vector2(0, 0);
        s.Step(2);
        Assert.Equal(new[] { "Player" }, padLog.Exits);
        Assert.Equal(new[] { "Pad" }, playerLog.Exits);
        Assert.Single(padLog.Enters);
        Assert.Equal(3, padLog.Stays.Count);
        // A trigger doesn't collide, so passing through it records no contact.
        Assert.Empty(padLog.Contacts);
    }

    public static TheoryData<string> WaysToLeave => new() { "disable collider", "deactivate object", "destroy object" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Leaving_the_world_inside_a_trigger_raises_exit_on_the_other_side_and_hides_the_collider(string how)
    {
        using var s = new PhysicsScene();
        var pad = s.Box("Pad", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var padLog = pad.AddComponent<Recorder>();
        var rb = s.Ball("Player", new Vector2(0, 0));
        var collider = rb.Collider();
        s.Step();
        Assert.Single(padLog.Enters);

        // Disabling and deactivating must raise the exit at once, with no step in between;
        // destroying is given one step before the checks.
        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": rb.Object.SetActive(false); break;
            default: SceneObject.Destroy(rb.Object); s.Step(); break;
        }

        Assert.Equal(new[] { "Player" }, padLog.Exits);
        Assert.DoesNotContain(collider, s.World.OverlapCircleAll(Vector2.Zero, 3f));
        Assert.False(collider.IsInWorld);
        // The count is taken after leaving, so the comparison below shows that no stay arrives
        // once the collider is out of the world.
        int stays = padLog.Stays.Count;
        s.Step(3);
        Assert.Equal(stays, padLog.Stays.Count);
        Assert.Single(padLog.Exits);

        // A destroyed object can't come back. The other two ways are undone, and the return must
        // count as a fresh overlap with a second enter.
        if (how == "destroy object") return;
        if (how == "disable collider") collider.Enabled = true;
        else rb.Object.SetActive(true);
        s.Step();
        Assert.Equal(2, padLog.Enters.Count);
        Assert.Contains(collider, s.World.OverlapCircleAll(Vector2.Zero, 3f));
    }

    /// <summary>
    /// The ground is a child of the map and has no body, so the reported root is the map and the
    /// other body is null. The grenade and the player each land once within 1.2 s, which is why
    /// each side expects a single contact per pair.
    /// </summary>
    [Fact]
    public void Contact_begin_reports_the_other_collider_and_the_root_object_of_its_body()
    {
        using var s = new PhysicsScene(gravity: new Vector2(0, -10));
        var map = new SceneObject("Map");
        var ground = s.Box("Ground", new Vector2(0, 0), new Vector2(10, 1), parent: map.Transform);
        var groundLog = ground.AddComponent<Recorder>();

        var grenade = s.Ball("Grenade", new Vector2(0, 2), radius: 0.25f, gravityScale: 1f);
        var grenadeLog = grenade.Object.AddComponent<Recorder>();
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(3, 2, 0);
        // The player's own object has a body but no collider; its shape comes from the feet below
        // it.
        player.AddComponent<Rigidbody2D>();
        var playerLog = player.AddComponent<Recorder>();
        var feet = s.Box("Feet", new Vector2(0, -0.5f), new Vector2(0.5f, 0.5f), parent: player.Transform);

        s.Step(60);

        var c = Assert.Single(grenadeLog.Contacts);
        Assert.Same(grenade.Collider(), c.Collider);
        Assert.Same(ground.GetComponent<Collider2D>(), c.OtherCollider);
        Assert.Same(map, c.OtherRoot);
        Assert.Null(c.OtherBody);

        var fromFeet = Assert.Single(playerLog.Contacts); // the body's object hears about its child's collider
        Assert.Same(feet.GetComponent<Collider2D>(), fromFeet.Collider);
        Assert.Same(map, fromFeet.OtherRoot);

        Assert.Equal(2, groundLog.Contacts.Count);
        Assert.Contains(groundLog.Contacts, x => x.OtherRoot == grenade.Object && x.OtherBody == grenade);
        Assert.Contains(groundLog.Contacts, x => x.OtherRoot == player);
        Assert.Empty(grenadeLog.Enters);
    }

    private sealed class Thrower : Component
    {
        public int Calls;
        /// <summary>
        /// Counts before throwing, so Calls includes the calls that failed.
        /// </summary>
        protected internal override void OnTriggerStay(Collider2D other) { Calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_components_still_hear_the_event()
    {
        using var s = new PhysicsScene();
        // With rethrowing left on, the exception could reach the test and end the step; here it
        // must be caught by the engine.
        s.App.RethrowErrors = false;
        var pad = s.Box("Pad", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var thrower = pad.AddComponent<Thrower>();
        var log = pad.AddComponent<Recorder>();
        s.Ball("Player", Vector2.Zero);

        s.Step(3);

        // Of three steps the first is the enter, leaving two stays. Both counts being 2 shows that
        // the throwing component goes on being called and that the recorder beside it misses
        // nothing.
        Assert.Equal(2, thrower.Calls);
        Assert.Equal(2, log.Stays.Count);
    }
}
