namespace Kestrow.Content;

/// <summary>Main menu, character selection and custom game browser settings (settings/menu.json).</summary>
public sealed class MenuSettings : ContentRecord
{
    /// <summary>The selectable characters in selection order; the index is the character index everywhere.</summary>
    [Ref(RefKind.Character), NotEmpty] public required IReadOnlyList<string> characters { get; init; }
    /// <summary>Ranges of the character entry's health and move-speed bars.</summary>
    public required FillbarRange hp { get; init; }
    public required FillbarRange ms { get; init; }
    [Ref(RefKind.Sprite)] public required string fillbarFilled { get; init; }
    [Ref(RefKind.Sprite)] public required string fillbarHalf { get; init; }
    [Ref(RefKind.Sprite)] public required string fillbarEmpty { get; init; }
    /// <summary>Room sizes offered by the custom game's player-number selector.</summary>
    [NotEmpty] public required IReadOnlyList<int> roomSizes { get; init; }
    [ValueRange(0.1, 60)] public float browserRefreshRate { get; init; } = 3;
    public required string openStatus { get; init; }
    public required string closedStatus { get; init; }
    public required Kestrow.Engine.ColorRGBA ownerColor { get; init; }
    [Ref(RefKind.Sprite)] public required string logo { get; init; }

    internal override void CheckRules(Action<string, string, string> report)
    {
        if (roomSizes.Any(s => s < 1 || s > 255)) report("roomSizes", "room sizes must be 1 to 255", "the room size travels as one byte");
    }
}
