using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// One playable map of the game scene: spawn points, spawnable items, the play rectangle and the
/// dead-zone effect. The match manager activates exactly one of them.
/// </summary>
public sealed class GameMap : Component
{
    public List<Vec3> playerSpawnPoints = new();
    /// <summary>Index in this list = the spawn point index on the wire.</summary>
    public List<WeaponSpawnPoint> weaponSpawnPoints = new();
    public List<PowerUpSpawnPoint> powerUpSpawnPoints = new();
    /// <summary>Weapon template names; a weapon id ≥ 0 indexes this list.</summary>
    public List<string> spawnableWeapons = new();
    public List<PowerUp> spawnablePowerUps = new();
    /// <summary>Effect template shown where a character falls into the dead zone, or none.</summary>
    public string? deadZoneVFX;
    /// <summary>Half-width and half-height of the play rectangle.</summary>
    public Vec2 bounds;
    /// <summary>Centre of the play rectangle.</summary>
    public Vec2 boundOffset;

    /// <summary>The content this map was made from (geometry, looks, dead-zone height).</summary>
    public MapData? data;

    public float deadZoneOffset => data?.deadZoneOffset ?? float.NegativeInfinity;

    /// <summary>Fills the fields from a content map; power-ups are resolved through <paramref name="content"/>.</summary>
    public void Load(MapData map, GameContent content)
    {
        data = map;
        playerSpawnPoints = map.playerSpawnPoints.Select(p => new Vec3(p, 0)).ToList();
        weaponSpawnPoints = map.weaponSpawnPoints.ToList();
        powerUpSpawnPoints = map.powerUpSpawnPoints.ToList();
        spawnableWeapons = map.spawnableWeapons.ToList();
        spawnablePowerUps = map.spawnablePowerUps.Select(n => content.PowerUps[n]).ToList();
        deadZoneVFX = map.deadZoneVFX;
        bounds = map.bounds;
        boundOffset = map.boundOffset;
    }

    /// <summary>The item a weapon pickup hands out: the fixed weapon of its point when set, else the random entry.</summary>
    public string? ResolveWeapon(int random, int fixedPoint)
    {
        if (fixedPoint >= 0 && fixedPoint < weaponSpawnPoints.Count && weaponSpawnPoints[fixedPoint].onlySpawnThisHere is { } w) return w;
        return random >= 0 && random < spawnableWeapons.Count ? spawnableWeapons[random] : null;
    }

    public PowerUp? ResolvePowerUp(int random, int fixedPoint)
    {
        if (fixedPoint >= 0 && fixedPoint < powerUpSpawnPoints.Count && powerUpSpawnPoints[fixedPoint].onlySpawnThisHere is { } name)
            return spawnablePowerUps.FirstOrDefault(p => p.name == name) ?? (GameData.Content.PowerUps.TryGetValue(name, out var pu) ? pu : null);
        return random >= 0 && random < spawnablePowerUps.Count ? spawnablePowerUps[random] : null;
    }

    /// <summary>Index of a weapon template in <see cref="spawnableWeapons"/>, the id a character records when grabbing it; -1 if absent.</summary>
    public int WeaponIndexOf(string weapon) => spawnableWeapons.IndexOf(weapon);

    public bool Contains(Vec2 p) =>
        p.X >= boundOffset.X - bounds.X && p.X <= boundOffset.X + bounds.X &&
        p.Y >= boundOffset.Y - bounds.Y && p.Y <= boundOffset.Y + bounds.Y;
}
