using System.Runtime.InteropServices;

namespace Kestrow.Engine;

/// <summary>
/// Plays the states of a controller on its object: picks states from bool parameters, shows the
/// current clip frame on the object's sprite renderer and fires events that call a method by name
/// on the object's components.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private AnimatorState? state;
    private float stateTime;
    private int lastEventFrame = -1;

    // Bumped whenever a parameter takes a new value.
    private int boolsVersion;
    // What the last search for a transition that found none depended on. The search reads only
    // these, so while none of them changes it would find none again; most frames skip it.
    private int quietVersion = -1, quietTransitions;
    private AnimatorState? quietState;
    private AnimatorController? quietController;
    private bool quietEnded;

    public AnimatorController? Controller { get; set; }
    /// <summary>Playback speed; 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Where clip frames go; the object's own sprite renderer when not set.</summary>
    public SpriteRenderer? Target { get; set; }

    public string CurrentStateName => state?.Name ?? "";
    public float StateTime => stateTime;
    public float NormalizedTime => state is { Length: > 0 } s ? stateTime / s.Length : 0f;

    public void SetBool(string name, bool value)
    {
        ref bool slot = ref CollectionsMarshal.GetValueRefOrAddDefault(bools, name, out bool existed);
        if (existed && slot == value) return;
        slot = value;
        boolsVersion++;
    }

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>Starts a state from its beginning; an unknown name does nothing.</summary>
    public void Play(string stateName)
    {
        var s = Controller?.Find(stateName);
        if (s is null)
        {
            App.Log.Warning($"{Object.Name}: the animator has no state '{stateName}'.");
            return;
        }
        Enter(s);
        Apply();
    }

    protected internal override void OnEnable()
    {
        // Showing an object restarts its animation from the default state.
        var s = Controller?.Find(Controller.DefaultState);
        if (s != null) { Enter(s); Apply(); }
    }

    protected internal override void OnUpdate() => Advance(App.Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds of playback.</summary>
    public void Advance(float dt)
    {
        if (Controller is null) return;
        if (state is null)
        {
            var d = Controller.Find(Controller.DefaultState);
            if (d is null) return;
            Enter(d);
        }
        stateTime += dt * Speed;
        FireEvents();
        if (!IsAlive || state is null) return;
        var next = NothingToPick() ? null : PickTransition();
        if (next != null) Enter(next);
        Apply();
    }

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0f;
        lastEventFrame = -1;
    }

    private bool Ended => state is { } s && !s.Loops && stateTime >= s.Length;

    private bool NothingToPick()
    {
        var c = Controller!;
        bool ended = Ended;
        return quietVersion == boolsVersion && ReferenceEquals(quietState, state) && quietEnded == ended
            && ReferenceEquals(quietController, c) && quietTransitions == c.Transitions.Count;
    }

    private AnimatorState? PickTransition()
    {
        var found = SearchTransitions();
        if (found is null)
        {
            quietVersion = boolsVersion;
            quietState = state;
            quietEnded = Ended;
            quietController = Controller;
            quietTransitions = Controller!.Transitions.Count;
        }
        return found;
    }

    private AnimatorState? SearchTransitions()
    {
        // Index loops: this runs every frame for every animator and must not allocate.
        var transitions = Controller!.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null && t.From != state!.Name) continue;
            if (t.To == state!.Name && t.From == null) continue; // "any state" never re-enters its target
            if (t.AtEnd && !Ended) continue;
            bool ok = true;
            var conditions = t.Conditions;
            for (int k = 0; k < conditions.Count; k++)
                if (GetBool(conditions[k].parameter) != conditions[k].value) { ok = false; break; }
            if (ok) return Controller.Find(t.To);
        }
        return null;
    }

    private void FireEvents()
    {
        var s = state!;
        var events = s.AllEvents;
        if (events.Count == 0) return;
        int totalFrames = Math.Max(1, (int)MathF.Round(s.Length * s.Rate));
        int frame = (int)MathF.Floor(stateTime * s.Rate);
        if (!s.Loops) frame = Math.Min(frame, totalFrames);
        while (lastEventFrame < frame)
        {
            lastEventFrame++;
            int inClip = s.Loops ? lastEventFrame % totalFrames : lastEventFrame;
            for (int k = 0; k < events.Count; k++)
                if (events[k].Frame == inClip) CallOnObject(events[k].Method);
            if (!IsAlive || state != s) return;
        }
    }

    private void CallOnObject(string method)
    {
        bool found = false;
        foreach (var c in Object.Components.ToArray())
        {
            var m = Scheduler.FindMethod(c.GetType(), method);
            if (m is null) continue;
            found = true;
            App.Guard(c, method, () => m.Invoke(c, null));
        }
        if (!found) App.Log.Error($"{Object.Name}: animation event '{method}' found no component with that method.");
    }

    // The object's first sprite renderer, found once: components are only ever appended, so it
    // stays the first until it is removed.
    private SpriteRenderer? ownRenderer;

    private SpriteRenderer? OwnRenderer()
    {
        if (ownRenderer is null || !ownRenderer.IsAlive || ownRenderer.Object != Object) ownRenderer = Object.GetComponent<SpriteRenderer>();
        return ownRenderer;
    }

    private void Apply()
    {
        if (state is null) return;
        if (state.Clip is { } clip)
        {
            var target = Target ?? OwnRenderer();
            if (target != null)
            {
                int n = clip.Frames.Count;
                int i = (int)MathF.Floor(stateTime * clip.FramesPerSecond);
                i = clip.Loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
                target.Sprite = clip.Frames[i];
            }
        }
        state.Pose?.Invoke(this, stateTime);
    }
}
