using System.Numerics;

namespace Kestrow.Engine;

public enum UiDrawKind { Rect, RectOutline, Sprite, Text, Circle, PushClip, PopClip }

/// <summary>
/// One drawing step of the UI, in window pixels (y down). The backend replays the list in order;
/// tests read it to see what a screen would show.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    public ColorRGBA Color;
    /// <summary>Corner radius for rects, outline thickness for outlines, in pixels.</summary>
    public float Radius;
    public float Thickness;
    public Sprite? Sprite;
    /// <summary>Part of the sprite drawn, in 0..1 of its width and height (y down).</summary>
    public RectF Source;
    public FillMethod Fill;
    public float FillAmount;
    public bool FillClockwise;
    public string? Text;
    public float FontSize;
    /// <summary>The element that produced the command.</summary>
    public UiElement? Owner;
}

/// <summary>The commands of one frame.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = new();
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int Count => commands.Count;

    internal UiCanvas Canvas { get; }
    internal float Alpha = 1f;
    internal UiElement? Owner;

    internal UiDrawList(UiCanvas canvas) => Canvas = canvas;

    internal void Clear() => commands.Clear();

    private ColorRGBA Fade(ColorRGBA c) => c.WithAlpha(c.A * Alpha);

    /// <summary>A filled rectangle given in canvas units.</summary>
    public void Rect(RectF canvasRect, ColorRGBA color, float radius = 0f)
    {
        if (color.A * Alpha <= 0f) return;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = Canvas.CanvasToScreenRect(canvasRect), Color = Fade(color), Radius = radius * Canvas.ScaleFactor, Owner = Owner });
    }

    public void Outline(RectF canvasRect, ColorRGBA color, float thickness, float radius = 0f)
    {
        if (color.A * Alpha <= 0f || thickness <= 0f) return;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = Canvas.CanvasToScreenRect(canvasRect), Color = Fade(color), Thickness = MathF.Max(1f, thickness * Canvas.ScaleFactor), Radius = radius * Canvas.ScaleFactor, Owner = Owner });
    }

    public void Circle(Vector2 canvasCenter, float radius, ColorRGBA color)
    {
        if (color.A * Alpha <= 0f) return;
        var r = new RectF(canvasCenter.X - radius, canvasCenter.Y - radius, radius * 2, radius * 2);
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Circle, Rect = Canvas.CanvasToScreenRect(r), Color = Fade(color), Owner = Owner });
    }

    public void Sprite(RectF canvasRect, Sprite sprite, ColorRGBA tint, RectF source, FillMethod fill = FillMethod.None, float amount = 1f, bool clockwise = true)
    {
        if (tint.A * Alpha <= 0f) return;
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Sprite, Rect = Canvas.CanvasToScreenRect(canvasRect), Color = Fade(tint), Sprite = sprite,
            Source = source, Fill = fill, FillAmount = amount, FillClockwise = clockwise, Owner = Owner,
        });
    }

    /// <summary>A radial fill without a sprite: a pie of the rect.</summary>
    public void Pie(RectF canvasRect, ColorRGBA color, float amount, bool clockwise)
    {
        if (color.A * Alpha <= 0f || amount <= 0f) return;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = Canvas.CanvasToScreenRect(canvasRect), Color = Fade(color), Fill = FillMethod.Radial, FillAmount = amount, FillClockwise = clockwise, Owner = Owner });
    }

    /// <summary>One run of text whose top-left is at a canvas point.</summary>
    public void Text(Vector2 canvasTopLeft, string text, float fontSize, ColorRGBA color)
    {
        if (color.A * Alpha <= 0f || text.Length == 0) return;
        var p = Canvas.CanvasToScreen(canvasTopLeft);
        float px = fontSize * Canvas.ScaleFactor;
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new RectF(p.X, p.Y, 0, px), Color = Fade(color), Text = text, FontSize = px, Owner = Owner });
    }

    internal void PushClip(RectF canvasRect) =>
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = Canvas.CanvasToScreenRect(canvasRect), Owner = Owner });

    internal void PopClip() => commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Owner = Owner });
}
