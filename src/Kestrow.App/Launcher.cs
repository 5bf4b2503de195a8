/*
 * Turns parsed options into one run of the program and its exit code. Checks that need no app
 * (picture, content, contact sheet) return early; otherwise content is loaded for a game run, the
 * app and session are made, the backend is opened, the first screen is installed and the frame
 * loop runs. Hooks around each frame handle timings, the pose and the screenshot. After the loop
 * the results are judged, and a failure is written to Error with a non-zero code.
 */
using System.Diagnostics;
using Kestrow.App.Demo;
using Kestrow.Content;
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

    /// <summary>Registers the scenes and loads the first one; none shows the main menu (the demonstration with --stress).</summary>
    public Action<EngineApp, LaunchOptions>? FirstScreen { get; set; }

    public TextWriter Out { get; set; } = Console.Out;
    public TextWriter Error { get; set; } = Console.Error;

    /// <summary>
    /// Null options mean the parser has already decided the outcome, and its code is passed on.
    /// </summary>
    public int Run(string[] args)
    {
        var (options, _, code) = CommandLine.Parse(args, Out, Error);
        return options is null ? code : Run(options);
    }

    public int Run(LaunchOptions o)
    {
        var timings = o.Timings ? new StartupTimings(Out) : null;
        if (o.CheckImage != null) return CheckImage(o.CheckImage);

        // A custom first screen or --stress runs without content, and then there is no session
        // either.
        bool game = FirstScreen is null && !o.Stress;
        GameContent? content = null;
        if (game || o.CheckContent || o.ContentSheet != null)
        {
            var root = ContentLocator.Find(out var problem);
            if (root is null)
            {
                Error.WriteLine($"kestrow: {problem}");
                return 1;
            }
            if (o.CheckContent) return ContentTool.Check(root, Out);
            if (o.ContentSheet != null) return ContentTool.RenderSheet(root, o.ContentSheet, Out);
            int rc = LoadContent(root, o, out content);
            // Null content is the failure signal; LoadContent has already written the reason and
            // rc tells a content error from a usage error.
            if (content is null) return rc;
        }

        var app = new EngineApp("kestrow");
        app.Log.Sink = Log.ConsoleSink();
        app.Log.MinimumLevel = LogLevel.Info;
        // Opened once the log prints, so a broken file is reported rather than replaced silently.
        GameSession.OpenPreferences(app, FilePreferences.DefaultPath());

        // Declared outside the backend's using block, so the session is disposed after the
        // backend, on the early returns too.
        using var session = content is null ? null : GameSession.Start(app, content, o, Error);
        if (o.MenuScreen is { } screen) app.SetState(new MenuScreenRequest(screen));
        if (content is not null && session is null) return 1;

        IPlatformBackend backend;
        // Kept under its own type for screenshots and the sprite count, which only the window
        // backend offers here; it stays null when headless.
        RaylibBackend? window = null;
        if (o.Headless) backend = new NullBackend();
        else backend = window = new RaylibBackend(new WindowOptions { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, Uncapped = o.Stress || o.MeasureHud != null });

        using (backend)
        {
            var host = new RealtimeHost(app, backend);
            if (timings != null && content != null)
            {
                timings.GameScene = content.Connector.gameSceneName;
                // The host's existing hook is kept and called first, so adding timings does not
                // replace it.
                var before = host.BeforeFrame;
                host.BeforeFrame = () => { before?.Invoke(); timings.BeforeFrame(app); };
            }
            var clock = new Stopwatch();
            const long warmUp = 30;
            bool posed = false;
            host.AfterFrame = frame =>
            {
                timings?.AfterFrame(app);
                // Leaves the first 30 frames out of the rate. With --frames 300, the time covers
                // the 270 passed to ReportRate.
                if (frame == warmUp) clock.Start();
                if (session is not null && PoseFinished(app, window, o, ref posed)) app.QuitRequested = true;
                // The shot is taken while the last frame draws, before it is shown.
                if (window != null && o.Screenshot != null && o.Frames is { } n && frame == n - 1) window.RequestScreenshot(o.Screenshot);
            };
            try
            {
                // Opened here and not by host.Run, so that a missing library or failed window ends
                // with a message, and the first screen is installed on an open backend.
                using (app.Enter()) backend.Open(app);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Error.WriteLine($"kestrow: {e.Message}");
                return 1;
            }
            using (app.Enter())
            {
                if (FirstScreen is { } first) first(app, o);
                else if (session is not null) session.ShowMenu();
                else DemoScreen.Install(app, o);
            }
            // With --frames 1 the hook above would have to fire after frame 0, before any frame
            // has run, so the shot is requested here. Without a frame limit no last frame is
            // known, and the first one drawn is taken. A pose makes its own request.
            if (window != null && o.Screenshot != null && o.Pose is null && o.Frames is null or 1) window.RequestScreenshot(o.Screenshot);

            long frames = host.Run(o.Frames ?? long.MaxValue, openBackend: false);
            clock.Stop();
            if (o.Stress) ReportRate(frames - warmUp, clock.Elapsed, app, window);
            if (session is not null && !session.QuickPlayFinished(Error)) return 1;
            // Whether the file was saved is known only after the loop, since a request is carried
            // out while a later frame draws.
            if (window != null && o.Screenshot != null && !window.ScreenshotSaved)
            {
                Error.WriteLine($"kestrow: no screenshot was written to {o.Screenshot} (the window closed before the last frame, or the file could not be written).");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// With --pose or --measure-hud: true once the wanted frame was saved or the rates printed. The shot is
    /// asked for after the frame the moment was reached in and taken while the next one draws.
    /// </summary>
    private bool PoseFinished(EngineApp app, RaylibBackend? window, LaunchOptions o, ref bool requested)
    {
        if (!Kestrow.ScreenPose.IsOn(app)) return false;
        var pose = Kestrow.ScreenPose.Of(app);
        // A measurement's report ends the run before any screenshot is considered.
        if (pose.report is { } report)
        {
            Out.WriteLine(report);
            return true;
        }
        if (!pose.shotDue) return false;
        // The first call with a shot due requests it and returns false, so one more frame draws;
        // the next call finds requested set and ends the run. With no window or no path there is
        // nothing to wait for.
        if (requested || window is null || o.Screenshot is null) return true;
        window.RequestScreenshot(o.Screenshot);
        requested = true;
        return false;
    }

    /// <summary>Loads and checks the content and applies --set; null content with the exit code on failure.</summary>
    private int LoadContent(string root, LaunchOptions o, out GameContent? content)
    {
        content = null;
        var result = ContentLoader.LoadAll(root);
        if (!result.Ok)
        {
            foreach (var e in result.Errors) Error.WriteLine(e.ToString());
            Error.WriteLine($"kestrow: the content in {root} has {result.Errors.Count} error(s); fix them (kestrow --check-content lists them).");
            return 1;
        }
        // Overrides are applied to the loaded content before it is handed out. One bad override
        // rejects the run, and content stays null.
        var problems = SettingsOverrides.Apply(result.Content!, o.Sets);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Error.WriteLine($"--set {p}");
            return CommandLine.UsageError;
        }
        content = result.Content;
        return 0;
    }

    private void ReportRate(long frames, TimeSpan elapsed, EngineApp app, RaylibBackend? window)
    {
        // A run that ends within the warm-up gives zero or fewer frames (20 - 30 = -10) and a
        // clock that never started, so no rate can be worked out.
        if (frames <= 0 || elapsed <= TimeSpan.Zero) { Out.WriteLine("stress: too few frames to measure; run with --frames 300 or more"); return; }
        int widgets = 0;
        foreach (var r in app.Ui.Roots) widgets += Count(r);
        Out.WriteLine($"stress: {frames / elapsed.TotalSeconds:F1} frames/s over {frames} frames, {window?.LastSpriteCount ?? 0} sprites drawn, {widgets} UI elements");
    }

    /// <summary>
    /// Counts the element itself plus its descendants: a panel holding two plain labels gives 3.
    /// </summary>
    private static int Count(UiElement e) => 1 + e.Children.Sum(Count);

    private int CheckImage(string path)
    {
        // A negative count means the picture could not be read, and fewer than two colours counts
        // as blank.
        int colors = ImageCheck.CountColors(path);
        if (colors < 0) { Error.WriteLine($"check-image: cannot read a picture at {path}"); return 1; }
        if (colors < 2) { Error.WriteLine($"check-image: {path} is blank (one colour)"); return 1; }
        Out.WriteLine($"check-image: {path} shows {(colors >= 64 ? "64 or more" : colors.ToString())} colours");
        return 0;
    }
}
