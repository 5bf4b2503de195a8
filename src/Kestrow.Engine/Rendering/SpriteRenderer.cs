namespace Kestrow.Engine;

/// <summary>Draws a sprite at its object's transform. Higher sorting orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public ColorRGBA Color { get; set; } = ColorRGBA.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>True when this renderer would draw now.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite != null && Color.A > 0f;
}
