namespace Kestrow.Engine;

/// <summary>An event fired when playback reaches a frame: calls a method by name on the animator's object.</summary>
public readonly record struct AnimationEventSpec(int Frame, string Method);

/// <summary>A named sequence of sprites played at a fixed rate.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FramesPerSecond { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEventSpec> Events { get; }

    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop, IReadOnlyList<AnimationEventSpec>? events = null)
    {
        if (frames.Count == 0) throw new ArgumentException($"animation '{name}' has no frames", nameof(frames));
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), $"animation '{name}' needs a positive frame rate");
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
        Events = events ?? Array.Empty<AnimationEventSpec>();
    }

    public float Length => Frames.Count / FramesPerSecond;
}
