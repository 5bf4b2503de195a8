/*
 * Describes what one kind of power-up changes, as plain data: health, grenades and ammunition,
 * plus its icon and effect.
 */
namespace Kestrow.Content;

/// <summary>A kind of power-up. Asset name = file name.</summary>
public sealed class PowerUp : ContentRecord
{
    /// <summary>
    /// Starts empty and can be set after construction, but only within this assembly.
    /// </summary>
    public string name { get; internal set; } = "";

    [Ref(RefKind.Sprite)] public required string icon { get; init; }
    [Ref(RefKind.Effect)] public required string pickUpEffect { get; init; }
    [ValueRange(-10000, 10000)] public required int addedHealth { get; init; }
    [ValueRange(-99, 99)] public required int addedGrenade { get; init; }
    public required bool fullRefillAmmo { get; init; }
}
