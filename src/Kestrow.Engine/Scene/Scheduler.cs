/*
 * Runs delayed calls by method name, and routines built from enumerators, on the app's clocks and
 * frame counter. Invoke lists a Timer; RunTimers copies the due ones, RunDue calls them in order,
 * and Sweep then removes spent records and recycles them. Start runs a routine up to its first
 * wait, and RunRoutines or RunEndOfFrame hands it to Advance again once that wait is over.
 * Cancelling and stopping work through flags, so a call or routine can end others, or itself,
 * while a loop is running.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrow.Engine;

/// <summary>A running routine; finished once its enumerator ends or it is stopped.</summary>
public sealed class Routine : IWaitCondition
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool ResumeAtIsReal;
    internal bool AtEndOfFrame;
    internal long NotBeforeFrame;
    internal IWaitCondition? Condition;
    /// <summary>
    /// Also set when the body ends, throws or is refused by Start, so a routine that yields this
    /// one and waits on IsDone is released in each case.
    /// </summary>
    internal bool Stopped;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning => !Stopped;
    bool IWaitCondition.IsDone => Stopped;
}

/// <summary>Per-app delayed calls by method name and routines.</summary>
public sealed class Scheduler
{
    private sealed class Timer
    {
        public required Component Target;
        public required string Name;
        public required Action Action;
        public double Due;
        public double Repeat;
        public long Seq;
        public bool Cancelled;
    }

    // Method lookups are type metadata, the same for every app.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    private readonly App app;
    private readonly List<Timer> timers = new();
    private readonly List<Timer> dueScratch = new();
    private readonly Stack<Timer> freeTimers = new();
    private bool runningTimers;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> routineScratch = new();
    private long seq;
    private const double TimeEpsilon = 1e-5;

    internal Scheduler(App app) => this.app = app;

    public int PendingTimerCount => timers.Count;
    public int RunningRoutineCount => routines.Count;

    internal void Invoke(Component target, string methodName, float delay, float repeat)
    {
        var method = FindMethod(target.GetType(), methodName);
        if (method is null)
        {
            app.Log.Error($"{target.GetType().Name} has no parameterless method '{methodName}' to call by name; the call is ignored.");
            return;
        }
        // Delegates and timer records are reused, so a component that calls itself again and again allocates nothing.
        var cache = target.invokeDelegates ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!cache.TryGetValue(methodName, out var action)) cache[methodName] = action = (Action)method.CreateDelegate(typeof(Action), target);
        var t = freeTimers.Count > 0 ? freeTimers.Pop() : new Timer { Target = target, Name = methodName, Action = action };
        t.Target = target;
        t.Name = methodName;
        t.Action = action;
        // Due is in scaled time, and a negative delay counts as zero: at Time 2, a delay of -1
        // gives Due 2.
        t.Due = app.Time.Time + Math.Max(0f, delay);
        t.Repeat = repeat;
        t.Seq = seq++;
        t.Cancelled = false;
        timers.Add(t);
    }

    /// <summary>Drops cancelled timers and those of destroyed components, keeping their records for reuse.</summary>
    private void Sweep()
    {
        // Compacts in place and keeps the order: with the middle one of three timers cancelled,
        // the third moves to index 1, kept ends at 2 and the last slot is cut.
        int kept = 0;
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.Cancelled || !t.Target.IsAlive)
            {
                t.Cancelled = true;
                // A call being run may cancel others still listed as due this round: reuse none until it is over.
                if (!runningTimers) freeTimers.Push(t);
            }
            else timers[kept++] = t;
        }
        timers.RemoveRange(kept, timers.Count - kept);
    }

    internal static MethodInfo? FindMethod(Type type, string name) =>
        methodCache.GetOrAdd((type, name), static key =>
        {
            // Goes up one type at a time with DeclaredOnly, because reflection on a derived type
            // does not return private methods of its bases. A match that returns a value or is
            // generic is passed over and the search goes on.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters) return m;
            }
            return null;
        });

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var t in timers)
            if (t.Target == target && (methodName is null || t.Name == methodName)) t.Cancelled = true;
        Sweep();
    }

    internal bool IsPending(Component target, string methodName)
    {
        // A one-shot call is flagged Cancelled before it runs, so asking from inside it gives
        // false; a repeating one gives true.
        foreach (var t in timers)
            if (!t.Cancelled && t.Target == target && t.Name == methodName) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first; a repeating call runs at most once a frame.</summary>
    internal void RunTimers()
    {
        // Frame times are sums of float steps; a call due at 0.1 s must not slip a frame over rounding.
        double now = app.Time.Time + TimeEpsilon;
        dueScratch.Clear();
        // Works on a copy, so a call added by a running method waits for the next RunTimers, even
        // with zero delay.
        foreach (var t in timers)
            if (t.Due <= now && !t.Cancelled) dueScratch.Add(t);
        if (dueScratch.Count == 0) return;
        // List.Sort is not stable, so Seq keeps calls with the same Due in the order they were
        // asked for.
        dueScratch.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        runningTimers = true;
        try { RunDue(now); }
        finally { runningTimers = false; }
        Sweep();
        dueScratch.Clear();
    }

    private void RunDue(double now)
    {
        foreach (var t in dueScratch)
        {
            if (t.Cancelled) continue;
            if (!t.Target.IsAlive) { t.Cancelled = true; continue; }
            if (t.Repeat > 0)
            {
                // Moved on before the call. With Due 1, Repeat 0.5 and now 1.2 the next Due is
                // 1.5; with now 3.2 that is already past, so it becomes 3.7.
                t.Due += t.Repeat;
                if (t.Due <= now) t.Due = now + t.Repeat; // drop a backlog rather than bursting
            }
            else t.Cancelled = true;
            app.Guard(t.Target, t.Name, t.Action);
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            app.Log.Warning($"A routine of {owner} was not started: its object is inactive or destroyed.");
            r.Stopped = true;
            return r;
        }
        routines.Add(r);
        // Runs the body up to its first wait before returning, so the routine may already be
        // finished.
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null) return;
        // Just a flag: Resume takes the routine off the list after its loop, and Advance checks it
        // after each step.
        r.Stopped = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stopped = true;
    }

    /// <summary>Resumes routines whose wait is over (the per-frame phase after timers).</summary>
    internal void RunRoutines() => Resume(endOfFrame: false);

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    internal void RunEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        routineScratch.Clear();
        // A copy, because routines resumed here may start others, which add to the list. Those
        // have had their first step already.
        routineScratch.AddRange(routines);
        foreach (var r in routineScratch)
        {
            if (r.Stopped) continue;
            // A routine whose object is found inactive here ends for good and does not resume when
            // the object is active again. The component's Enabled is not checked.
            if (!r.Owner.IsAlive || !r.Owner.Object.ActiveInHierarchy) { r.Stopped = true; continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame)
            {
                if (app.Time.FrameCount < r.NotBeforeFrame) continue;
                if (r.Condition is { IsDone: false }) continue;
                double now = (r.ResumeAtIsReal ? app.Time.RealTimeSinceStart : app.Time.Time) + TimeEpsilon;
                if (now < r.ResumeAt) continue;
            }
            Advance(r);
        }
        routines.RemoveAll(static r => r.Stopped);
    }

    private void Advance(Routine r)
    {
        r.Condition = null;
        r.AtEndOfFrame = false;
        // With these resets the condition and time tests in Resume pass, unless the next yield
        // sets a new wait.
        r.ResumeAt = double.NegativeInfinity;
        // "Next frame" from between frames is the frame about to run.
        r.NotBeforeFrame = app.InFrame ? app.Time.FrameCount + 1 : app.Time.FrameCount;
        // Goes round again just after a push or a pop, so a nested enumerator starts, and its
        // caller carries on after it, without losing a frame.
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                app.ReportError(r.Owner, "routine", e);
                // A throw in a nested enumerator ends the whole routine; the enumerators below it
                // get no chance to catch it.
                r.Stopped = true;
                return;
            }
            // The step may have stopped its own routine, in which case what it yielded is ignored.
            if (r.Stopped) return;
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitTime w:
                    r.ResumeAtIsReal = w.RealTime;
                    // At Time 4, a wait of 0.5 gives 4.5. A zero wait still holds until
                    // NotBeforeFrame.
                    r.ResumeAt = (w.RealTime ? app.Time.RealTimeSinceStart : app.Time.Time) + w.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                // Tested before IWaitCondition, so an object that is both is run as a nested body,
                // not polled.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IWaitCondition c:
                    r.Condition = c;
                    return;
                default: // null or anything else: the next frame
                    return;
            }
        }
        // Reached when the outermost enumerator has ended.
        r.Stopped = true;
    }
}
