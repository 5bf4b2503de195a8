namespace Kestrow.Engine;

/// <summary>The clocks of one app. All values are read-only to the game except the settings.</summary>
public sealed class AppTime
{
    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many fixed steps run in one frame, so a long frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Scaled frame durations are clamped to this, as a long stall should not fling objects.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled duration of this frame (the fixed step inside fixed callbacks).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real duration of this frame, unclamped and unscaled.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled engine time in seconds since start.</summary>
    public float TimeSinceStart => (float)time;
    /// <summary>Real seconds since start.</summary>
    public double RealTimeSinceStart { get; internal set; }
    public float FixedTime => (float)fixedTime;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Desired frames per second; -1 means the backend's default (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Screen sleep timeout; <see cref="NeverSleep"/> keeps the screen on.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    internal double time;
    internal double fixedTime;
    internal double accumulator;

    /// <summary>Double-precision scaled time, for schedulers.</summary>
    public double Time => time;
}
