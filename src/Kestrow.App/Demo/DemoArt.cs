/*
 * Draws sprites straight into byte buffers of four bytes a pixel (red, green, blue, alpha), stored
 * row by row from the top. Each builder starts from a zeroed buffer and writes only the pixels its
 * shape covers, so the rest stay transparent. The finished buffer goes to a Sprite with a pivot,
 * where y 0 is the bottom edge and 1 the top, and a pixels-per-unit scale that sets its size in
 * the world.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.App.Demo;

/// <summary>Small pictures drawn in code so the demonstration needs no content files.</summary>
internal static class DemoArt
{
    private static readonly string[] RunnerRows =
    {
        "....oooo....",
        "...oWWWWo...",
        "..oWWWWWWo..",
        "..oWCCCCWo..",
        "..oWCccCWo..",
        "..oWWWWWWo..",
        "...oWWWWo...",
        "..oooWWooo..",
        ".oWWWWWWWWo.",
        "oWWoWWWWoWWo",
        "oWWoWWWWoWWo",
        ".oo.oWWo.oo.",
        "....oWWo....",
        "...oWooWo...",
        "...oWo.oWo..",
        "..ooo...ooo.",
    };

    public static Sprite Runner() => FromRows("runner", RunnerRows, new Dictionary<char, ColorRGBA>
    {
        ['o'] = UiTheme.TextOnAccent,
        ['W'] = UiTheme.Warm,
        ['C'] = UiTheme.Cool,
        ['c'] = UiTheme.Text,
    }, new Vector2(0.5f, 0f), 16);

    /// <summary>
    /// The first row sets the width: a shorter later row throws, a longer one is cut off, and an
    /// empty array fails on rows[0].
    /// </summary>
    public static Sprite FromRows(string name, string[] rows, Dictionary<char, ColorRGBA> palette, Vector2 pivot, float ppu)
    {
        int h = rows.Length, w = rows[0].Length;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A character missing from the palette, such as '.', leaves its pixel transparent.
                if (!palette.TryGetValue(rows[y][x], out var c)) continue;
                var (r, g, b, a) = c.ToBytes();
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return new Sprite(name, w, h, px, pivot, ppu);
    }

    /// <summary>A band of ridges: solid below a wavy skyline, for parallax backgrounds.</summary>
    public static Sprite Ridge(string name, int width, int height, ColorRGBA color, int seed, float roughness)
    {
        // A fixed seed gives the same two phases, and so the same skyline, on each run.
        var rng = new Random(seed);
        var px = new byte[width * height * 4];
        var (r, g, b, a) = color.ToBytes();
        float p1 = (float)rng.NextDouble() * 6, p2 = (float)rng.NextDouble() * 6;
        for (int x = 0; x < width; x++)
        {
            // Whole periods across the width so the band tiles without a seam.
            float t = x / (float)width * MathF.Tau;
            // Rows count downwards, so a larger top means a lower skyline. At height 48 and
            // roughness 1 it can run from about -3.4 to 37, hence the clamp below.
            float top = height * (0.35f + roughness * (0.25f * MathF.Sin(2 * t + p1) + 0.12f * MathF.Sin(5 * t + p2) + 0.05f * MathF.Sin(11 * t)));
            for (int y = Math.Clamp((int)top, 0, height); y < height; y++)
            {
                int i = (y * width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        }
        return new Sprite(name, width, height, px, new Vector2(0.5f, 0f), 8);
    }

    /// <summary>A ground tile: a lit top edge over a darker body.</summary>
    public static Sprite Ground()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = y < 2 ? UiTheme.CoolDim : ((x + y) % 7 == 0 ? UiTheme.PanelRaised : UiTheme.Panel);
                var (r, g, b, a) = c.ToBytes();
                int i = (y * n + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        // The pivot is the top edge, so a tile placed at y -3.5 has its surface there, level with
        // the feet of the runner, whose pivot is its bottom edge.
        return new Sprite("ground", n, n, px, new Vector2(0.5f, 1f), 16);
    }

    /// <summary>A soft round dot for the stress field and the cooldown icon.</summary>
    public static Sprite Dot(string name, int size, ColorRGBA color)
    {
        var px = new byte[size * size * 4];
        var (r, g, b, _) = color.ToBytes();
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance is measured in radii. At size 8 the centre is 3.5: a corner gives 1.24
                // and is skipped, while pixel (0, 3) gives 0.88 and gets the softer alpha of 160.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                if (d > 1) continue;
                int i = (y * size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)(d > 0.8f ? 160 : 255);
            }
        return new Sprite(name, size, size, px, new Vector2(0.5f, 0.5f), 16);
    }
}
