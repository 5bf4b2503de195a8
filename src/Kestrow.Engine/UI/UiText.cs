/*
 * Lays out text for a width and draws it line by line, keeping the last layout until something it
 * depends on changes. Drawing and height queries both go through GetLayout, which returns the
 * cached layout, patches it through TryRelabel, or rebuilds it. Alignment is applied only at draw
 * time, from the line widths stored in the layout.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>Text in a rect: font size in canvas units, colour, alignment, wrapping and colour markup.</summary>
public class UiText : UiElement
{
    private readonly List<TextRun> runs = new();
    private TextLayout? layout;
    /// <summary>
    /// The inputs the current layout was made from, to be written whenever the layout is. A new
    /// property that affects line breaks, widths or run colours must be added here, or old text
    /// stays on screen. Alignment is left out because it only moves finished lines.
    /// </summary>
    private (string text, float size, float scale, float width, bool wrap, bool rich, ColorRGBA color, ITextMeasurer? m) key;

    public UiText(string text = "", string name = "Text") : base(name)
    {
        Text = text;
        Size = new Vector2(200, 30);
    }

    public string Text { get; set; }
    public float FontSize { get; set; } = UiTheme.FontSize;
    public ColorRGBA Color { get; set; } = UiTheme.Text;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>The element's height follows the text (chat logs, list rows).</summary>
    public bool AutoHeight { get; set; }

    /// <summary>The text as laid out for the current rect.</summary>
    public TextLayout GetLayout() => GetLayout(Rect.Width / Math.Max(WorldScale, 1e-6f));

    /// <summary>
    /// The width is in unscaled units. There is a single cache entry, so asking for a different
    /// width replaces the layout.
    /// </summary>
    private TextLayout GetLayout(float width)
    {
        var canvas = Canvas;
        var measurer = canvas?.TextMeasurer ?? MonospaceTextMeasurer.Instance;
        float scale = (canvas?.ScaleFactor ?? 1f) * WorldScale;
        var k = (Text ?? "", FontSize, scale, width, Wrap, RichText, Color, measurer);
        if (layout != null && k == key) return layout;
        // TryRelabel compares with the old key, so it must run before the key is overwritten
        // below.
        if (layout != null && TryRelabel(k, measurer, scale)) return layout;
        key = k;
        if (RichText) Engine.RichText.Parse(k.Item1, Color, runs);
        else { runs.Clear(); runs.Add(new TextRun(k.Item1, Color)); }
        layout = TextLayout.Build(runs, measurer, FontSize, scale, width, Wrap);
        return layout;
    }

    /// <summary>
    /// A one-line label that only changed its words (a clock, a counter) keeps its layout and takes the
    /// new text in place, so redrawing it allocates nothing.
    /// </summary>
    private bool TryRelabel((string text, float size, float scale, float width, bool wrap, bool rich, ColorRGBA color, ITextMeasurer? m) k, ITextMeasurer measurer, float scale)
    {
        var old = key;
        // Wrapped text is refused because new words may break elsewhere. Apart from the text
        // itself, every input must match.
        if (k.wrap || old.wrap || k.size != old.size || k.scale != old.scale || k.width != old.width || k.rich != old.rich || k.color != old.color || k.m != old.m) return false;
        if (!Plain(k.text, k.rich) || !Plain(old.text, old.rich)) return false;
        if (layout!.Lines.Count != 1 || layout.Lines[0].Runs.Count != 1) return false;
        // Going from "9:59" to "10:00" changes the width, so it is measured again at pixel size
        // and scaled back.
        float w = measurer.Measure(k.text, k.size * scale) / scale;
        var line = layout.Lines[0];
        line.Runs[0] = new PlacedRun(k.text, k.color, 0f, w);
        // Both widths are updated, since centred and right-aligned lines are placed from the
        // line's width.
        line.Width = w;
        layout.Width = w;
        key = k;
        return true;
    }

    /// <summary>
    /// Accepts only text sure to be one run on one line. Empty text is refused, and "&lt;" counts
    /// as possible markup only with rich text on, so "a&lt;b" is plain when it is off.
    /// </summary>
    private static bool Plain(string text, bool rich) =>
        text.Length > 0 && text.AsSpan().IndexOfAny('\n', '\r') < 0 && !(rich && text.Contains('<'));

    protected internal override bool FitsContent(LayoutAxis axis) => AutoHeight && axis == LayoutAxis.Vertical || base.FitsContent(axis);

    protected internal override float PreferredSize(LayoutAxis axis, float crossSize)
    {
        // For the vertical axis the cross size is the width, so the height returned is that of the
        // text wrapped to it.
        if (AutoHeight && axis == LayoutAxis.Vertical) return GetLayout(crossSize).Height;
        return base.PreferredSize(axis, crossSize);
    }

    protected internal override void OnDraw(UiDrawList list)
    {
        var l = GetLayout();
        float s = WorldScale;
        for (int i = 0; i < l.Lines.Count; i++)
        {
            var origin = LineOriginScaled(l, i);
            foreach (var run in l.Lines[i].Runs)
                list.Text(new Vector2(origin.X + run.X * s, origin.Y), run.Text, FontSize * s, run.Color);
        }
    }

    /// <summary>
    /// Gives the top left corner of a line in canvas units, with the world scale applied to the
    /// layout's sizes.
    /// </summary>
    private Vector2 LineOriginScaled(TextLayout l, int i)
    {
        float s = WorldScale;
        var r = Rect;
        float height = l.Height * s, lh = l.LineHeight * s, w = l.Lines[i].Width * s;
        // Text taller than the rect is not cut here: a block 40 high centred in a rect from 0 to
        // 30 starts at 15 + 20 = 35, so it overflows by 5 at both ends.
        float top = VerticalAlign switch
        {
            TextVerticalAlign.Top => r.YMax,
            TextVerticalAlign.Middle => r.Y + r.Height * 0.5f + height * 0.5f,
            _ => r.Y + height,
        };
        float left = Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Center => r.X + (r.Width - w) * 0.5f,
            _ => r.XMax - w,
        };
        // Canvas y runs up, so each later line lies one line height lower.
        return new Vector2(left, top - i * lh);
    }
}
