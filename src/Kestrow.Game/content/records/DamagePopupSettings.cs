using System.Numerics;

namespace Kestrow.Content;

/// <summary>The damage number: digits drawn from a small sprite font.</summary>
public sealed class DamagePopupSettings : ContentRecord
{
    /// <summary>Half-ranges of the random displacement.</summary>
    public required Vector2 randomPos { get; init; }
    /// <summary>Sprites of the digits 0 to 9, in that order.</summary>
    [Ref(RefKind.Sprite)] public required IReadOnlyList<string> digits { get; init; }
    [ValueRange(0.05, 10)] public required float lifetime { get; init; }
    /// <summary>How far the number rises over its lifetime, in world units.</summary>
    public required float rise { get; init; }

    internal override void CheckRules(Action<string, string, string> report)
    {
        if (digits.Count != 10) report("digits", $"needs 10 digit sprites, got {digits.Count}", "list the sprites for 0 to 9 in order");
    }
}
