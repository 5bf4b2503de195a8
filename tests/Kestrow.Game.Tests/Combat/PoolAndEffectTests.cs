/*
 * Tests the object pool, and small components for timed hiding, spinning and event actions, on a
 * single App without a network. Scene1 registers two templates and a scene, enters the app, loads
 * the scene and steps one frame, so the pools are filled before a test body runs; disposing it
 * leaves the app's scope. Tests then spawn by pool name, hand copies back by deactivating them,
 * and read pooledObjects, whose order decides which free copy goes out first. Time moves only
 * through Step at 1/60 s a frame, so delays turn into frame counts.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class PoolAndEffectTests
{
    /// <summary>Remembers where its object stood when it was shown.</summary>
    private sealed class Marker : Component
    {
        public Vector3 PositionWhenShown;
        public int Shown;
        /// <summary>
        /// Runs during activation, so it records the position at that moment and not the one the
        /// pool assigns later. Shown staying at 0 proves that a copy was never enabled.
        /// </summary>
        protected override void OnEnable() { Shown++; PositionWhenShown = Transform.Position; }
    }

    private sealed class Scene1 : IDisposable
    {
        private readonly App.Scope scope;
        public readonly App App = new("pool-test", seed: 3) { RethrowErrors = true };
        /// <summary>
        /// Null until the scene callback below assigns it, as with Parent; both are set by the time
        /// the constructor returns.
        /// </summary>
        public ObjectPooler Pooler = null!;
        public Transform Parent = null!;

        public Scene1(int quantity = 3)
        {
            // The pools refer to their prefabs by these names, so the templates are registered
            // before the scene is loaded.
            App.Templates.Register("Thing", root => root.AddComponent<Marker>());
            App.Templates.Register("Flash", root =>
            {
                var ad = root.AddComponent<AutoDestroy>();
                // Hides the object instead of destroying it, which is what lets the pool hand it
                // out again. The 0.5 s delay is 30 frames.
                ad.disableOnly = true;
                ad.delay = 0.5f;
            });
            App.Scenes.Register("Test", _ =>
            {
                var holder = new SceneObject("Holder");
                // Moved off the origin so that local and world positions differ: a copy spawned at
                // (1, 2) under it stands at (101, 2).
                holder.Transform.Position = new Vector3(100, 0, 0);
                Parent = holder.Transform;
                Pooler = new SceneObject("Pooler").AddComponent<ObjectPooler>();
                Pooler.pools =
                [
                    new Pool { poolName = "Things", prefab = "Thing", startingQuantity = quantity, startingParent = Parent },
                    new Pool { poolName = "Flashes", prefab = "Flash", startingQuantity = 1 },
                ];
            });
            // SceneObject is constructed without naming an app, so the scope is opened before the
            // scene is built and held until Dispose, which also lets test bodies create objects of
            // their own.
            scope = App.Enter();
            App.Scenes.LoadScene("Test");
            Step();
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) App.Step(1f / 60f, 1f / 60f);
        }

        public void Dispose() => scope.Dispose();
    }

    [Fact]
    public void Copies_are_made_inactive_at_start_handed_out_first_free_first_and_the_pool_grows_by_one_unparented_copy()
    {
        using var s = new Scene1(quantity: 3);
        // This is the pool's own list, not a snapshot: the same variable counts 4 once the pool
        // has grown.
        var things = s.Pooler.pools[0].pooledObjects;
        Assert.Equal(3, things.Count);
        Assert.All(things, o => Assert.False(o.ActiveSelf));
        Assert.All(things, o => Assert.Equal(s.Parent, o.Transform.Parent));
        Assert.All(things, o => Assert.Equal(0, o.GetComponent<Marker>()!.Shown)); // nothing of a copy runs before it is used

        var first = s.Pooler.Spawn("Things", new Vector3(1, 2, 0), Quaternion.Identity)!;
        Assert.Same(things[0], first);
        Assert.True(first.ActiveSelf);
        // Placed relative to its start-up parent, after its activation handlers ran.
        Assert.Equal(new Vector3(101, 2, 0), first.Transform.Position);
        Assert.Equal(Vector3.Zero, first.GetComponent<Marker>()!.PositionWhenShown); // made at the world origin

        Assert.Same(things[1], s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity));
        Assert.Same(things[2], s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity));

        // All three copies are in use by now, so this call has to grow the pool. Without a parent,
        // the given position and angle are world values.
        var grown = s.Pooler.Spawn("Things", new Vector3(5, 6, 0), Rotation2D.FromDegrees(30))!;
        Assert.Equal(4, things.Count);
        Assert.Same(things[3], grown);
        Assert.Null(grown.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), grown.Transform.Position);
        Assert.Equal(30f, grown.Transform.ZDegrees, 3);

        things[1].SetActive(false); // its user is done with it
        // With a parent passed in, the position counts from that parent, so it is LocalPosition
        // that has to equal (0, 1, 0).
        var reused = s.Pooler.Spawn("Things", new Vector3(0, 1, 0), Quaternion.Identity, parentTransform: grown.Transform)!;
        Assert.Same(things[1], reused);
        Assert.Equal(grown.Transform, reused.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), reused.Transform.LocalPosition);
        Assert.Equal(4, things.Count);
    }

    [Theory]
    [InlineData(new[] { 2, 0 })]
    [InlineData(new[] { 3, 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 4 })]
    public void Copies_handed_back_in_any_order_go_out_again_lowest_first_before_the_pool_grows(int[] handedBack)
    {
        using var s = new Scene1(quantity: 5);
        var things = s.Pooler.pools[0].pooledObjects;
        // Puts all five copies in use, so that the ones handed back next are the only free ones.
        for (int i = 0; i < 5; i++) s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity);
        foreach (int i in handedBack) things[i].SetActive(false);
        s.Step();

        // The list order decides, not the order of return: 3, 1, 2 handed back go out as 1, 2, 3.
        // The next spawn then finds none free and adds index 5.
        foreach (int i in handedBack.Order())
            Assert.Same(things[i], s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(5, things.Count);
        var grown = s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(6, things.Count);
        Assert.Same(things[5], grown);
    }

    [Fact]
    public void Copies_the_pool_could_not_hear_of_are_still_found_before_it_grows()
    {
        using var s = new Scene1(quantity: 3);
        var things = s.Pooler.pools[0].pooledObjects;
        for (int i = 0; i < 3; i++) s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity);

        // Hidden with its parent, looked at (in use) by a hand-out, then handed back while hidden:
        // no disable reaches it after the pool last looked.
        s.Parent.Owner.SetActive(false);
        // Being hidden through the parent does not make a copy free: the three still count as in
        // use, so a fourth is made.
        var extra = s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity);
        Assert.Same(things[3], extra);
        things[1].SetActive(false);
        s.Parent.Owner.SetActive(true);
        // Destroyed with its parent, which it was lent to.
        var lentTo = new SceneObject("Borrower");
        // Made a child of the borrower, the copy is destroyed along with it while its place in the
        // pool's list remains.
        things[2].Transform.SetParent(lentTo.Transform, keepWorld: false);
        SceneObject.Destroy(lentTo);
        s.Step();

        // Both come out again, the destroyed one as a fresh copy in its place, before the pool grows.
        var handedOut = new[]
        {
            s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity)!,
            s.Pooler.Spawn("Things", Vector3.Zero, Quaternion.Identity)!,
        };
        // Only membership is checked, so the two may come out in either order. things[2] is read
        // anew here and is the replacement, not the destroyed object.
        Assert.Contains(things[1], handedOut);
        Assert.Contains(things[2], handedOut);
        Assert.True(things[2].IsAlive);
        Assert.Equal(4, things.Count);
    }

    [Theory]
    [InlineData("Nothing")]
    [InlineData("things")] // names compare exactly
    public void A_name_no_pool_has_gives_nothing_and_says_so(string name)
    {
        using var s = new Scene1();
        Assert.Null(s.Pooler.Spawn(name, Vector3.Zero, Quaternion.Identity));
        // The message is compared whole, so a change to the pooler's wording has to be made here
        // too.
        Assert.Contains(s.App.Log.Recent, e => e.Level == LogLevel.Error &&
            e.Message == $"There's no pool named \"{name}\"! Check the spelling or add a new pool with that name.");
    }

    [Fact]
    public void A_pooled_effect_hides_its_delay_after_its_latest_showing()
    {
        using var s = new Scene1();
        var flash = s.Pooler.Spawn("Flashes", Vector3.Zero, Quaternion.Identity)!;
        s.Step(18); // 0.3 s
        Assert.True(flash.ActiveSelf);
        flash.SetActive(false);
        Assert.Same(flash, s.Pooler.Spawn("Flashes", Vector3.Zero, Quaternion.Identity));
        // The first showing's 0.5 s would run out at frame 30, 12 frames into this run. Still
        // being active at frame 36 shows that the second showing restarted the delay.
        s.Step(18); // 0.6 s after the first showing, 0.3 s after the second
        Assert.True(flash.ActiveSelf);
        s.Step(12); // 0.5 s after the second
        Assert.False(flash.ActiveSelf);
        // The respawn reused the pool's only copy, so the list has not grown.
        Assert.Single(s.Pooler.pools[1].pooledObjects);
    }

    [Fact]
    public void An_effect_that_is_not_pooled_is_destroyed_after_its_delay()
    {
        using var s = new Scene1();
        var o = new SceneObject("Smoke");
        // Inactive while it is put together, so that the delay is already set when the component
        // is first enabled.
        o.SetActive(false);
        o.AddComponent<AutoDestroy>().delay = 0.25f;
        o.SetActive(true);
        // 14 frames are 0.233 s and 16 are 0.267 s, which brackets the 0.25 s delay without
        // testing on the exact frame.
        s.Step(14);
        Assert.True(o.IsAlive);
        s.Step(2);
        Assert.False(o.IsAlive);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 120f, 0f)]
    public void Spinning_turns_by_speed_times_time_and_a_zero_speed_leaves_the_rotation_alone(float x, float y, float z)
    {
        using var s = new Scene1();
        var o = new SceneObject("Spinner");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        o.AddComponent<AutoSpin>().speed = new Vector3(x, y, z);
        s.Step(30);
        // 30 frames make 0.5 s: a z speed of 90 turns 10 into 55, and a y speed of 120 gives 60
        // with z still at 10.
        var expected = new Vector3(0, 0, 10) + new Vector3(x, y, z) * 0.5f;
        var got = o.Transform.LocalEulerAngles;
        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Y, got.Y, 2);
        Assert.Equal(expected.Z, got.Z, 2);
    }

    [Fact]
    public void An_animation_event_runs_its_actions_in_order()
    {
        using var s = new Scene1();
        var ev = new SceneObject("Animated").AddComponent<AnimationEvent>();
        var seen = new List<int>();
        ev.doEvent.Add(() => seen.Add(1));
        ev.doEvent.Add(() => seen.Add(2));
        ev.DoEvent();
        // Compares the elements in sequence, so running the second action first would fail.
        Assert.Equal([1, 2], seen);
    }
}
