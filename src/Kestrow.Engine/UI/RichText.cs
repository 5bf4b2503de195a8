using System.Text;

namespace Kestrow.Engine;

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, ColorRGBA Color);

/// <summary>
/// The colour markup of text widgets: &lt;color=NAME&gt;, &lt;color=#RRGGBB&gt; or #RRGGBBAA, nested,
/// closed by &lt;/color&gt;. A tag that is not understood, and a closer with nothing open, are shown as written;
/// a colour left open runs to the end. &lt;noparse&gt;…&lt;/noparse&gt; shows its inside as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, ColorRGBA> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = ColorRGBA.White,
        ["black"] = ColorRGBA.Black,
        ["red"] = ColorRGBA.Red,
        ["green"] = ColorRGBA.Green,
        ["blue"] = ColorRGBA.Blue,
        ["yellow"] = new(1f, 0.92f, 0.016f, 1f),
        ["cyan"] = new(0f, 1f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f, 1f),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["orange"] = new(1f, 0.65f, 0f, 1f),
        ["purple"] = new(0.63f, 0.13f, 0.94f, 1f),
        ["lime"] = new(0f, 1f, 0f, 1f),
        ["brown"] = new(0.65f, 0.16f, 0.16f, 1f),
        ["silver"] = new(0.75f, 0.75f, 0.75f, 1f),
        ["navy"] = new(0f, 0f, 0.5f, 1f),
        ["teal"] = new(0f, 0.5f, 0.5f, 1f),
        ["maroon"] = new(0.5f, 0f, 0f, 1f),
        ["olive"] = new(0.5f, 0.5f, 0f, 1f),
    };

    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    public static bool TryGetNamedColor(string name, out ColorRGBA color) => Named.TryGetValue(name, out color);

    /// <summary>Splits marked-up text into runs; adjacent runs of one colour are merged.</summary>
    public static List<TextRun> Parse(string text, ColorRGBA baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseColor, runs);
        return runs;
    }

    public static void Parse(string text, ColorRGBA baseColor, List<TextRun> runs)
    {
        runs.Clear();
        var stack = new List<ColorRGBA>();
        var sb = new StringBuilder();
        ColorRGBA Current() => stack.Count > 0 ? stack[^1] : baseColor;

        void Flush()
        {
            if (sb.Length == 0) return;
            var c = Current();
            if (runs.Count > 0 && runs[^1].Color == c) runs[^1] = new TextRun(runs[^1].Text + sb, c);
            else runs.Add(new TextRun(sb.ToString(), c));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '<') { sb.Append(ch); i++; continue; }
            int close = text.IndexOf('>', i + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            var tag = text.AsSpan(i + 1, close - i - 1);

            if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
            {
                int end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                int stop = end < 0 ? text.Length : end;
                sb.Append(text, close + 1, stop - close - 1);
                i = end < 0 ? text.Length : end + NoParseClose.Length;
                continue;
            }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
            {
                Flush();
                stack.RemoveAt(stack.Count - 1);
                i = close + 1;
                continue;
            }
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var color))
            {
                Flush();
                stack.Add(color);
                i = close + 1;
                continue;
            }
            // Not markup we know: show the '<' and carry on after it, so "<<color=red>x" still colours x.
            sb.Append('<');
            i++;
        }
        Flush();
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out ColorRGBA color)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return ColorRGBA.TryParseHex(value, out color);
        return Named.TryGetValue(value.ToString(), out color);
    }

    /// <summary>Text without its markup, as it would read on screen.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, ColorRGBA.White)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Makes text safe to put inside markup: typed names and messages show as written and cannot
    /// recolour or swallow what follows.
    /// </summary>
    public static string Escape(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        return text.Replace("<", NoParseOpen + "<" + NoParseClose, StringComparison.Ordinal);
    }
}
