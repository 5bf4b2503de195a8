namespace Kestrow.Dashboard.Tests;

/// <summary>A test that needs a Chromium of this machine; skipped, saying what to install, where there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Chromium.Path is null)
            Skip = "no Chromium on this machine: install Debian's chromium package (.ci/run does) or set KESTROW_CHROMIUM to a Chromium executable";
    }
}

/// <summary>Where this machine's Chromium is: KESTROW_CHROMIUM, else chromium or chromium-browser on the PATH.</summary>
public static class Chromium
{
    public static readonly string? Path = Find();

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("KESTROW_CHROMIUM") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                if (dir.Length == 0) continue;
                string candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }
}
