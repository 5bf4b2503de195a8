namespace Kestrow.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A sprite or a plain colour in a rect, tinted, optionally filled by 0..1: horizontally from the left
/// (or right), vertically from the bottom (or top), or radially from 12 o'clock.
/// </summary>
public class UiImage : UiElement
{
    private float fillAmount = 1f;

    public UiImage(string name = "Image") : base(name) => RaycastTarget = true;

    public UiImage(ColorRGBA color, string name = "Image") : this(name) => Color = color;

    public Sprite? Sprite { get; set; }
    /// <summary>The tint of the sprite, or the colour of a plain image.</summary>
    public ColorRGBA Color { get; set; } = ColorRGBA.White;
    public FillMethod Fill { get; set; }
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>Fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the sprite's aspect ratio inside the rect.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners for plain colour images, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The colour drawn this frame (widgets change it with their state).</summary>
    protected virtual ColorRGBA CurrentColor => Color;

    /// <summary>The rect actually covered, after aspect and linear fill.</summary>
    public (RectF rect, RectF source) FilledArea()
    {
        var r = Rect;
        if (PreserveAspect && Sprite is { } sp && r.Width > 0 && r.Height > 0)
        {
            float aspect = sp.Width / (float)sp.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
        }
        var src = new RectF(0, 0, 1, 1);
        float a = fillAmount;
        if (Fill == FillMethod.Horizontal)
        {
            float w = r.Width * a;
            r = FillFromEnd ? new RectF(r.XMax - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
            src = FillFromEnd ? new RectF(1 - a, 0, a, 1) : new RectF(0, 0, a, 1);
        }
        else if (Fill == FillMethod.Vertical)
        {
            float h = r.Height * a;
            // Source rows run top to bottom; canvas y runs up.
            r = FillFromEnd ? new RectF(r.X, r.YMax - h, r.Width, h) : new RectF(r.X, r.Y, r.Width, h);
            src = FillFromEnd ? new RectF(0, 0, 1, a) : new RectF(0, 1 - a, 1, a);
        }
        return (r, src);
    }

    protected internal override void OnDraw(UiDrawList list)
    {
        var color = CurrentColor;
        if (Fill != FillMethod.None && fillAmount <= 0f) return;
        var (r, src) = FilledArea();
        if (Sprite is { } sp) list.Sprite(r, sp, color, src, Fill == FillMethod.Radial ? FillMethod.Radial : FillMethod.None, fillAmount, FillClockwise);
        else if (Fill == FillMethod.Radial) list.Pie(r, color, fillAmount, FillClockwise);
        else list.Rect(r, color, CornerRadius);
    }
}
