namespace Kestrow.Engine;

/// <summary>
/// One state of an animator: a sprite clip and/or a pose function of time, with events.
/// Event frames count in clip frames; a state without a clip uses <see cref="FramesPerSecond"/>.
/// </summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }
    /// <summary>Length in seconds of a clip-less state.</summary>
    public float Duration { get; init; }
    public bool Loop { get; init; }
    public float FramesPerSecond { get; init; } = 12f;
    /// <summary>Called each frame with the animator and the seconds since the state began (for property animation).</summary>
    public Action<Animator, float>? Pose { get; init; }
    public IReadOnlyList<AnimationEventSpec> Events { get; init; } = Array.Empty<AnimationEventSpec>();

    public float Length => Clip?.Length ?? Duration;
    public bool Loops => Clip?.Loop ?? Loop;
    public float Rate => Clip?.FramesPerSecond ?? FramesPerSecond;
    private IReadOnlyList<AnimationEventSpec>? allEvents;
    // Joined once: the animator asks every frame.
    internal IReadOnlyList<AnimationEventSpec> AllEvents => allEvents ??= Clip is { Events.Count: > 0 } c ? c.Events.Concat(Events).ToArray() : Events;
}

/// <summary>A move from one state (or any, when From is null) to another when bool parameters match, or when the state ends.</summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public IReadOnlyList<(string parameter, bool value)> Conditions { get; init; } = Array.Empty<(string, bool)>();
    /// <summary>Only once the source state has played to its end.</summary>
    public bool AtEnd { get; init; }
}

/// <summary>States and transitions shared by every animator that uses them.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();

    public string DefaultState { get; private set; } = "";
    public IReadOnlyCollection<AnimatorState> States => states.Values;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController AddState(AnimatorState state, bool isDefault = false)
    {
        states[state.Name] = state;
        if (isDefault || DefaultState.Length == 0) DefaultState = state.Name;
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition t)
    {
        transitions.Add(t);
        return this;
    }

    public AnimatorState? Find(string name) => states.GetValueOrDefault(name);
}
