/*
 * Checks calls scheduled by method name and coroutine-style routines on a component, both driven
 * by a virtual clock. A test builds a fixture, adds a Ticker or Waiter to a new object, schedules
 * work, and advances frames with Step; one frame is 0.02 s. The components write what ran and when
 * into a list, which the test then compares with the expected times. Nothing sleeps, so results
 * depend on the number of frames stepped and not on the machine's speed.
 */
using System.Collections;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

public class TimerTests
{
    private sealed class Ticker : Component
    {
        public List<(string what, float time)> Calls = new();
        public void Ping() => Calls.Add(("ping", App.Time.TimeSinceStart));
        public void Pong() => Calls.Add(("pong", App.Time.TimeSinceStart));
        private void Secret() => Calls.Add(("secret", App.Time.TimeSinceStart));
        public void HideSelf() => Object.SetActive(false);
        public Ticker? Other;
        /// <summary>Calls itself again at once, as a bot's decision step does.</summary>
        public void Again()
        {
            Calls.Add(("again", App.Time.TimeSinceStart));
            Invoke(nameof(Again), 0.05f);
        }
        /// <summary>Cancels the other's due call and asks for a new one of its own in the same round.</summary>
        public void CancelOtherAndAsk()
        {
            Calls.Add(("cancel", App.Time.TimeSinceStart));
            // The cancel has to come before the Invoke below: the other's record is given up
            // first, so a scheduler that recycled it at once would hand it to this new call while
            // the current round still refers to it.
            Other!.CancelInvoke();
            Invoke(nameof(Pong), 1f);
        }
    }

    private static (EngineFixture f, Ticker t) Make()
    {
        var f = new EngineFixture();
        var t = f.In(() => new SceneObject("t").AddComponent<Ticker>());
        return (f, t);
    }

    /// <summary>
    /// Four frames reach 0.08 s, so nothing has run; the fifth reaches 0.1 s and runs the call. Ten
    /// more frames show that it doesn't repeat.
    /// </summary>
    [Fact]
    public void Delayed_call_runs_once_at_its_time()
    {
        var (f, t) = Make();
        t.Invoke(nameof(Ticker.Ping), 0.1f);
        f.Step(4);
        Assert.Empty(t.Calls);
        f.Step();
        Assert.Single(t.Calls);
        Assert.Equal(0.1f, t.Calls[0].time, 3);
        f.Step(10);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void Repeating_call_keeps_its_cadence_and_cancelling_by_name_stops_only_that_one()
    {
        var (f, t) = Make();
        t.InvokeRepeating(nameof(Ticker.Ping), 0f, 0.1f);
        t.InvokeRepeating(nameof(Ticker.Pong), 0.05f, 0.5f);
        f.Step(25); // 0.5 s
        // A call due at 0 runs in the first frame, at 0.02. The next is still at 0.1 and not 0.12,
        // so the interval counts from the due time and late frames don't add up to drift.
        Assert.Equal(new[] { 0.02f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, t.Calls.Where(c => c.what == "ping").Select(c => MathF.Round(c.time, 2)));
        t.CancelInvoke(nameof(Ticker.Ping));
        Assert.False(t.IsInvoking(nameof(Ticker.Ping)));
        Assert.True(t.IsInvoking(nameof(Ticker.Pong)));
        int pings = t.Calls.Count(c => c.what == "ping");
        f.Step(50);
        Assert.Equal(pings, t.Calls.Count(c => c.what == "ping"));
        // 75 frames have passed, which is 1.5 s; the fourth pong would be due at 1.55 s.
        Assert.Equal(3, t.Calls.Count(c => c.what == "pong")); // 0.06, 0.56, 1.06 (first frame at or after)
        t.CancelInvoke();
        f.Step(50);
        Assert.Equal(3, t.Calls.Count(c => c.what == "pong"));
    }

    [Fact]
    public void A_call_that_asks_for_itself_again_allocates_nothing_once_warm()
    {
        var (f, t) = Make();
        t.Invoke(nameof(Ticker.Again), 0f);
        // Room is reserved up front so that growth of the test's own list isn't counted as an
        // allocation by the scheduler.
        t.Calls.Capacity = 1000;
        // These frames are the warm-up: whatever is created on first use is created before the
        // measurement starts.
        f.Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A 0.05 s delay lands on about each third 0.02 s frame, so 70 frames give some 23 calls.
        // Without this check, a call that had stopped repeating would also pass with zero bytes.
        Assert.True(t.Calls.Count > 15, $"{t.Calls.Count} calls");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_round_does_not_run_and_its_record_is_not_reused_early()
    {
        var (f, a) = Make();
        var b = f.In(() => new SceneObject("b").AddComponent<Ticker>());
        a.Other = b;
        // Both calls are due at 0.02 s and so fall in the same round; this one is asked for first
        // and must run first for the cancel to matter.
        a.Invoke(nameof(Ticker.CancelOtherAndAsk), 0.02f);
        b.Invoke(nameof(Ticker.Ping), 0.02f);
        f.Step(2);
        Assert.Equal("cancel", Assert.Single(a.Calls).what);
        Assert.Empty(b.Calls);
        // This brings the clock to 0.24 s, far short of the pong due about a second after the
        // cancel.
        f.Step(10);
        Assert.Single(a.Calls); // the new call is due a second later, not now
        Assert.True(a.IsInvoking(nameof(Ticker.Pong)));
    }

    [Fact]
    public void Private_methods_can_be_called_by_name_and_unknown_names_log_one_error()
    {
        var (f, t) = Make();
        // The name is a literal because nameof can't reach a private member of the nested class
        // from here.
        t.Invoke("Secret", 0f);
        t.Invoke("Missing", 0f);
        f.Step();
        Assert.Equal("secret", Assert.Single(t.Calls).what);
        var errors = f.App.Log.Recent.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Ticker", errors[0].Message);
        Assert.Contains("Missing", errors[0].Message);
    }

    /// <summary>
    /// Hiding leaves a pending call in place, unlike a routine, which stops when its object is
    /// hidden. Destroying the object drops the call and also clears it from the scheduler's pending
    /// count.
    /// </summary>
    [Fact]
    public void Calls_survive_hiding_the_object_but_not_destroying_it()
    {
        var (f, t) = Make();
        t.Invoke(nameof(Ticker.Ping), 0.05f);
        t.Object.SetActive(false);
        f.Step(5);
        Assert.Single(t.Calls);

        t.Invoke(nameof(Ticker.Ping), 0.05f);
        f.In(() => SceneObject.Destroy(t.Object));
        f.Step(5);
        Assert.Single(t.Calls);
        Assert.Equal(0, f.App.Scheduler.PendingTimerCount);
    }

    private sealed class Waiter : Component
    {
        public List<string> Log = new();
        public IEnumerator Body()
        {
            Log.Add($"begin@{App.Time.FrameCount}");
            yield return null;
            Log.Add($"next@{App.Time.FrameCount}");
            yield return Wait.Seconds(0.1f);
            Log.Add($"scaled@{App.Time.TimeSinceStart:F2}");
            yield return Wait.RealSeconds(0.1f);
            Log.Add($"real@{App.Time.RealTimeSinceStart:F2}");
            yield return Wait.EndOfFrame;
            Log.Add($"eof@{App.Time.FrameCount}");
            // Yielding another enumerator runs it to its end before this body goes on, so "inner"
            // is logged before "after-inner".
            yield return Inner();
            Log.Add("after-inner");
        }
        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
    }

    [Fact]
    public void Routine_waits_follow_virtual_time_and_frames()
    {
        var f = new EngineFixture();
        var w = f.In(() => new SceneObject("w").AddComponent<Waiter>());
        w.StartRoutine(w.Body());
        // The body runs up to its first yield inside StartRoutine, before any frame is stepped.
        Assert.Equal(new[] { "begin@0" }, w.Log);
        f.Step(30);
        // The first step still counts as frame 0 and ends the null wait at 0.02 s. Adding 0.1 s
        // twice gives 0.12 and 0.22; 0.22 s is the eleventh step, hence frame 10, and the
        // end-of-frame wait finishes within that same frame.
        Assert.Equal(new[] { "begin@0", "next@0", "scaled@0.12", "real@0.22", "eof@10", "inner", "after-inner" }, w.Log);
    }

    [Fact]
    public void Scaled_waits_pause_with_time_scale_zero_but_real_waits_do_not()
    {
        var f = new EngineFixture();
        var w = f.In(() => new SceneObject("w").AddComponent<Waiter>());
        f.App.Time.TimeScale = 0f;
        bool scaledDone = false, realDone = false;
        w.StartRoutine(Seq(Wait.Seconds(0.05f), () => scaledDone = true));
        w.StartRoutine(Seq(Wait.RealSeconds(0.05f), () => realDone = true));
        // Ten frames are 0.2 s of real time, well past both 0.05 s waits, so the scaled one is
        // held back by the time scale alone.
        f.Step(10);
        Assert.False(scaledDone);
        Assert.True(realDone);
    }

    /// <summary>
    /// Wraps one wait and one action as a routine, so the action's side effect shows whether the
    /// wait has ended.
    /// </summary>
    private static IEnumerator Seq(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Routines_stop_when_their_object_is_hidden()
    {
        var f = new EngineFixture();
        var w = f.In(() => new SceneObject("w").AddComponent<Waiter>());
        bool ran = false;
        // A null wait would end in the next frame, so hiding the object before any step is what
        // keeps the action from running.
        var r = w.StartRoutine(Seq(null!, () => ran = true));
        w.Object.SetActive(false);
        f.Step(3);
        Assert.False(ran);
        Assert.False(r.IsRunning);
    }
}
