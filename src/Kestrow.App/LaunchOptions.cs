namespace Kestrow.App;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>Exit cleanly after this many frames; null runs until the window closes.</summary>
    public long? Frames { get; set; }
    /// <summary>Save the last frame as a PNG here before exiting.</summary>
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>Fill the demonstration with many sprites and widgets, draw uncapped and report the frame rate.</summary>
    public bool Stress { get; set; }
    /// <summary>Only check that a picture file is not blank, then exit.</summary>
    public string? CheckImage { get; set; }
    /// <summary>Find a match and play it unattended, then exit after <see cref="Matches"/> matches.</summary>
    public bool QuickPlay { get; set; }
    /// <summary>HOST:PORT of a room service; none starts the services inside the program.</summary>
    public string? Server { get; set; }
    /// <summary>Write match events as JSON lines here.</summary>
    public string? EventsLog { get; set; }
    /// <summary>NAME=VALUE content setting overrides.</summary>
    public IReadOnlyList<string> Sets { get; set; } = [];
    public int Matches { get; set; } = 1;
    /// <summary>The local character plays by itself (headless runs).</summary>
    public bool Autopilot { get; set; }
    public bool CheckContent { get; set; }
    /// <summary>Play into a match until this moment of the match screen, save --screenshot and exit.</summary>
    public string? Pose { get; set; }
    /// <summary>Time this many seconds of frames of a match with the HUD shown and as many hidden, print the rates and exit.</summary>
    public double? MeasureHud { get; set; }
    public string? ContentSheet { get; set; }
    /// <summary>Print start-up and scene-load times.</summary>
    public bool Timings { get; set; }
    /// <summary>A menu screen to open at start.</summary>
    public string? MenuScreen { get; set; }
}
