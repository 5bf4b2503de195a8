using System.Runtime.CompilerServices;

namespace Kestrow.Content.Tests;

internal static class ContentPaths
{
    /// <summary>The repository's content folder, found from this source file's place in the tree.</summary>
    public static string Shipped([CallerFilePath] string here = "")
    {
        var dir = Path.GetDirectoryName(here);
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "settings", "match.json"))) dir = Path.GetDirectoryName(dir);
        return dir != null ? Path.Combine(dir, "content") : throw new DirectoryNotFoundException("content folder not found above the tests");
    }

    /// <summary>A throw-away copy of the shipped content to break on purpose.</summary>
    public static string CopyToTemp()
    {
        var target = Path.Combine(Path.GetTempPath(), "kestrow-content-" + Guid.NewGuid().ToString("N"));
        var source = Shipped();
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
