/*
 * Drives Animator by hand with chosen time steps and checks which state it is in and which sprite
 * it shows. Calls that create objects or advance time go through the fixture's In, and time builds
 * up from one Advance to the next, so each expectation depends on the steps before it. The first
 * test walks one animator through parameter, time and controller changes; the second follows a
 * two-frame clip across a change of renderer.
 */
using Kestrow.Engine;
using Kestrow.Engine.Tests.Core;
using Xunit;

namespace Kestrow.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// The transition to walk names no From state, and the test relies on it firing from idle.
    /// Leaving hit depends on time alone: it has no conditions and waits for the end of its 0.1
    /// seconds.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorController()
        .AddState(new AnimatorState { Name = "idle", Duration = 1f, Loop = true }, isDefault: true)
        .AddState(new AnimatorState { Name = "walk", Duration = 1f, Loop = true })
        .AddState(new AnimatorState { Name = "hit", Duration = 0.1f })
        .AddTransition(new AnimatorTransition { To = "walk", Conditions = [("moving", true)] })
        .AddTransition(new AnimatorTransition { From = "walk", To = "idle", Conditions = [("moving", false)] })
        .AddTransition(new AnimatorTransition { From = "hit", To = "idle", AtEnd = true });

    [Fact]
    public void Transitions_follow_every_change_of_parameters_time_state_and_controller()
    {
        var f = new EngineFixture();
        var a = f.In(() => new SceneObject("a").AddComponent<Animator>());
        var controller = Controller();
        a.Controller = controller;
        // Advances the given number of times, then returns the name of the state that the animator
        // ended in.
        string After(float dt, int frames = 1)
        {
            for (int i = 0; i < frames; i++) f.In(() => a.Advance(dt));
            return a.CurrentStateName;
        }

        Assert.Equal("idle", After(0.02f, 10));
        // Writes the value that an unset parameter already counts as, so no transition may follow.
        a.SetBool("moving", false); // no change of value
        Assert.Equal("idle", After(0.02f));
        a.SetBool("moving", true);
        Assert.Equal("walk", After(0.02f));
        Assert.Equal("walk", After(0.02f, 10));
        a.SetBool("moving", false);
        Assert.Equal("idle", After(0.02f));

        // A state that ends moves on once its time is up, with nothing else changed.
        f.In(() => a.Play("hit"));
        // Time in hit adds up to 0.05, then 0.09, then 0.11 seconds, and the third step is the
        // first to pass the duration of 0.1.
        Assert.Equal("hit", After(0.05f));
        Assert.Equal("hit", After(0.04f));
        Assert.Equal("idle", After(0.02f));
        Assert.Equal("idle", After(0.02f, 3));

        // A transition added while nothing changes is seen at once.
        controller.AddTransition(new AnimatorTransition { From = "idle", To = "hit" });
        Assert.Equal("hit", After(0.02f));
        // Only 0.04 more seconds have gone by, less than the 0.1 that hit lasts, so its way back
        // to idle is not yet due.
        Assert.Equal("hit", After(0.02f, 2));

        // So is another controller, even one with as many transitions.
        var other = new AnimatorController()
            .AddState(new AnimatorState { Name = "idle", Duration = 1f, Loop = true }, isDefault: true)
            .AddTransition(new AnimatorTransition { To = "idle", Conditions = [("moving", false)] });
        // Three fillers that cannot fire, as no state is called elsewhere. They bring the count to
        // four, the same as in the old controller, so comparing counts would not reveal the swap.
        for (int i = 0; i < 3; i++) other.AddTransition(new AnimatorTransition { From = "elsewhere", To = "idle" });
        a.Controller = other;
        Assert.Equal("idle", After(0.02f));
    }

    [Fact]
    public void Clip_frames_go_to_the_objects_sprite_renderer_and_to_its_next_one_once_it_is_destroyed()
    {
        var f = new EngineFixture();
        var frames = new[] { Pixel("f0"), Pixel("f1") };
        var o = f.In(() => new SceneObject("a"));
        var first = f.In(() => o.AddComponent<SpriteRenderer>());
        var a = f.In(() => o.AddComponent<Animator>());
        // At 10 frames a second each sprite lasts 0.1 seconds and the loop 0.2. The clip time is
        // 0.05 (f0), then 0.15 (f1), then 0.25, which wraps to 0.05 and gives f0 again on the
        // second renderer.
        a.Controller = new AnimatorController()
            .AddState(new AnimatorState { Name = "spin", Clip = new AnimationClip("spin", frames, framesPerSecond: 10f, loop: true) });

        f.In(() => a.Advance(0.05f));
        Assert.Same(frames[0], first.Sprite);
        f.In(() => a.Advance(0.1f));
        Assert.Same(frames[1], first.Sprite);

        f.In(() => SceneObject.Destroy(first));
        f.Step();
        var second = f.In(() => o.AddComponent<SpriteRenderer>());
        f.In(() => a.Advance(0.1f));
        Assert.Same(frames[0], second.Sprite);
    }

    /// <summary>
    /// Tests compare sprites by reference, so the blank pixel's content does not matter.
    /// </summary>
    private static Sprite Pixel(string name) => new(name, 1, 1, new byte[4], System.Numerics.Vector2.Zero);
}
