/*
 * Holds the damage, timing, assets and physical body of a thrown grenade, with defaults only for
 * the body values.
 */
namespace Kestrow.Content;

/// <summary>The grenade template thrown by characters.</summary>
public sealed class GrenadeData : ContentRecord
{
    /// <summary>
    /// GameContent.LargestHitDamage includes this value and caches its result, so it must stay
    /// fixed once loaded.
    /// </summary>
    [ValueRange(0, 10000)] public required int damage { get; init; }
    [ValueRange(0.01, 50)] public required float radius { get; init; }
    [ValueRange(0, 60)] public required float delay { get; init; }
    [Ref(RefKind.Sound)] public required string impactSound { get; init; }
    [Ref(RefKind.Effect)] public required string explosionEffect { get; init; }
    [Ref(RefKind.Visual)] public required string graphic { get; init; }
    /// <summary>Radius of the grenade's round body.</summary>
    [ValueRange(0.01, 5)] public float colliderRadius { get; init; } = 0.2f;
    [ValueRange(0, 1)] public float bounciness { get; init; } = 0.4f;
    /// <summary>
    /// The range keeps a mass given in a file above zero.
    /// </summary>
    [ValueRange(0.01, 1000)] public float mass { get; init; } = 1;
}
