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
    /// <summary>Seconds after walking off a ledge in which a jump is still made; 0 = only from the ground.</summary>
    [ValueRange(0, 1)] public float coyoteTime { get; init; }
    /// <summary>Seconds a jump pressed in the air is kept and made on landing; 0 = not kept.</summary>
    [ValueRange(0, 1)] public float jumpBufferTime { get; init; }
    /// <summary>Share of the upward speed taken away when the jump is let go while rising; 0 = every jump is full height.</summary>
    [ValueRange(0, 1)] public float jumpReleaseCut { get; init; }
}
