/*
 * Pins down the colour markup that RichText reads and the lines that TextLayout builds from it.
 * Parse turns a string and a base colour into runs of text with a colour, which are compared
 * directly or passed on to TextLayout.Build. Colour tags that parse are removed; unknown tags, bad
 * colours, stray closing tags and unfinished tags stay in the text as typed. Layout tests use a
 * monospace measurer so that widths can be worked out by hand.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A grey that no tag in the cases names, so base runs can't be confused with tagged ones.
    /// </summary>
    private static readonly ColorRGBA Base = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>Runs written as "text|#RRGGBBAA" with "base" for the base colour.</summary>
    [Theory]
    [InlineData("plain", new[] { "plain|base" })]
    [InlineData("a<color=red>b</color>c", new[] { "a|base", "b|#FF0000FF", "c|base" })]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>d", new[] { "a|#FF0000FF", "b|#00FF00FF", "c|#FF0000FF", "d|base" })]
    [InlineData("<color=#11223344>x", new[] { "x|#11223344" })]
    [InlineData("<COLOR=Cyan>x</Color>", new[] { "x|#00FFFFFF" })]
    [InlineData("<color=\"white\">x</color>", new[] { "x|#FFFFFFFF" })]
    [InlineData("<b>bold</b> <size=3>", new[] { "<b>bold</b> <size=3>|base" })]
    [InlineData("<color=nope>x</color>", new[] { "<color=nope>x</color>|base" })]
    [InlineData("<color=#12345>x", new[] { "<color=#12345>x|base" })]
    [InlineData("<color=blue>open to the end", new[] { "open to the end|#0000FFFF" })]
    [InlineData("</color>stray", new[] { "</color>stray|base" })]
    [InlineData("a < b > c", new[] { "a < b > c|base" })]
    [InlineData("cut <color=red", new[] { "cut <color=red|base" })]
    [InlineData("<<color=red>x", new[] { "<|base", "x|#FF0000FF" })]
    [InlineData("\n[<color=cyan>Rook</color>]: hi", new[] { "\n[|base", "Rook|#00FFFFFF", "]: hi|base" })]
    public void Parses_colour_markup(string text, string[] expected)
    {
        var runs = RichText.Parse(text, Base);
        // Colours nest: in the case with red around #00FF00, "c" returns to red after the inner
        // closing tag, and only "d" is back to base.
        var actual = runs.Select(r => r.Text + "|" + (r.Color == Base ? "base" : r.Color.ToString())).ToArray();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("<color=red>")]
    [InlineData("</color><color=#000000>x")]
    [InlineData("<noparse>")]
    [InlineData("a</noparse>b")]
    public void Escaped_text_reads_as_typed_and_leaves_the_markup_around_it_alone(string typed)
    {
        var line = "[<color=cyan>" + RichText.Escape(typed) + "</color>]: after";
        var runs = RichText.Parse(line, Base);
        Assert.Equal("[" + typed + "]: after", string.Concat(runs.Select(r => r.Text)));
        // A typed closing tag that took effect would end the cyan early, and a typed colour tag
        // would recolour the rest; both would leave the cyan runs short of the typed text.
        Assert.Equal(typed, string.Concat(runs.Where(r => r.Color == new ColorRGBA(0, 1, 1, 1)).Select(r => r.Text)));
        Assert.Equal(Base, runs[^1].Color);
    }

    [Fact]
    public void Wrapping_breaks_between_words_keeps_colours_and_splits_long_words()
    {
        // Monospace: 10 px font = 5 units a character.
        var runs = RichText.Parse("one <color=red>two three</color> abcdefghijkl", Base);
        // A width of 40 holds 8 characters. "one two" takes 35 and "three" no longer fits, while
        // the 12 letters need 60 and are cut into 8 and 4.
        var layout = TextLayout.Build(runs, MonospaceTextMeasurer.Instance, 10, 1, 40, wrap: true);
        var lines = layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();
        Assert.Equal(new[] { "one two", "three", "abcdefgh", "ijkl" }, lines);
        Assert.Equal(ColorRGBA.Red, layout.Lines[1].Runs[0].Color);
        Assert.Equal(20, layout.Lines[0].Runs[1].X); // "two" starts after "one "
    }

    [Fact]
    public void Explicit_line_breaks_count_without_wrapping()
    {
        var layout = TextLayout.Build(RichText.Parse("a\n\nb", Base), MonospaceTextMeasurer.Instance, 10, 1, 0, wrap: false);
        Assert.Equal(3, layout.Lines.Count);
        // The empty middle line counts in full: three lines of 12.5 units make 37.5.
        Assert.Equal(3 * 12.5f, layout.Height, 3);
    }
}
