/*
 * Turns coloured runs into lines of placed pieces, wrapping at a maximum width when asked. Build
 * walks each run's text, cutting it at newlines, words and stretches of spaces; its local
 * functions share the open line and the pen position x, with Put appending a piece and NewLine
 * closing the line. Widths are measured at the drawn pixel size and divided back to canvas units,
 * so maxWidth must be in canvas units too.
 */
namespace Kestrow.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A run placed on a line: its x from the line's start, in canvas units.</summary>
public readonly record struct PlacedRun(string Text, ColorRGBA Color, float X, float Width);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    public float Width { get; internal set; }
}

/// <summary>Lines of runs for a text at a font size and width, measured in canvas units.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float LineHeight { get; private set; }
    public float Height => Lines.Count * LineHeight;
    public float Width { get; internal set; }

    /// <param name="scale">Pixels per canvas unit: measuring happens at the pixel size the text is drawn at.</param>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float fontSize, float scale, float maxWidth, bool wrap)
    {
        var layout = new TextLayout();
        float px = fontSize * scale;
        float Measure(ReadOnlySpan<char> s) => measurer.Measure(s, px) / scale;
        layout.LineHeight = measurer.LineHeight(px) / scale;

        var line = new TextLine();
        float x = 0;
        void NewLine()
        {
            line.Width = x;
            layout.Lines.Add(line);
            line = new TextLine();
            x = 0;
        }
        void Put(string s, ColorRGBA c, float w)
        {
            if (s.Length == 0) return;
            var runsOnLine = line.Runs;
            // Pieces of one colour that touch become one run; the small tolerance absorbs float
            // error in the summed widths.
            if (runsOnLine.Count > 0 && runsOnLine[^1].Color == c && MathF.Abs(runsOnLine[^1].X + runsOnLine[^1].Width - x) < 1e-3f)
            {
                var last = runsOnLine[^1];
                runsOnLine[^1] = last with { Text = last.Text + s, Width = last.Width + w };
            }
            else runsOnLine.Add(new PlacedRun(s, c, x, w));
            x += w;
        }

        foreach (var run in runs)
        {
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                if (ch == '\n') { NewLine(); i++; continue; }
                // Carriage returns are dropped, so "\r\n" breaks a line just once.
                if (ch == '\r') { i++; continue; }
                // A word, or a stretch of spaces.
                int j = i;
                bool space = ch == ' ';
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && (text[j] == ' ') == space) j++;
                var piece = text.AsSpan(i, j - i);
                float w = Measure(piece);
                // Spaces never start a new line: they may run past the edge and are trimmed once
                // the next word wraps. With x at 0 a break would only leave an empty line.
                if (wrap && !space && x > 0 && x + w > maxWidth)
                {
                    TrimTrailingSpaces(line, ref x, s => Measure(s));
                    NewLine();
                }
                if (wrap && !space && w > maxWidth && maxWidth > 0)
                {
                    // A word longer than the line breaks where it must.
                    int k = 0;
                    // x is 0 here, since a word this wide has already wrapped off a started line.
                    // With 10-unit characters and maxWidth 50, 12 letters split into 5, 5 and 2;
                    // the last part leaves its line open for what follows.
                    while (k < piece.Length)
                    {
                        // Starting at one character guarantees progress even when a single
                        // character is wider than the line.
                        int n = 1;
                        while (k + n < piece.Length && Measure(piece.Slice(k, n + 1)) + x <= maxWidth) n++;
                        var part = piece.Slice(k, n).ToString();
                        Put(part, run.Color, Measure(part));
                        k += n;
                        if (k < piece.Length) NewLine();
                    }
                }
                else Put(piece.ToString(), run.Color, w);
                i = j;
            }
        }
        // The last line is added even when empty, so empty text is one line high and Max below has
        // an element.
        line.Width = x;
        layout.Lines.Add(line);
        layout.Width = layout.Lines.Max(l => l.Width);
        return layout;
    }

    private static void TrimTrailingSpaces(TextLine line, ref float x, Func<string, float> measure)
    {
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length) return;
            // A run of nothing but spaces goes entirely, and the loop continues into the run
            // before it, which may end in spaces of another colour.
            if (trimmed.Length == 0) { line.Runs.RemoveAt(line.Runs.Count - 1); x = last.X; continue; }
            float w = measure(trimmed);
            line.Runs[^1] = last with { Text = trimmed, Width = w };
            x = last.X + w;
            return;
        }
    }
}
