/*
 * Checks that FilePreferences keeps its values in a JSON file on disk and recovers when that file
 * can't be parsed. Each test writes through one instance, or plants raw text at FilePath, then
 * builds another instance on the same path and looks at what it loaded. The files left beside it
 * (.tmp, .corrupt, .corrupt2) are checked as well.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrow-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "kestrow", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var p = new FilePreferences(FilePath);
        Assert.False(p.HasKey("name"));
        p.SetString("name", "Ana \"the quick\" ünïcode");
        var again = new FilePreferences(FilePath);
        Assert.True(again.HasKey("name"));
        Assert.Equal("Ana \"the quick\" ünïcode", again.GetString("name"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Broken syntax, valid JSON that is an array, and an empty file must all end the same way.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var p = new FilePreferences(FilePath, log);
        Assert.False(p.HasKey("name"));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(FilePath + ".corrupt", p.LoadProblem);
        p.SetString("name", "Bo");
        Assert.Equal("Bo", new FilePreferences(FilePath).GetString("name"));
        // The replaced file loads cleanly, so the problem text is empty again.
        Assert.Equal("", new FilePreferences(FilePath).LoadProblem);
    }

    [Fact]
    public void A_second_broken_file_is_kept_beside_the_first_instead_of_over_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ first");
        _ = new FilePreferences(FilePath, new Log());
        // The path is free to be written again because loading moved the first broken text to
        // .corrupt.
        File.WriteAllText(FilePath, "{ second");
        var p = new FilePreferences(FilePath, new Log());

        Assert.Equal("{ first", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("{ second", File.ReadAllText(FilePath + ".corrupt2"));
        Assert.Contains(".corrupt2", p.LoadProblem);
    }
}
