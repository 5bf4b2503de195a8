namespace Kestrow.Content;

/// <summary>Look and sound of the jump pads; each pad's force comes with its map.</summary>
public sealed class JumpPadSettings : ContentRecord
{
    [Ref(RefKind.Sound)] public required string launch { get; init; }
    [Ref(RefKind.Visual)] public required string animation { get; init; }
    /// <summary>Size of the pad's trigger area in world units.</summary>
    public required System.Numerics.Vector2 triggerSize { get; init; }
}
