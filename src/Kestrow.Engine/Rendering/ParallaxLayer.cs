namespace Kestrow.Engine;

/// <summary>
/// Marks a background sprite that follows the camera by a factor: 0 stays in the world,
/// 1 moves with the camera. Optionally tiles horizontally across the view.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public float Factor { get; set; } = 0.5f;
    public bool RepeatX { get; set; } = true;
}
