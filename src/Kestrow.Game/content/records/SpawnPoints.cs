using System.Numerics;

namespace Kestrow.Content;

/// <summary>A weapon pickup point; with <see cref="onlySpawnThisHere"/> set it always yields that weapon.</summary>
public sealed class WeaponSpawnPoint : ContentRecord
{
    public Vector2 point { get; init; }
    [Ref(RefKind.Weapon)] public string? onlySpawnThisHere { get; init; }
}

/// <summary>A power-up pickup point; with <see cref="onlySpawnThisHere"/> set it always yields that power-up.</summary>
public sealed class PowerUpSpawnPoint : ContentRecord
{
    public Vector2 point { get; init; }
    [Ref(RefKind.PowerUp)] public string? onlySpawnThisHere { get; init; }
}

/// <summary>A jump pad placed by the map: it sits on the floor at <see cref="position"/>.</summary>
public sealed record JumpPadPlacement(Vector2 position, float force);
