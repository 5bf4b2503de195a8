/*
 * Declares the program's flags, checks them, and turns the arguments into a LaunchOptions. The
 * constructor attaches the checks for single flags, registers the options on Root and then adds
 * the checks that compare flags with each other. Parse runs all of this and ends in one of three
 * ways: mistakes printed with the usage, a built-in action such as help carried out, or options to
 * launch with. Callers should test the options for null rather than the exit code, since a
 * successful --help gives null with 0.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kestrow.App;

/// <summary>
/// The program's flags. Later features add their own options to <see cref="Root"/> and read them from the
/// parse result in <see cref="Launcher"/>.
/// </summary>
public sealed class CommandLine
{
    public const int UsageError = 2;

    public RootCommand Root { get; } = new("Kestrow: a 2D online multiplayer platform shooter.");

    /// <summary>
    /// Nullable, so an omitted flag stays distinct from any number the user gives.
    /// </summary>
    public Option<long?> Frames { get; } = new("--frames") { Description = "Exit cleanly after N frames." };
    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save the last frame as a PNG at PATH before exiting.", HelpName = "PATH" };
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run the same frame loop with no window, sound or input." };
    public Option<int> Width { get; } = new("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
    public Option<int> Height { get; } = new("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)." };
    public Option<bool> Stress { get; } = new("--stress") { Description = "Demonstration with 500 sprites and 100 widgets, uncapped, printing the frame rate." };
    public Option<string?> CheckImage { get; } = new("--check-image") { Description = "Check that the picture at PATH is not blank (one colour) and exit.", HelpName = "PATH" };
    public Option<bool> QuickPlay { get; } = new("--quickplay") { Description = "Find a match, play it, come back to the menu and exit after --matches matches." };
    public Option<string?> Server { get; } = new("--server") { Description = "Play on the room service at HOST:PORT instead of starting one inside the program.", HelpName = "HOST:PORT" };
    public Option<string?> EventsLog { get; } = new("--events-log") { Description = "Write one JSON line per match event, with the network time, to PATH.", HelpName = "PATH" };
    /// <summary>
    /// Each use adds one entry, so --set a=1 --set b=2 yields two strings. The NAME=VALUE form is
    /// not checked in this class; the strings are passed on as typed.
    /// </summary>
    public Option<string[]> Set { get; } = new("--set") { Description = "Override a content setting for this run by its field name, e.g. --set gameLength=10 (repeatable).", HelpName = "NAME=VALUE", Arity = ArgumentArity.ZeroOrMore };
    public Option<bool> Autopilot { get; } = new("--autopilot") { Description = "With --headless: the local character walks, jumps, aims, fires, strikes and throws by itself (unattended checks)." };
    public Option<int> Matches { get; } = new("--matches") { Description = "With --quickplay: how many matches to play before exiting.", DefaultValueFactory = _ => 1 };
    public Option<bool> CheckContent { get; } = new("--check-content") { Description = "Load and check every content file, print what is wrong (or a summary) and exit." };
    public Option<string?> Pose { get; } = new("--pose") { Description = "Find a match and play until the match screen shows STATE (waiting, countdown, fight, dead, scoreboard, pause, gameover), save --screenshot and exit.", HelpName = "STATE" };
    public Option<double?> MeasureHud { get; } = new("--measure-hud") { Description = "Find a match and time SECONDS of uncapped frames with the HUD shown and as many with it hidden, print both rates and exit.", HelpName = "SECONDS" };
    public Option<bool> Timings { get; } = new("--timings") { Description = "Print how long the program took to the first menu frame, and each load from the menu into a match." };
    /// <summary>
    /// The help text is built from the same list the validator below checks against, so a screen
    /// added there shows up in both.
    /// </summary>
    public Option<string?> MenuScreen { get; } = new("--screen") { Description = "Open a menu screen at start (for screenshots): " + string.Join(", ", Kestrow.MenuScreenRequest.Screens) + ".", HelpName = "NAME" };
    public Option<string?> ContentSheet { get; } = new("--content-sheet") { Description = "Draw every colour, sprite, animation and map of the content into one PNG at PATH and exit.", HelpName = "PATH" };

    public CommandLine()
    {
        // A null value does not match "is < 1", so leaving the flag out passes while 0 is refused.
        Frames.Validators.Add(r => { if (r.GetValueOrDefault<long?>() is < 1) r.AddError("--frames must be at least 1."); });
        // Both ends are allowed: 320 and 16384 pass, 319 and 16385 do not.
        Width.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 320 or > 16384) r.AddError("--width must be between 320 and 16384."); });
        Height.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 240 or > 16384) r.AddError("--height must be between 240 and 16384."); });
        MenuScreen.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && !Kestrow.MenuScreenRequest.Screens.Contains(s))
                r.AddError($"--screen {s}: no such screen; use one of {string.Join(", ", Kestrow.MenuScreenRequest.Screens)}.");
        });
        Matches.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--matches must be at least 1."); });
        // The address is parsed here only to report a mistake early. The host and port are
        // discarded, and LaunchOptions carries the original string.
        Server.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && !ServerAddress.TryParse(s, out _, out _, out var why)) r.AddError($"--server {s}: {why}");
        });
        // An option is recognised only once it is on Root. A new flag therefore needs its
        // property, an entry in this array and a line in the LaunchOptions initialiser in Parse;
        // without the last it would be accepted but never reach the program.
        foreach (var o in new Option[] { Frames, Screenshot, Headless, Width, Height, Fullscreen, Stress, CheckImage, QuickPlay, Server, EventsLog, Set, Matches, Autopilot, CheckContent, ContentSheet, Pose, MeasureHud, Timings, MenuScreen })
            Root.Options.Add(o);
        // These rules need several flags at once, so they sit on the root command instead of on
        // one option.
        Root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null)
                r.AddError("--screenshot needs a window; drop --headless (under CI, run inside xvfb-run).");
            // The chain reports one pose mistake at a time: an unknown state hides the missing
            // --screenshot message. Because a valid pose requires --screenshot, and --screenshot
            // is refused with --headless, a pose cannot be combined with --headless either.
            if (r.GetValue(Pose) is { } pose && !Kestrow.ScreenPose.Poses.Contains(pose))
                r.AddError($"--pose {pose}: use one of {string.Join(", ", Kestrow.ScreenPose.Poses)}.");
            else if (r.GetValue(Pose) != null && r.GetValue(Screenshot) == null)
                r.AddError("--pose saves a picture; give it --screenshot PATH.");
            // 1 and 600 themselves are accepted, while 0.5 is refused. The headless conflict is
            // reported only when the duration is in range.
            if (r.GetValue(MeasureHud) is { } seconds && seconds is < 1 or > 600)
                r.AddError("--measure-hud must be between 1 and 600 seconds.");
            else if (r.GetValue(MeasureHud) != null && r.GetValue(Headless))
                r.AddError("--measure-hud times drawn frames; drop --headless (under CI, run inside xvfb-run).");
        });
    }

    /// <summary>Parses the flags. On a mistake prints what is wrong and the usage, and gives the exit code.</summary>
    public (LaunchOptions? options, ParseResult result, int exitCode) Parse(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var result = Root.Parse(args);
        // Errors are handled before the action below, so a mistaken command line gets this
        // method's own messages and exit code.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) stderr.WriteLine(e.Message);
            stderr.WriteLine();
            // Parsing "--help" afresh is how the usage text is produced. Its output is sent to
            // stderr, after the mistakes, and its own return code is dropped in favour of
            // UsageError.
            Root.Parse("--help").Invoke(new InvocationConfiguration { Output = stderr });
            return (null, result, UsageError);
        }
        // This class gives Root no action, so an ordinary command line has none and falls through
        // to the options. Setting one on Root would make ordinary launches run it here and return
        // null options.
        if (result.Action is not null)
        {
            // --help and --version print and stop.
            int rc = result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return (null, result, rc);
        }
        // Sets falls back to an empty array, so readers can loop over it without a null check.
        // Width, Height and Matches hold their defaults when not given.
        return (new LaunchOptions
        {
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot),
            Headless = result.GetValue(Headless),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
            Fullscreen = result.GetValue(Fullscreen),
            Stress = result.GetValue(Stress),
            CheckImage = result.GetValue(CheckImage),
            QuickPlay = result.GetValue(QuickPlay),
            Server = result.GetValue(Server),
            EventsLog = result.GetValue(EventsLog),
            Sets = result.GetValue(Set) ?? [],
            Matches = result.GetValue(Matches),
            Autopilot = result.GetValue(Autopilot),
            CheckContent = result.GetValue(CheckContent),
            ContentSheet = result.GetValue(ContentSheet),
            Pose = result.GetValue(Pose),
            MeasureHud = result.GetValue(MeasureHud),
            Timings = result.GetValue(Timings),
            MenuScreen = result.GetValue(MenuScreen),
        }, result, 0);
    }
}
