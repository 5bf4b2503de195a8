using System.Diagnostics;

namespace Kestrow.App;

/// <summary>
/// With --timings: how long the program took from its start to the first menu frame drawn, and each
/// load from the menu into the game scene (from the start of the menu's last frame to the end of the
/// game scene's first frame), printed as one line each.
/// </summary>
public sealed class StartupTimings
{
    private readonly TextWriter output;
    /// <summary>The game scene's name (known once the content is loaded).</summary>
    public string GameScene { get; set; } = "";
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double processStartOffset;
    private bool menuShown;
    private string sceneAtFrameStart = "";
    private double frameStart;
    private double? loadStart;
    private int loadsSeen;

    public StartupTimings(TextWriter output)
    {
        this.output = output;
        // The clock starts here; the runtime's own start-up before Main is added from the process start time.
        try { processStartOffset = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { processStartOffset = 0; }
    }

    private double Now => processStartOffset + clock.Elapsed.TotalSeconds;

    public void BeforeFrame(Engine.App app)
    {
        sceneAtFrameStart = app.Scene.Name;
        frameStart = Now;
    }

    public void AfterFrame(Engine.App app)
    {
        string scene = app.Scene.Name;
        if (!menuShown && scene == SceneNames.MainMenu && sceneAtFrameStart == SceneNames.MainMenu)
        {
            menuShown = true;
            output.WriteLine($"timings: first menu frame drawn {Now:F3} s after the program started");
        }
        if (sceneAtFrameStart == SceneNames.MainMenu && scene != SceneNames.MainMenu) loadStart = frameStart;
        else if (loadStart is { } start && sceneAtFrameStart == GameScene && scene == GameScene)
        {
            loadsSeen++;
            output.WriteLine($"timings: menu to game scene #{loadsSeen} in {(Now - start) * 1000:F0} ms (through its first frame)");
            loadStart = null;
        }
        else if (scene != GameScene && sceneAtFrameStart != SceneNames.MainMenu && scene == SceneNames.MainMenu) loadStart = null;
    }
}
