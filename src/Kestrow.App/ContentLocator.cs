namespace Kestrow.App;

/// <summary>Finds the content folder: in or above the working directory, else next to the program (the build copies it there).</summary>
public static class ContentLocator
{
    /// <summary>A file every content folder has; it tells ours apart from any other folder named "content".</summary>
    private const string Marker = "settings/match.json";

    public static IReadOnlyList<string> Candidates(string workingDirectory, string programDirectory)
    {
        var list = new List<string>();
        for (var dir = new DirectoryInfo(workingDirectory); dir != null; dir = dir.Parent)
            list.Add(Path.Combine(dir.FullName, "content"));
        list.Add(Path.Combine(programDirectory, "content"));
        return list;
    }

    /// <summary>The content root, or null with <paramref name="problem"/> saying where it looked.</summary>
    public static string? Find(out string problem) => Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory, out problem);

    public static string? Find(string workingDirectory, string programDirectory, out string problem)
    {
        var candidates = Candidates(workingDirectory, programDirectory);
        foreach (var c in candidates)
        {
            if (File.Exists(Path.Combine(c, Marker)))
            {
                problem = "";
                return c;
            }
        }
        problem = "cannot find the game's content folder (a 'content' folder holding " + Marker + "). Looked in:\n  " +
                  string.Join("\n  ", candidates) + "\nRun from the repository, or next to a built program.";
        return null;
    }
}
