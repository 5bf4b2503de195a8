using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// The character template shared by every look (settings/player.json): body, probes, child
/// anchors and the sounds and effects that do not depend on the look. Offsets are from the
/// character's position, which is at its feet.
/// </summary>
public sealed class PlayerTemplate : ContentRecord
{
    public required string grenadePrefab { get; init; }
    [ValueRange(0, 1000)] public float grenadeThrowForce { get; init; } = 20;
    [Ref(RefKind.Sound)] public IReadOnlyList<string> hurtSFX { get; init; } = [];
    [Ref(RefKind.Sound)] public required string throwGrenadeSFX { get; init; }
    [Ref(RefKind.Effect)] public required string spawnVFX { get; init; }
    /// <summary>Shown while the character is invulnerable.</summary>
    [Ref(RefKind.Visual)] public required string invulnerabilityIndicator { get; init; }
    [ValueRange(0.01, 5)] public required float groundCheckerRadius { get; init; }
    public required Vector2 groundCheckerOffset { get; init; }
    public required Vector2 colliderSize { get; init; }
    public required Vector2 colliderOffset { get; init; }
    public required Vector2 weaponHandler { get; init; }
    public required Vector2 grenadePoint { get; init; }
    [ValueRange(0.01, 10000)] public float mass { get; init; } = 1;
    [ValueRange(0, 10)] public float gravityScale { get; init; } = 1;
}
