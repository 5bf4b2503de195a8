using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// One playable map, read from a text grid (maps/NAME.map). Asset name = file name. Spawn point
/// lists are in grid reading order (top to bottom, left to right); that order is the spawn point
/// index used on the wire.
/// </summary>
public sealed class MapData : ContentRecord
{
    public string name { get; internal set; } = "";
    /// <summary>The name shown in menus.</summary>
    public string displayName { get; internal set; } = "";
    public int minPlayers { get; internal set; }
    public int maxPlayers { get; internal set; }

    public IReadOnlyList<Vector2> playerSpawnPoints { get; internal set; } = [];
    public IReadOnlyList<WeaponSpawnPoint> weaponSpawnPoints { get; internal set; } = [];
    public IReadOnlyList<PowerUpSpawnPoint> powerUpSpawnPoints { get; internal set; } = [];
    [Ref(RefKind.Weapon)] public IReadOnlyList<string> spawnableWeapons { get; internal set; } = [];
    [Ref(RefKind.PowerUp)] public IReadOnlyList<string> spawnablePowerUps { get; internal set; } = [];
    [Ref(RefKind.Effect)] public string? deadZoneVFX { get; internal set; }
    /// <summary>Half-width and half-height of the play rectangle.</summary>
    public Vector2 bounds { get; internal set; }
    /// <summary>Centre of the play rectangle.</summary>
    public Vector2 boundOffset { get; internal set; }
    /// <summary>World height below which a character dies.</summary>
    public float deadZoneOffset { get; internal set; }
    public IReadOnlyList<JumpPadPlacement> jumpPads { get; internal set; } = [];
    /// <summary>Parallax layers, farthest first.</summary>
    [Ref(RefKind.Sprite)] public IReadOnlyList<string> background { get; internal set; } = [];
    [Ref(RefKind.Sprite)] public string ground { get; internal set; } = "";
    [Ref(RefKind.Sprite)] public string groundTop { get; internal set; } = "";
    [Ref(RefKind.Sprite)] public string platform { get; internal set; } = "";
    [Ref(RefKind.Sprite)] public string backdrop { get; internal set; } = "";
    public TileGrid grid { get; internal set; } = new(new TileKind[0, 0]);
    /// <summary>The file line of each grid row, top row first.</summary>
    public IReadOnlyList<int> gridLines { get; internal set; } = [];

    /// <summary>The file line of grid row <paramref name="row"/> (0 = top); the first grid line when out of range.</summary>
    public int GridLine(int row) => gridLines.Count == 0 ? sourceLine : gridLines[Math.Clamp(row, 0, gridLines.Count - 1)];
}
