using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>No vsync and no frame cap: for measuring how fast frames can be drawn.</summary>
    public bool Uncapped { get; set; }
    public string Title { get; set; } = "Kestrow";
}

/// <summary>
/// The desktop platform: a resizable raylib window, the world drawn through the scene's main camera with
/// the UI on top, input polling, sound and screenshots.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly WindowOptions options;
    private readonly RaylibInput input = new();
    private readonly RaylibTextures textures = new();
    private readonly RaylibAudio audio = new();
    private RaylibFonts? fonts;
    private RaylibWorldRenderer? world;
    private RaylibUiRenderer? ui;
    private App? app;
    private int appliedFps = int.MinValue;
    private string? screenshotPath;
    private bool open;

    public RaylibBackend(WindowOptions? options = null) => this.options = options ?? new WindowOptions();

    public bool CloseRequested => open && RL.WindowShouldClose();
    public bool PacesFrames => true;
    /// <summary>Sprites drawn in the last frame.</summary>
    public int LastSpriteCount => world?.LastSpriteCount ?? 0;
    /// <summary>True once the last requested screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    public void Open(App app)
    {
        this.app = app;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: the backend paces frames itself, polling the devices while it waits (see Render), which a
        // swap that blocks until the display's refresh would not allow.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened. Is a display available? (Use --headless to run without one.)");
        open = true;
        RL.SetWindowMinSize(480, 270);
        // Escape belongs to the game (its menu), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        app.Fullscreen |= options.Fullscreen;
        ApplyFullscreen(app);
        fonts = new RaylibFonts(app.Log);
        app.Ui.TextMeasurer = fonts;
        world = new RaylibWorldRenderer(textures);
        ui = new RaylibUiRenderer(textures, fonts);
        audio.Open(app);
        app.ScreenSize = new System.Numerics.Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        app.Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, text in {fonts.Description}.");
    }

    public void PollInput(App app)
    {
        if (!open) return;
        if (input.WasPressed(Key.F11)) app.Fullscreen = !app.Fullscreen;
        ApplyFullscreen(app);
        input.Poll(app);
        ApplyFrameRate(app);
    }

    private bool fullscreen;

    private void ApplyFullscreen(App app)
    {
        if (app.Fullscreen == fullscreen) return;
        fullscreen = app.Fullscreen;
        RL.ToggleBorderlessWindowed();
    }

    private void ApplyFrameRate(App app)
    {
        int target = options.Uncapped ? 0 : app.Time.TargetFrameRate;
        if (target == appliedFps) return;
        appliedFps = target;
        int fps = target;
        if (!options.Uncapped && fps <= 0)
        {
            int refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            fps = refresh > 0 ? refresh : 60;
        }
        framePeriod = fps > 0 ? 1.0 / fps : 0;
        // raylib's own wait would sleep through the devices; Render waits instead.
        RL.SetTargetFPS(0);
    }

    private double framePeriod;
    private readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();
    private double nextFrameAt;

    /// <summary>Until the next frame is due, polls the devices about every millisecond so no short press is lost.</summary>
    private void WaitForNextFrame()
    {
        input.Sample();
        if (framePeriod <= 0) return;
        double now = pace.Elapsed.TotalSeconds;
        nextFrameAt += framePeriod;
        // Running late by more than a frame: start the schedule again from now rather than rush to catch up.
        if (nextFrameAt < now - framePeriod) nextFrameAt = now;
        while (pace.Elapsed.TotalSeconds < nextFrameAt)
        {
            double left = nextFrameAt - pace.Elapsed.TotalSeconds;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(50);
            RL.PollInputEvents();
            input.Sample();
        }
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (a directory is created as needed).</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        ScreenshotSaved = false;
    }

    public void Render(App app)
    {
        if (!open) return;
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        var cam = Camera.Main;
        RL.ClearBackground((cam?.BackgroundColor ?? UiTheme.Background).ToRaylib());
        if (cam != null) world!.Draw(app, cam);
        ui!.Draw(app.Ui.BuildDrawList());
        if (screenshotPath != null) SaveScreenshot(app, screenshotPath);
        RL.EndDrawing();
        WaitForNextFrame();
    }

    private void SaveScreenshot(App app, string path)
    {
        screenshotPath = null;
        // Draw everything queued so far before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        ScreenshotSaved = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ScreenshotSaved) app.Log.Info($"Screenshot saved to {full}");
        else app.Log.Error($"Could not write the screenshot to {full}; check that the folder is writable and the name ends in .png.");
    }

    public void Dispose()
    {
        if (!open) return;
        if (app != null) app.Audio.Output = null;
        audio.Dispose();
        fonts?.Dispose();
        textures.Dispose();
        RL.CloseWindow();
        open = false;
    }
}
