using System.Diagnostics;
using Kestrow.App.Demo;
using Kestrow.Engine;
using Kestrow.Engine.Raylib;
using EngineApp = Kestrow.Engine.App;

namespace Kestrow.App;

/// <summary>
/// Starts the program: parses the flags, makes the app and its backend, installs the first screen and runs
/// the frame loop. Later features add flags to <see cref="CommandLine"/> and swap <see cref="FirstScreen"/>.
/// </summary>
public sealed class Launcher
{
    public CommandLine CommandLine { get; } = new();

    /// <summary>Registers the scenes and loads the first one.</summary>
    public Action<EngineApp, LaunchOptions> FirstScreen { get; set; } = DemoScreen.Install;

    public TextWriter Out { get; set; } = Console.Out;
    public TextWriter Error { get; set; } = Console.Error;

    public int Run(string[] args)
    {
        var (options, _, code) = CommandLine.Parse(args, Out, Error);
        return options is null ? code : Run(options);
    }

    public int Run(LaunchOptions o)
    {
        if (o.CheckImage != null) return CheckImage(o.CheckImage);

        var app = new EngineApp("kestrow", prefs: new FilePreferences(FilePreferences.DefaultPath()));
        app.Log.Sink = Log.ConsoleSink();
        app.Log.MinimumLevel = LogLevel.Info;

        IPlatformBackend backend;
        RaylibBackend? window = null;
        if (o.Headless) backend = new NullBackend();
        else backend = window = new RaylibBackend(new WindowOptions { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, Uncapped = o.Stress });

        using (backend)
        {
            var host = new RealtimeHost(app, backend);
            var clock = new Stopwatch();
            const long warmUp = 30;
            host.AfterFrame = frame =>
            {
                if (frame == warmUp) clock.Start();
                // The shot is taken while the last frame draws, before it is shown.
                if (window != null && o.Screenshot != null && o.Frames is { } n && frame == n - 1) window.RequestScreenshot(o.Screenshot);
            };
            try
            {
                using (app.Enter()) backend.Open(app);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Error.WriteLine($"kestrow: {e.Message}");
                return 1;
            }
            using (app.Enter()) FirstScreen(app, o);
            if (window != null && o.Screenshot != null && o.Frames is null or 1) window.RequestScreenshot(o.Screenshot);

            long frames = host.Run(o.Frames ?? long.MaxValue, openBackend: false);
            clock.Stop();
            if (o.Stress) ReportRate(frames - warmUp, clock.Elapsed, app, window);
            if (window != null && o.Screenshot != null && !window.ScreenshotSaved)
            {
                Error.WriteLine($"kestrow: no screenshot was written to {o.Screenshot} (the window closed before the last frame, or the file could not be written).");
                return 1;
            }
        }
        return 0;
    }

    private void ReportRate(long frames, TimeSpan elapsed, EngineApp app, RaylibBackend? window)
    {
        if (frames <= 0 || elapsed <= TimeSpan.Zero) { Out.WriteLine("stress: too few frames to measure; run with --frames 300 or more"); return; }
        int widgets = 0;
        foreach (var r in app.Ui.Roots) widgets += Count(r);
        Out.WriteLine($"stress: {frames / elapsed.TotalSeconds:F1} frames/s over {frames} frames, {window?.LastSpriteCount ?? 0} sprites drawn, {widgets} UI elements");
    }

    private static int Count(UiElement e) => 1 + e.Children.Sum(Count);

    private int CheckImage(string path)
    {
        int colors = ImageCheck.CountColors(path);
        if (colors < 0) { Error.WriteLine($"check-image: cannot read a picture at {path}"); return 1; }
        if (colors < 2) { Error.WriteLine($"check-image: {path} is blank (one colour)"); return 1; }
        Out.WriteLine($"check-image: {path} shows {(colors >= 64 ? "64 or more" : colors.ToString())} colours");
        return 0;
    }
}
