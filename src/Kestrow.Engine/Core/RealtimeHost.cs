using System.Diagnostics;

namespace Kestrow.Engine;

/// <summary>A platform the real-time host runs on: a window and its devices, or nothing at all.</summary>
public interface IPlatformBackend : IFrameRenderer, IDisposable
{
    /// <summary>Creates the window and devices for the app.</summary>
    void Open(App app);
    /// <summary>Fills the app's input for the coming frame.</summary>
    void PollInput(App app);
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Waits as needed to hold the app's target frame rate; true when the backend paces frames itself.</summary>
    bool PacesFrames { get; }
}

/// <summary>A backend without window, sound or input: the same frame loop, headless.</summary>
public sealed class NullBackend : IPlatformBackend
{
    public void Open(App app) { }
    public void PollInput(App app) { }
    public void Render(App app) { }
    public bool CloseRequested => false;
    public bool PacesFrames => false;
    public void Dispose() { }
}

/// <summary>Runs one app in real time on a backend until the window closes, the app quits or a frame limit is hit.</summary>
public sealed class RealtimeHost
{
    private readonly App app;
    private readonly IPlatformBackend backend;

    /// <summary>Called after every frame with the frame number (the program uses it for --frames and screenshots).</summary>
    public Action<long>? AfterFrame { get; set; }
    /// <summary>Called each frame before the app steps (embedded services pump here).</summary>
    public Action? BeforeFrame { get; set; }

    public RealtimeHost(App app, IPlatformBackend backend)
    {
        this.app = app;
        this.backend = backend;
    }

    /// <param name="openBackend">False when the caller already opened the backend (to report a failed window itself).</param>
    /// <returns>The number of frames run.</returns>
    public long Run(long maxFrames = long.MaxValue, bool openBackend = true)
    {
        if (openBackend) using (app.Enter()) backend.Open(app);
        app.Renderer = backend;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (frames < maxFrames && !backend.CloseRequested && !app.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Max(now - last, 1e-4);
            last = now;
            BeforeFrame?.Invoke();
            using (app.Enter()) backend.PollInput(app);
            app.Step(dt, dt);
            frames++;
            AfterFrame?.Invoke(frames);
            if (!backend.PacesFrames) Pace(clock, now);
        }
        return frames;
    }

    private void Pace(Stopwatch clock, double frameStart)
    {
        int target = app.Time.TargetFrameRate > 0 ? app.Time.TargetFrameRate : 60;
        double until = frameStart + 1.0 / target;
        double left = until - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(50);
    }
}
