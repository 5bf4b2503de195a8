namespace Kestrow.Content;

/// <summary>The item spawner's settings and the look of the pickups (settings/itemSpawner.json).</summary>
public sealed class ItemSpawnerSettings : ContentRecord
{
    [ValueRange(0.1, 3600)] public float weaponSpawnTime { get; init; } = 10;
    public required string weaponPickupPrefab { get; init; }
    [ValueRange(0.1, 3600)] public float powerUpSpawnTime { get; init; } = 6;
    public required string powerUpPickupPrefab { get; init; }
    /// <summary>The weapon pickup's own pick-up effect.</summary>
    [Ref(RefKind.Effect)] public required string weaponPickUpEffect { get; init; }
    /// <summary>The stand drawn under every pickup.</summary>
    [Ref(RefKind.Visual)] public required string pickupStand { get; init; }
}
