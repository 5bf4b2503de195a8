/*
 * Chooses one font source at construction, then measures and draws text with it. Measure,
 * LineHeight and Draw all go through Get, which turns a wanted size into a font, a drawn size and
 * a spacing, so layout and drawing use the same glyphs. TTF fonts are loaded on demand and cached
 * by whole pixel size. Loading needs an open window, and Dispose must run before that window
 * closes.
 */
using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

/// <summary>
/// Text for the window: a system TTF loaded once per pixel size (so glyphs are drawn 1:1 and stay crisp),
/// or raylib's built-in font scaled by whole steps with point filtering. Also the UI's text measurer.
/// </summary>
internal sealed unsafe class RaylibFonts : ITextMeasurer, IDisposable
{
    private const int MaxCachedSizes = 24;
    private static readonly string[] PreferredFiles = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf" };

    private readonly Dictionary<int, Font> bySize = new();
    private readonly int[] codepoints;
    private readonly string? ttfPath;
    private Font builtIn;

    public RaylibFonts(Log log)
    {
        // Only these code points are rasterised from a TTF: printable ASCII, Latin-1 and Latin
        // Extended-A, and ten symbols such as the bullet, dashes and arrows. A character the UI
        // newly needs has to be added here.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        codepoints = cps.ToArray();
        ttfPath = FindFont();
        if (ttfPath == null) log.Info("No TTF font found on this system; using the built-in pixel font.");
    }

    public string Description => ttfPath is null ? "built-in font" : Path.GetFileName(ttfPath);

    /// <summary>
    /// KESTROW_FONT wins if it names an existing file. Otherwise the first match is used, or null
    /// if there is none.
    /// </summary>
    internal static string? FindFont()
    {
        var env = Environment.GetEnvironmentVariable("KESTROW_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
        var winFonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (winFonts.Length > 0) dirs.Add(winFonts);
        // Names are the outer loop, so a preferred font in the last folder beats a lesser one in
        // the first. An unreadable folder is skipped for that name and the search goes on.
        foreach (var name in PreferredFiles)
            foreach (var dir in dirs)
            {
                if (!Directory.Exists(dir)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        return null;
    }

    /// <summary>The font and the size to draw it at for a wanted pixel size.</summary>
    public (Font font, float size, float spacing) Get(float pixelSize)
    {
        // Rounding keeps the cache keys few: 13.8 and 14.2 share the 14-pixel font.
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (ttfPath == null)
        {
            if (builtIn.Texture.Id == 0) builtIn = RL.GetFontDefault();
            // Whole steps keep the pixels square. With a base size of 10, a wanted 24 gives step
            // 2: drawn at 20 with a spacing of 2.
            int step = Math.Max(1, (int)MathF.Round(px / (float)builtIn.BaseSize));
            float size = builtIn.BaseSize * step;
            return (builtIn, size, step);
        }
        if (!bySize.TryGetValue(px, out var font))
        {
            if (bySize.Count >= MaxCachedSizes)
            {
                // Far more sizes than a screen uses: start over rather than grow without end.
                foreach (var f in bySize.Values) RL.UnloadFont(f);
                bySize.Clear();
            }
            font = RL.LoadFontEx(ttfPath, px, codepoints, codepoints.Length);
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            bySize[px] = font;
        }
        return (font, px, 0f);
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var (font, size, spacing) = Get(fontSize);
        // For a TTF the drawn size equals the size it was loaded at, so the scale is 1; the
        // built-in font scales by its step.
        float scale = size / font.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one glyph; the ++i consumes its second half so it isn't measured
            // again.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            int g = RL.GetGlyphIndex(font, cp);
            float adv = font.Glyphs[g].AdvanceX;
            // Some glyphs, such as those of the built-in font, carry no advance; DrawTextEx falls
            // back to the glyph's width too, so measured and drawn text agree.
            if (adv == 0) adv = font.Recs[g].Width;
            w += adv * scale + spacing;
        }
        return w;
    }

    public float LineHeight(float fontSize) => Get(fontSize).size * 1.25f;

    public void Draw(string text, float x, float y, float fontSize, Color color)
    {
        // At font size 16 a TTF gets a box 20 high, so the glyphs start 2 pixels below y.
        var (font, size, spacing) = Get(fontSize);
        // Line boxes are 1.25 em; centre the glyphs in them and land on whole pixels.
        float top = y + (fontSize * 1.25f - size) * 0.5f;
        RL.DrawTextEx(font, text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(top)), size, spacing, color);
    }

    public void Dispose()
    {
        // The built-in font is not in this cache; raylib owns it and frees it with the window.
        foreach (var f in bySize.Values) RL.UnloadFont(f);
        bySize.Clear();
    }
}
