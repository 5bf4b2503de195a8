/*
 * Runs the launcher in-process with real argument lists and checks its exit code and captured
 * text, then calls content lookup, the match event log and preference recovery directly. The
 * command-line tests go through Run, which hands back what the launcher wrote to its two writers.
 * Tests that write to disk use temp paths made unique by a GUID and delete them in a finally
 * block, so a failed assertion still cleans up.
 */
using System.Runtime.CompilerServices;

namespace Kestrow.App.Tests;

public class LauncherTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        int code = new Launcher { Out = output, Error = errors }.Run(args);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The compiler fills `here` with the path of the calling source file, so the root is found
    /// from the source tree and not from the build output. Two levels above tests/Kestrow.App.Tests
    /// is the repository root; moving this file to another depth breaks the lookup.
    /// </summary>
    private static string Repo([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>
    /// The rows are an unknown name, a value of the wrong kind for two settings, and an argument
    /// with no equals sign. A valid gameLength=10 comes first on the command line, so an accepted
    /// override must not hide a later bad one.
    /// </summary>
    [Theory]
    [InlineData("gameLenght=10", "'gameLenght' is not a setting")]
    [InlineData("gameLength=soon", "'gameLength' needs")]
    [InlineData("createBots=maybe", "'createBots' needs")]
    [InlineData("requiredPlayers", "NAME=VALUE")]
    public void A_bad_setting_override_is_refused_with_exit_code_2_before_anything_starts(string set, string says)
    {
        var (code, _, errors) = Run("--headless", "--quickplay", "--frames", "1", "--set", "gameLength=10", "--set", set);
        Assert.Equal(2, code);
        Assert.Contains(says, errors);
    }

    /// <summary>
    /// Run adds --headless to each row, and the "--measure-hud 5" row depends on it: 5 lies within
    /// 1 to 600, so the clash with --headless is what makes it an error.
    /// </summary>
    [Theory]
    [InlineData("--server", "localhost", "HOST:PORT")]
    [InlineData("--server", "localhost:99999", "1 to 65535")]
    [InlineData("--matches", "0", "at least 1")]
    [InlineData("--pose", "victory", "use one of waiting, countdown")]
    [InlineData("--pose", "dead", "give it --screenshot")]
    [InlineData("--measure-hud", "0", "between 1 and 600")]
    [InlineData("--measure-hud", "5", "drop --headless")]
    [InlineData("--screen", "lobby", "no such screen; use one of home, characters")]
    public void Bad_flag_values_are_usage_errors(string flag, string value, string says)
    {
        var (code, _, errors) = Run("--headless", flag, value);
        Assert.Equal(2, code);
        Assert.Contains(says, errors);
    }

    [Fact]
    public void The_content_check_reports_the_shipped_content_as_fine()
    {
        var (code, output, _) = Run("--check-content");
        Assert.Equal(0, code);
        Assert.StartsWith("content ok:", output);
    }

    [Fact]
    public void The_content_sheet_is_written_where_asked()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrow-sheet-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output, _) = Run("--content-sheet", path);
            Assert.Equal(0, code);
            Assert.Contains("wrote", output);
            // File.Delete ignores a missing file, so if nothing was written the failure reported
            // comes from the assertions and not from the cleanup.
            Assert.True(new FileInfo(path).Length > 100);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Content_is_found_above_the_working_directory_or_next_to_the_program()
    {
        var repo = Repo();
        // The search has to climb two levels from src/Kestrow.App to reach the content folder;
        // "/nowhere" as the program's folder keeps that second place from supplying the answer.
        Assert.Equal(Path.Combine(repo, "content"), ContentLocator.Find(Path.Combine(repo, "src", "Kestrow.App"), "/nowhere", out _));

        var program = Path.Combine(Path.GetTempPath(), "kestrow-prog-" + Guid.NewGuid().ToString("N"));
        var elsewhere = Path.Combine(Path.GetTempPath(), "kestrow-cwd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(program, "content", "settings"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            // An empty JSON object is enough for the lookup, so a folder is accepted by the file
            // it holds and not by the settings inside.
            File.WriteAllText(Path.Combine(program, "content", "settings", "match.json"), "{}");
            Assert.Equal(Path.Combine(program, "content"), ContentLocator.Find(elsewhere, program, out _));

            Assert.Null(ContentLocator.Find(elsewhere, elsewhere, out var problem));
            Assert.Contains(Path.Combine(elsewhere, "content"), problem);
            Assert.Contains("settings/match.json", problem);
        }
        finally
        {
            Directory.Delete(program, true);
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void Match_events_are_written_as_one_json_line_each()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrow-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // The inner block disposes the log before the file is read, so no line is still
            // buffered and the file is no longer open for writing.
            using (var log = EventsLog.Open(path))
            {
                log.Write(new MatchEvents.Entry("rankings", 12.5, [("rankings", new[] { "Ana", "Wren7" }), ("draw", false)]));
                log.Write(new MatchEvents.Entry("kill", 13, [("dying", "Bo \"the\" brave"), ("killer", "Ana")]));
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // Exact text pins the key order (event, time, then the fields as given) and the number
            // form. The second line is parsed instead, so the quotes must survive the round trip
            // however they are escaped.
            Assert.Equal("""{"event":"rankings","time":12.5,"rankings":["Ana","Wren7"],"draw":false}""", lines[0]);
            using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
            Assert.Equal("Bo \"the\" brave", doc.RootElement.GetProperty("dying").GetString());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_broken_preferences_file_is_kept_aside_and_the_player_is_told_in_the_log_and_the_menu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrow-prefs-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, "{ \"name\": ");
            var app = new Kestrow.Engine.App("kestrow");
            GameSession.OpenPreferences(app, path);

            // The unreadable text has to be kept under another name, because the next save writes
            // to the original path.
            Assert.Equal("{ \"name\": ", File.ReadAllText(path + ".corrupt"));
            var warning = Assert.Single(app.Log.Recent, e => e.Level == Kestrow.Engine.LogLevel.Warning);
            Assert.Contains(path + ".corrupt", warning.Message);
            using (app.Enter()) Assert.Equal(warning.Message, Kestrow.DataCarrier.message);
            app.Prefs.SetString("name", "Ana");
            // A second FilePreferences on the same path reads the value back, so it must have
            // reached the disk and the new file must parse.
            Assert.Equal("Ana", new Kestrow.Engine.FilePreferences(path).GetString("name"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
