/*
 * Holds the offset, owner name colour and sprite names of the floating bar; the colour is written
 * as a hex string and is white when left out.
 */
namespace Kestrow.Content;

/// <summary>The bar floating over every character.</summary>
public sealed class FloatingBarSettings : ContentRecord
{
    public required float yOffset { get; init; }
    public Kestrow.Engine.ColorRGBA nameTextColorOwner { get; init; } = Kestrow.Engine.ColorRGBA.White;
    [Ref(RefKind.Sprite)] public required string frame { get; init; }
    [Ref(RefKind.Sprite)] public required string fill { get; init; }
    [Ref(RefKind.Sprite)] public required string rateOfFire { get; init; }
}
