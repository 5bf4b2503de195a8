namespace Kestrow.Content;

/// <summary>One on-screen stick.</summary>
public sealed class JoystickSettings : ContentRecord
{
    /// <summary>Knob travel radius in reference-resolution pixels; must be positive.</summary>
    [ValueRange(1, 2000)] public required float restriction { get; init; }
    public required bool snapsBack { get; init; }
    [Ref(RefKind.Sprite)] public required string baseSprite { get; init; }
    [Ref(RefKind.Sprite)] public required string knobSprite { get; init; }
}
