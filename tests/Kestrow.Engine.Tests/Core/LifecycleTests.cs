/*
 * Pins down when component callbacks run, from creation through the frame calls to destruction,
 * and covers templates, lookups and faults. Objects are built inside EngineFixture.In so that the
 * app is current; the test then steps frames and usually compares a Recorder's journal of
 * "label.callback" strings with the expected order. Recorders that share one list also show the
 * order across objects. A journal keeps growing, so tests clear it before the phase they examine.
 * The fixture rethrows errors, so a throwing callback fails the step unless the test turns that
 * off.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_create_enable_start_before_fixed_update_and_update_in_order()
    {
        var f = new EngineFixture();
        var r = f.In(() => new SceneObject("a").AddComponent<Recorder>());
        // Create and enable run inside AddComponent, before any frame; start waits for the first
        // step. The default 0.02 s frame holds one fixed step, so "r.fixed" appears once below.
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Journal);
        f.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, r.Journal);
    }

    [Fact]
    public void Deactivating_disables_children_and_reactivating_enables_them_without_a_second_start()
    {
        var f = new EngineFixture();
        Recorder parent = null!, child = null!;
        f.In(() =>
        {
            var p = new SceneObject("p");
            parent = p.AddComponent<Recorder>();
            parent.Label = "p";
            var c = new SceneObject("c", p.Transform);
            child = c.AddComponent<Recorder>();
            child.Label = "c";
            // From here both recorders write to one list, so the order between parent and child
            // becomes visible.
            parent.Journal = child.Journal;
        });
        f.Step();
        parent.Journal.Clear();

        f.In(() => parent.Object.SetActive(false));
        Assert.Equal(new[] { "p.disable", "c.disable" }, parent.Journal);
        Assert.False(child.Object.ActiveInHierarchy);
        // The child's own switch stays on and only its inherited state changes, which is why it
        // comes back together with the parent.
        Assert.True(child.Object.ActiveSelf);

        parent.Journal.Clear();
        f.Step();
        Assert.Empty(parent.Journal); // inactive objects get no frames

        f.In(() => parent.Object.SetActive(true));
        f.Step();
        // No start entries may appear, since both components started in the first frame. Fixed
        // entries are filtered out so that the number of fixed steps in this frame does not
        // matter.
        Assert.Equal(new[] { "p.enable", "c.enable", "p.update", "c.update", "p.late", "c.late" },
            parent.Journal.Where(s => !s.EndsWith("fixed")));
    }

    [Fact]
    public void An_object_created_inactive_is_created_only_when_first_shown()
    {
        var f = new EngineFixture();
        Recorder r = null!;
        f.In(() =>
        {
            var p = new SceneObject("p");
            // The parent is hidden before the child is made, so the child has never been active in
            // the hierarchy and even its create callback is held back. Showing the parent then
            // runs create and enable at once, without a frame.
            p.SetActive(false);
            r = new SceneObject("c", p.Transform).AddComponent<Recorder>();
        });
        Assert.Empty(r.Journal);
        f.In(() => r.Object.Transform.Parent!.Owner.SetActive(true));
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Journal);
    }

    [Fact]
    public void Disabled_component_is_created_but_not_started_until_enabled()
    {
        var f = new EngineFixture();
        var r = f.In(() =>
        {
            var o = new SceneObject("a");
            // Built by hand because AddComponent<T>() would run create and enable before Enabled
            // could be cleared.
            var c = new Recorder { };
            c.Enabled = false;
            o.AddComponent(c);
            return c;
        });
        // Two frames pass and only the create entry exists. A disabled component on an active
        // object is still created, unlike a component on a hidden object.
        f.Step(2);
        Assert.Equal(new[] { "r.create" }, r.Journal);
        r.Enabled = true;
        f.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, r.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_destroy_after_delay_waits_scaled_time()
    {
        var f = new EngineFixture();
        var r = f.In(() => new SceneObject("a").AddComponent<Recorder>());
        var late = f.In(() => new SceneObject("b").AddComponent<Recorder>());
        f.Step();
        f.In(() =>
        {
            SceneObject.Destroy(r.Object);
            SceneObject.Destroy(late.Object, 0.1f);
        });
        Assert.True(r.Object.Exists()); // still there for the rest of this frame
        f.Step();
        // The C# references outlive the engine object, so Exists is what tells whether it is still
        // live. The journal's end shows disable running before destroy.
        Assert.False(r.Object.Exists());
        Assert.False(r.Exists());
        Assert.Equal("r.destroy", r.Journal[^1]);
        Assert.Equal("r.disable", r.Journal[^2]);
        Assert.DoesNotContain(r.Object, f.App.Scene.Objects);

        f.Step(3); // 0.08 s in
        Assert.True(late.Object.Exists());
        // Two more steps bring the total to 0.12 s, clear of the 0.1 s delay, so rounding at the
        // exact limit cannot decide the result.
        f.Step(2);
        Assert.False(late.Object.Exists());
    }

    [Fact]
    public void Template_components_are_created_after_the_object_is_placed()
    {
        var f = new EngineFixture();
        Vector3 seenAtCreate = default;
        f.App.Templates.Register("Thing", root =>
        {
            // Seen is assigned after AddComponent returns, which works because create is held back
            // while the template builds. If create ran inside AddComponent, Seen would still be
            // null and the recorded position would stay at zero.
            root.AddComponent<PositionProbe>().Seen = p => seenAtCreate = p;
            new SceneObject("child", root.Transform).AddComponent<Recorder>();
        });
        var obj = f.In(() => SceneObject.Instantiate("Thing", new Vector3(3, 4, 0), Quaternion.Identity));
        Assert.NotNull(obj);
        Assert.Equal(new Vector3(3, 4, 0), seenAtCreate);
        // No frame has been stepped, so create and enable must have reached the template's child
        // before Instantiate returned.
        Assert.Equal(new[] { "r.create", "r.enable" }, obj!.GetComponentInChildren<Recorder>()!.Journal);
    }

    [Fact]
    public void Unknown_template_gives_none_and_logs()
    {
        var f = new EngineFixture();
        // A missing template gives null and a logged error, not an exception, even with
        // RethrowErrors on.
        Assert.Null(f.In(() => SceneObject.Instantiate("Nope", Vector3.Zero, Quaternion.Identity)));
        Assert.Contains(f.App.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'Nope'"));
    }

    [Fact]
    public void Component_lookups_walk_self_parents_and_children()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var root = new SceneObject("root");
            var rootRec = root.AddComponent<Recorder>();
            var mid = new SceneObject("mid", root.Transform);
            var leaf = new SceneObject("leaf", mid.Transform);
            var leafProbe = leaf.AddComponent<PositionProbe>();
            // The search upward passes "mid", which has no Recorder, and goes on to the root.
            Assert.Same(rootRec, leaf.GetComponentInParent<Recorder>());
            Assert.Same(leafProbe, root.GetComponentInChildren<PositionProbe>());
            leaf.SetActive(false);
            // Lookups among children skip inactive objects unless includeInactive is set, so the
            // same probe is missed here and found on the next line.
            Assert.Null(root.GetComponentInChildren<PositionProbe>());
            Assert.Same(leafProbe, root.GetComponentInChildren<PositionProbe>(includeInactive: true));
            Assert.Same(rootRec, f.App.Scene.FindObjectOfType<Recorder>());
        });
    }

    [Fact]
    public void A_throwing_component_is_logged_and_others_keep_running_when_not_rethrowing()
    {
        var f = new EngineFixture();
        f.App.RethrowErrors = false;
        var ok = f.In(() =>
        {
            // The throwing component is created first, so its update fails before the recorder's
            // turn. Two recorded updates in two frames show that the frame went on past it.
            new SceneObject("bad").AddComponent<Thrower>();
            return new SceneObject("good").AddComponent<Recorder>();
        });
        f.Step(2);
        Assert.Equal(2, ok.Journal.Count(s => s == "r.update"));
        Assert.Contains(f.App.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower"));
    }

    [Fact]
    public void Per_frame_callbacks_reach_inherited_overrides_in_creation_order_past_components_without_them()
    {
        var f = new EngineFixture();
        var journal = new List<string>();
        f.In(() =>
        {
            var o = new SceneObject("a");
            // Label and Journal are set before the component is added, because create and enable
            // are written during AddComponent.
            o.AddComponent(new Recorder { Label = "first", Journal = journal });
            o.AddComponent<Silent>();
            new SceneObject("b").AddComponent(new InheritedRecorder { Label = "second", Journal = journal });
            // "third" sits on the first object but is added after "second" on another object, so
            // the expected order follows creation and not the grouping by object.
            o.AddComponent(new Recorder { Label = "third", Journal = journal });
        });
        f.Step();
        Assert.Equal(new[] { "first.update", "second.update", "third.update" }, journal.Where(s => s.EndsWith(".update")));
        Assert.Equal(new[] { "first.late", "second.late", "third.late" }, journal.Where(s => s.EndsWith(".late")));

        // Destroyed ones leave the lists; the others keep their order.
        f.In(() => SceneObject.Destroy(f.App.Scene.FindObjectOfType<InheritedRecorder>()!.Object));
        // This step lets the destruction take effect at the end of its frame. The journal is
        // cleared afterwards, so the last step shows a whole frame without the destroyed
        // component.
        f.Step();
        journal.Clear();
        f.Step();
        Assert.Equal(new[] { "first.update", "third.update" }, journal.Where(s => s.EndsWith(".update")));
    }

    /// <summary>
    /// Overrides nothing itself, so its callbacks are found only if overrides inherited from
    /// Recorder count too.
    /// </summary>
    private class InheritedRecorder : Recorder { }

    /// <summary>
    /// Overrides a callback that is not called per frame, so it sits among the recorders without
    /// taking part in update or late update.
    /// </summary>
    private sealed class Silent : Component
    {
        protected internal override void OnStart() { }
    }

    private sealed class PositionProbe : Component
    {
        public Action<Vector3>? Seen;
        /// <summary>
        /// Without a subscriber the probe does nothing, which lets the lookup test use it as a
        /// plain marker.
        /// </summary>
        protected internal override void OnCreate() => Seen?.Invoke(Transform.Position);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
