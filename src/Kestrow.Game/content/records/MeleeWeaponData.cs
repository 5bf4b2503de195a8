using System.Numerics;

namespace Kestrow.Content;

/// <summary>The melee weapon every character carries.</summary>
public sealed class MeleeWeaponData : ContentRecord
{
    [ValueRange(0, 10000)] public int damage { get; init; } = 50;
    [ValueRange(0.01, 100)] public float attackSpeed { get; init; } = 4;
    /// <summary>Width and height of the hit box.</summary>
    public required Vector2 attackRange { get; init; }
    public required float attackRangeYOffset { get; init; }
    /// <summary>The animation of the "MeleeAttack" state; the weapon graphic shows while it plays.</summary>
    [Ref(RefKind.Animation)] public required string animator { get; init; }
    [Ref(RefKind.Sprite)] public required string weaponGraphic { get; init; }
    [Ref(RefKind.Sound)] public IReadOnlyList<string> attackSFX { get; init; } = [];
    /// <summary>Where the melee weapon object sits relative to the character's position.</summary>
    public Vector2 offset { get; init; }

    internal override void CheckRules(Action<string, string, string> report)
    {
        if (attackRange.X <= 0 || attackRange.Y <= 0)
            report("attackRange", "the hit box needs a positive width and height", "write e.g. [1.2, 1.4]");
    }
}
