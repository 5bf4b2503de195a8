/*
 * Runs ContentLoader.LoadAll for command-line use and turns its result into text and an exit code.
 * Check prints errors or counts, with map reachability in both cases, while RenderSheet goes on to
 * draw the content and write it as a PNG. Both load the content afresh and stop with 1 if it has
 * errors.
 */
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>The content checks behind the program's --check-content and --content-sheet flags.</summary>
public static class ContentTool
{
    /// <summary>Loads and checks the content; prints every error or a summary. 0 = fine, 1 = errors.</summary>
    public static int Check(string contentRoot, TextWriter output)
    {
        var result = ContentLoader.LoadAll(contentRoot);
        if (!result.Ok)
        {
            foreach (var e in result.Errors) output.WriteLine(e.ToString());
            output.WriteLine($"content has {result.Errors.Count} error(s)");
            // Reachability is printed on failure too, since it helps explain movement errors. It
            // is empty if loading stopped before that check.
            WriteReach(result, output);
            return 1;
        }
        var c = result.Content!;
        output.WriteLine($"content ok: {c.Characters.Count} characters, {c.Weapons.Count} weapons, {c.Projectiles.Count} projectiles, " +
            $"{c.PowerUps.Count} power-ups, {c.Maps.Count} maps, {c.Sprites.Count} sprites, {c.Animations.Count} animations, {c.Sounds.Count} sounds");
        WriteReach(result, output);
        return 0;
    }

    /// <summary>
    /// Prints one line per map, sorted by name so that runs can be compared.
    /// </summary>
    private static void WriteReach(ContentLoadResult result, TextWriter output)
    {
        foreach (var (name, r) in result.Reachability.OrderBy(p => p.Key, StringComparer.Ordinal))
            output.WriteLine($"  {name}: {r.reachableCells} of {r.standingCells} standing cells reachable ({r.Share * 100:0} %)");
    }

    /// <summary>Renders every colour, sprite, animation frame and map into one PNG. 0 = written, 1 = content errors.</summary>
    public static int RenderSheet(string contentRoot, string pngPath, TextWriter? output = null)
    {
        var result = ContentLoader.LoadAll(contentRoot);
        if (!result.Ok)
        {
            foreach (var e in result.Errors) output?.WriteLine(e.ToString());
            return 1;
        }
        var sheet = ContactSheet.Render(result.Content!);
        // Taking the full path first gives a bare name such as sheet.png the current directory as
        // its folder. A missing output folder is created, as File.Create would otherwise throw.
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // An existing file is overwritten. The block closes the file before success is reported.
        using (var file = File.Create(pngPath)) PngWriter.Write(file, sheet.Width, sheet.Height, sheet.Pixels);
        output?.WriteLine($"wrote {pngPath} ({sheet.Width}x{sheet.Height})");
        return 0;
    }
}
