namespace Kestrow.Engine;

/// <summary>
/// Steps several apps, and anything else that lives on the same virtual clock (in-memory services),
/// in one thread with a fixed frame duration. Each app is current only while it is stepped, so no
/// per-app state leaks from one to another.
/// </summary>
public sealed class LockstepHost
{
    private readonly List<App> apps = new();
    private readonly List<Action<double>> tickers = new();

    public float FrameSeconds { get; set; }
    /// <summary>Virtual seconds since the host started.</summary>
    public double Now { get; private set; }
    public long Frames { get; private set; }
    public IReadOnlyList<App> Apps => apps;

    public LockstepHost(float frameSeconds = 1f / 60f) => FrameSeconds = frameSeconds;

    public App Add(App app) { apps.Add(app); return app; }
    public void Remove(App app) => apps.Remove(app);

    /// <summary>Something stepped once per frame with the virtual time, before the apps (a server core, a network simulator).</summary>
    public void AddTicker(Action<double> tick) => tickers.Add(tick);

    public void Step()
    {
        Now += FrameSeconds;
        foreach (var t in tickers) t(Now);
        foreach (var app in apps.ToArray()) app.Step(FrameSeconds, FrameSeconds);
        Frames++;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
