/*
 * Gathers the rules a match runs by: which maps it can use, how long its phases last and what
 * players may do to themselves. Values with an initializer keep that default when none is set,
 * while the required ones must be given.
 */
namespace Kestrow.Content;

/// <summary>The match manager's settings (settings/match.json). The dead-zone height is per map.</summary>
public sealed class MatchSettings : ContentRecord
{
    public required string playerPrefab { get; init; }
    /// <summary>Map asset names; the index here is the room's "map" value.</summary>
    [Ref(RefKind.Map), NotEmpty] public required IReadOnlyList<string> maps { get; init; }
    public bool useMobileControls { get; init; }
    [ValueRange(0, 3600)] public int respawnTime { get; init; } = 5;
    [ValueRange(0, 3600)] public float invulnerabilityDuration { get; init; } = 3;
    [ValueRange(0, 3600)] public int preparationTime { get; init; } = 3;
    /// <summary>
    /// Unlike the times above, which may be 0, the length starts at 1.
    /// </summary>
    [ValueRange(1, 86400)] public int gameLength { get; init; } = 120;
    public required bool showEnemyHealth { get; init; }
    public bool damagePopups { get; init; } = true;
    [ValueRange(0, 3600)] public float multikillDuration { get; init; } = 3;
    public required bool allowHurtingSelf { get; init; }
    public required bool deadZone { get; init; }
    public required bool doCamShakesOnDamage { get; init; }
    [ValueRange(0, 10)] public float camShakeAmount { get; init; } = 0.3f;
    [ValueRange(0, 10)] public float camShakeDuration { get; init; } = 0.1f;
}
