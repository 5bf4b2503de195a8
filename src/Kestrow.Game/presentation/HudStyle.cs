namespace Kestrow;

/// <summary>
/// The match screen's look: every text sits on a dark backing so it stays readable over any backdrop,
/// sprite or flash behind it.
/// </summary>
public static class HudStyle
{
    public static readonly ColorRGBA Backing = new(0.06f, 0.07f, 0.11f, 0.72f);
    public static readonly ColorRGBA PanelBacking = new(0.08f, 0.10f, 0.15f, 0.9f);
    /// <summary>A box over a dimmed screen.</summary>
    public static readonly ColorRGBA RaisedBacking = new(0.15f, 0.18f, 0.25f, 0.97f);
    public static readonly ColorRGBA Outline = new(1f, 1f, 1f, 0.12f);
    public const float Radius = 6f;

    /// <summary>A dark rounded rect that lets clicks through.</summary>
    public static UiImage Backdrop(string name, ColorRGBA? color = null) =>
        new(color ?? Backing, name) { CornerRadius = Radius, RaycastTarget = false };

    /// <summary>A text on its own backing, placed at a point of its parent; returns the text.</summary>
    public static UiText Label(UiElement parent, string name, string text, float fontSize, Vec2 anchor, Vec2 offset, Vec2 size, TextAlign align = TextAlign.Center, ColorRGBA? color = null)
    {
        var back = parent.Add(Backdrop(name + " backing"));
        back.Place(anchor, offset, size);
        var t = back.Add(new UiText(text, name) { FontSize = fontSize, Align = align, Wrap = false, Color = color ?? UiTheme.Text });
        t.Stretch(10, 10, 2, 2);
        return t;
    }

    /// <summary>Text width in canvas units with the canvas's font metrics.</summary>
    public static float Measure(UiElement e, string text, float fontSize)
    {
        var m = e.Canvas?.TextMeasurer ?? MonospaceTextMeasurer.Instance;
        float scale = e.Canvas?.ScaleFactor ?? 1f;
        return m.Measure(text, fontSize * scale) / scale;
    }
}
