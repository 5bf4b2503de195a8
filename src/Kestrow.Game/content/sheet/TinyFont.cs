/*
 * Draws short labels from a built-in table of glyphs, each a string of fifteen '0' or '1' marks.
 * Draw looks up each character and paints a scaled square through Canvas.Fill for each '1', while
 * Width tells the layout code how much room a text takes. Both count four pixels per character,
 * three for the glyph and one for the gap, so a change to one needs the same change in the other.
 */
namespace Kestrow.Content;

/// <summary>A 3×5 pixel font for labels on the contact sheet.</summary>
internal static class TinyFont
{
    // Each glyph: five rows of three bits, top row first.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
        ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
        ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
        ['M'] = "101111111101101", ['N'] = "110101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
        ['Q'] = "010101101111011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
        ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
        ['Y'] = "101101010010010", ['Z'] = "111001010100111",
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "110001010100111", ['3'] = "110001010001110",
        ['4'] = "101101111001001", ['5'] = "111100110001110", ['6'] = "011100111101111", ['7'] = "111001010010010",
        ['8'] = "111101111101111", ['9'] = "111101111001110",
        ['.'] = "000000000000010", ['-'] = "000000111000000", ['_'] = "000000000000111", [':'] = "000010000010000",
        ['/'] = "001001010100100", [' '] = "000000000000000",
    };

    public static void Draw(Canvas canvas, int x, int y, string text, (byte r, byte g, byte b) color, int scale = 1)
    {
        foreach (char raw in text)
        {
            char ch = char.ToUpperInvariant(raw);
            // A character without a glyph paints nothing but still moves x on. Index i maps to
            // column i % 3 and row i / 3, so i = 7 is column 1, row 2.
            if (Glyphs.TryGetValue(ch, out var bits))
                for (int i = 0; i < 15; i++)
                    if (bits[i] == '1') canvas.Fill(x + i % 3 * scale, y + i / 3 * scale, scale, scale, color.r, color.g, color.b);
            x += 4 * scale;
        }
    }

    /// <summary>
    /// Includes the gap after the last character: three characters at scale 2 give 24.
    /// </summary>
    public static int Width(string text, int scale = 1) => text.Length * 4 * scale;
}
