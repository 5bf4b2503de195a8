using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// A clipped viewport over a taller <see cref="Content"/> that stacks its children top to bottom and grows
/// with them. Scrolls with the wheel and by dragging; <see cref="StickToBottom"/> keeps a log's newest line in view.
/// </summary>
public class UiScrollView : UiImage, IPointerDragHandler, IScrollHandler
{
    private float offset;
    private bool wasAtBottom = true;

    public UiScrollView(string name = "ScrollView") : base(name)
    {
        Color = UiTheme.Panel;
        CornerRadius = UiTheme.Radius;
        ClipChildren = true;
        Size = new Vector2(400, 300);
        Content = Add(new UiElement("Content")
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            Size = Vector2.Zero,
            LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 6f, Padding.All(8f)) { FitContent = true },
        });
    }

    public UiElement Content { get; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 48f;
    public bool StickToBottom { get; set; }

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset { get => offset; set => offset = value; }
    public float MaxOffset => MathF.Max(0, (Content.Rect.Height - Rect.Height) / MathF.Max(WorldScale, 1e-6f));
    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition => MaxOffset <= 0 ? 0 : offset / MaxOffset;

    public void ScrollToTop() => offset = 0;
    public void ScrollToBottom() => offset = float.MaxValue;

    /// <summary>Scrolls just enough that <paramref name="child"/> (inside the content) is in view, as keyboard focus moves.</summary>
    public void ScrollIntoView(UiElement child)
    {
        float scale = MathF.Max(WorldScale, 1e-6f);
        var r = child.Rect;
        if (r.YMax > Rect.YMax) offset -= (r.YMax - Rect.YMax) / scale;
        else if (r.Y < Rect.Y) offset += (Rect.Y - r.Y) / scale;
    }

    public void OnScroll(PointerEvent e, float amount) => offset -= amount * WheelStep;

    public void OnDrag(PointerEvent e)
    {
        if (Canvas is { } c) offset += -e.Delta.Y / (c.ScaleFactor * WorldScale);
    }

    protected internal override void OnLayout()
    {
        // The content's height is known from the last layout; a line added since shows up one frame later.
        float max = MaxOffset;
        if (StickToBottom && wasAtBottom) offset = max;
        offset = Math.Clamp(offset, 0, max);
        wasAtBottom = offset >= max - 1f;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, offset);
    }
}
