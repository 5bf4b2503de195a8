using System.Numerics;

namespace Kestrow.Content;

/// <summary>The emote bubble each character carries.</summary>
public sealed class EmotePopupSettings : ContentRecord
{
    /// <summary>The emote pictures; an emote number indexes this list.</summary>
    [Ref(RefKind.Sprite), NotEmpty] public required IReadOnlyList<string> emotes { get; init; }
    [ValueRange(0, 60)] public float coolDown { get; init; } = 2;
    [ValueRange(0, 60)] public float duration { get; init; } = 3;
    public required Vector2 followOffset { get; init; }
    public required Vector2 screenBound { get; init; }
    [Ref(RefKind.Sprite)] public required string bubble { get; init; }
    /// <summary>Animations of the bubble: opening and, once "close" is set, closing.</summary>
    [Ref(RefKind.Animation)] public required string open { get; init; }
    [Ref(RefKind.Animation)] public required string close { get; init; }
}
