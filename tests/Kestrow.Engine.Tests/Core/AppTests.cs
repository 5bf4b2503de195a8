/*
 * Exercises the engine's App: separate state for apps on one host, fixed steps, scene loading,
 * random ranges, and frame systems that throw. The app tests register scenes as factories, step a
 * known number of frames and read counters raised by small components or systems. Objects are
 * created while their app is entered, because they join the scene of the current app.
 * RethrowErrors decides whether a fault during a frame leaves Step as an exception or goes to the
 * app's log.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

public class AppTests
{
    private sealed class Counter { public int Value; }

    /// <summary>
    /// Adds one per live component per frame, so the total is frames times components. The counter
    /// comes from App.State, which gives each app its own instance.
    /// </summary>
    private sealed class CountsFrames : Component
    {
        protected internal override void OnUpdate() => App.State<Counter>().Value++;
    }

    [Fact]
    public void Apps_on_one_lockstep_host_keep_separate_state_scenes_and_current()
    {
        var host = new LockstepHost(0.02f);
        var apps = new List<App>();
        for (int i = 0; i < 2; i++)
        {
            var app = host.Add(new App($"app{i}", seed: i) { RethrowErrors = true });
            app.Scenes.Register("S", _ => new SceneObject("c").AddComponent<CountsFrames>());
            using (app.Enter()) app.Scenes.LoadScene("S");
            apps.Add(app);
        }
        // Gives the second app two counting components against one in the first, so ten frames
        // must yield 20 and 10. Shared state or a shared scene would mix the two figures.
        using (apps[1].Enter()) new SceneObject("extra").AddComponent<CountsFrames>();

        host.Run(10);
        Assert.Equal(10, apps[0].State<Counter>().Value);
        Assert.Equal(20, apps[1].State<Counter>().Value);
        Assert.NotSame(apps[0].Scene, apps[1].Scene);
        Assert.Null(App.CurrentOrNull); // nothing stays current after stepping
        Assert.Equal(0.2, host.Now, 6);
        Assert.Equal(0.2f, apps[0].Time.TimeSinceStart, 4);
    }

    [Fact]
    public void Fixed_steps_follow_an_accumulator_and_a_long_frame_cannot_spiral()
    {
        var f = new EngineFixture();
        var fixedCount = f.In(() => new SceneObject("c").AddComponent<FixedCounter>());
        // A frame of 1/60 s is shorter than the 0.02 s fixed step, so some frames run none and the
        // remainder carries over. Sixty frames make one second, or 50 steps; float rounding can
        // leave the last one just short, hence 49.
        f.Frame = 1f / 60f;
        f.Step(60);
        Assert.InRange(fixedCount.Count, 49, 50); // 50 Hz over one second
        fixedCount.Count = 0;
        // Raised so that the 5 s frame is not cut down before it reaches the accumulator. At 0.02
        // s each, 250 steps fall due, and the per-frame cap must be what stops them.
        f.App.Time.MaximumDeltaTime = 10f;
        f.App.Step(5f, 5f);
        Assert.Equal(f.App.Time.MaxFixedStepsPerFrame, fixedCount.Count);
        fixedCount.Count = 0;
        // A kept backlog would hit the cap again here. An ordinary frame brings one step, or two
        // when a small remainder completes another.
        f.App.Step(0.02f, 0.02f);
        Assert.InRange(fixedCount.Count, 1, 2); // the backlog was dropped
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void OnFixedUpdate() => Count++;
    }

    [Fact]
    public void Immediate_load_replaces_every_object_and_unknown_names_are_refused()
    {
        var f = new EngineFixture();
        f.App.Scenes.Register("Other", _ => new SceneObject("fresh"));
        var old = f.In(() => new SceneObject("old"));
        var loader = f.In(() => new SceneObject("loader").AddComponent<LoadsInUpdate>());
        loader.Scene = "Other";
        // One step is enough: the load is requested in OnUpdate and carried out at the end of that
        // same frame.
        f.Step();
        Assert.True(loader.SawOldStillThere); // inside a frame the switch waits for the frame's end
        Assert.False(old.Exists());
        Assert.NotNull(f.App.Scene.Find("fresh"));
        Assert.Equal("Other", f.App.Scene.Name);

        // An unknown scene gives false and a logged error that lists the registered names; it does
        // not throw, even though the fixture sets RethrowErrors.
        f.In(() => Assert.False(f.App.Scenes.LoadScene("Nowhere")));
        Assert.Contains(f.App.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere") && e.Message.Contains("Other"));
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// Requests its scene once, then clears the field so later updates return early.
    /// SawOldStillThere turns true only if, straight after LoadScene, this object still exists and
    /// the fixture's "Empty" scene is still in place.
    /// </summary>
    private sealed class LoadsInUpdate : Component
    {
        public string? Scene;
        public bool SawOldStillThere;
        protected internal override void OnUpdate()
        {
            if (Scene is null) return;
            App.Scenes.LoadScene(Scene);
            SawOldStillThere = Object.Exists() && App.Scene.Name == "Empty";
            Scene = null;
        }
    }

    [Fact]
    public void Async_load_reports_progress_holds_at_point_nine_then_activates()
    {
        var f = new EngineFixture();
        f.App.Scenes.Register("Big", _ => new SceneObject("big").AddComponent<Marker>());
        var op = f.In(() => f.App.Scenes.LoadSceneAsync("Big"))!;
        // Must be cleared before the first step, or the load would activate as soon as it is
        // ready.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { f.Step(); seen.Add(op.Progress); }
        // Progress rises by 0.3 a frame and then holds at 0.9 while activation is barred. Rounding
        // to two digits hides the float error of repeated adding.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 2)));
        Assert.Equal("Empty", f.App.Scene.Name);
        Assert.Null(f.App.Scene.FindObjectOfType<Marker>());

        op.AllowSceneActivation = true;
        f.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", f.App.Scene.Name);
        Assert.NotNull(f.App.Scene.FindObjectOfType<Marker>());
    }

    /// <summary>
    /// The top is exclusive: (0, 1) can give only 0, and (-3, 3) gives -3 to 2. With at most six
    /// possible values, 2000 draws leave practically no chance of missing one, and the fixed seed
    /// repeats the same draws on each run.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    public void Integer_ranges_exclude_the_top_and_cover_the_rest(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Float_ranges_accept_bounds_in_either_order_and_stay_inside()
    {
        var r = new RandomSource(3);
        for (int i = 0; i < 2000; i++)
        {
            float v = r.Range(2f, -1f);
            Assert.InRange(v, -1f, 2f);
        }
        // Equal bounds are allowed and return that value.
        Assert.Equal(4f, r.Range(4f, 4f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}

public class FrameSystemFaultTests
{
    private sealed class Counter { public int Value; }

    private sealed class CountsFrames : Component
    {
        protected internal override void OnUpdate() => App.State<Counter>().Value++;
    }

    /// <summary>
    /// Counts before it throws, so Calls shows that the system is called again on later frames
    /// after failing.
    /// </summary>
    private sealed class FaultySystem : IFrameSystem
    {
        public int Calls;
        public void EarlyUpdate(App app)
        {
            Calls++;
            throw new InvalidOperationException("no connection");
        }
    }

    private sealed class CountingSystem : IFrameSystem
    {
        public int Calls;
        public void EarlyUpdate(App app) => Calls++;
    }

    [Fact]
    public void A_system_that_throws_is_logged_and_the_frame_and_the_other_systems_carry_on()
    {
        var host = new LockstepHost(0.02f);
        // RethrowErrors is left at its default here, and the test relies on that default sending
        // faults to the log.
        var app = host.Add(new App("faulty"));
        app.Scenes.Register("S", _ => new SceneObject("c").AddComponent<CountsFrames>());
        using (app.Enter()) app.Scenes.LoadScene("S");
        var (faulty, next) = (new FaultySystem(), new CountingSystem());
        // The faulty system is added first, so the second one is reached only if the frame gets
        // past the exception.
        app.AddSystem(faulty);
        app.AddSystem(next);

        host.Run(3);

        Assert.Equal((3, 3, 3), (faulty.Calls, next.Calls, app.State<Counter>().Value));
        var errors = app.Log.Recent.Where(e => e.Level == LogLevel.Error).ToList();
        // One error per frame is expected, so repeats are neither merged nor silenced.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("FaultySystem", e.Message));
        Assert.All(errors, e => Assert.Contains("no connection", e.Message));
    }

    [Fact]
    public void With_errors_rethrown_a_faulting_system_fails_the_step()
    {
        var app = new App("strict") { RethrowErrors = true };
        app.AddSystem(new FaultySystem());
        // Assert.Throws demands the exact type, so the system's InvalidOperationException has to
        // come out as a ComponentException.
        Assert.Throws<ComponentException>(() => app.Step(0.02f, 0.02f));
    }
}
