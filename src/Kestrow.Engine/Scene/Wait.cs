namespace Kestrow.Engine;

/// <summary>Things a routine can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Waits this many scaled seconds (paused when time is scaled to 0).</summary>
    public static WaitTime Seconds(float seconds) => new(seconds, realTime: false);
    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static WaitTime RealSeconds(float seconds) => new(seconds, realTime: true);
    /// <summary>Resumes after this frame has been drawn.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    /// <summary>Resumes in the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame = null;
    /// <summary>Resumes once the condition holds, checked every frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitTime
{
    public float Seconds { get; }
    public bool RealTime { get; }
    public WaitTime(float seconds, bool realTime) { Seconds = seconds; RealTime = realTime; }
}

public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }

/// <summary>Anything a routine can wait on that decides for itself when it is over.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public bool IsDone => condition();
}
