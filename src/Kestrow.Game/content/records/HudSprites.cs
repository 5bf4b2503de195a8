/*
 * Holds the picture names the heads-up display draws with, as plain data without checks of its
 * own. Each value is a required string marked as a sprite reference, so an object initializer that
 * leaves one out does not compile. UISettings carries one instance in its hud value.
 */
namespace Kestrow.Content;

/// <summary>Pictures of the heads-up display.</summary>
public sealed class HudSprites : ContentRecord
{
    [Ref(RefKind.Sprite)] public required string healthBarFrame { get; init; }
    [Ref(RefKind.Sprite)] public required string healthBarFill { get; init; }
    [Ref(RefKind.Sprite)] public required string grenadeIcon { get; init; }
    [Ref(RefKind.Sprite)] public required string hurtOverlay { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonJump { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonMelee { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonGrenade { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonMenu { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonScoreboard { get; init; }
    [Ref(RefKind.Sprite)] public required string buttonEmote { get; init; }
    [Ref(RefKind.Sprite)] public required string panel { get; init; }
}
