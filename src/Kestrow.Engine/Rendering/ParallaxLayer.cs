namespace Kestrow.Engine;

/// <summary>
/// Marks a background sprite that follows the camera by a factor: 0 stays in the world,
/// 1 moves with the camera. Optionally tiles horizontally across the view.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public float Factor { get; set; } = 0.5f;
    public bool RepeatX { get; set; } = true;

    /// <summary>
    /// Where the layer is drawn for a camera at <paramref name="camera"/>: at its own place when the
    /// camera looks at that place, and drifting with the camera by <see cref="Factor"/> from there.
    /// </summary>
    public System.Numerics.Vector2 DrawnAt(System.Numerics.Vector2 home, System.Numerics.Vector2 camera) => home + (camera - home) * Factor;
}
