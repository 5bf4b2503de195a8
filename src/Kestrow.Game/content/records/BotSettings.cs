/*
 * Holds the tuning values for bots, bound by StrictBinder under these exact property names, so
 * renaming one breaks existing content files. Values outside a range are reported and not stored.
 */
using System.Numerics;

namespace Kestrow.Content;

/// <summary>The bot brain and its navigation (settings/bots.json).</summary>
public sealed class BotSettings : ContentRecord
{
    [ValueRange(1, 10)] public required int aggressiveness { get; init; }
    [ValueRange(1, 100)] public required float sightRange { get; init; }
    public string pickupsTag { get; init; } = "Pickup";
    public required string botSpawnerPrefab { get; init; }
    public string worldTag { get; init; } = "Untagged";
    [ValueRange(0, 100)] public required float maxJumpHeight { get; init; }
    [ValueRange(0, 100)] public required float maxJumpDistance { get; init; }
    [ValueRange(-10, 10)] public required float sideGroundCheckerOffset { get; init; }
    /// <summary>
    /// Optional: a file that leaves it out gets 40, and the initializer itself is not
    /// range-checked.
    /// </summary>
    [ValueRange(0, 90)] public float maxFloorAngle { get; init; } = 40;
    [ValueRange(0, 100)] public required float wallCheckerDistance { get; init; }
    public Vector2 colliderHeightChecker { get; init; } = new(0, 1);
}
