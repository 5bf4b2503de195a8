using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>Everything loaded from the content folder, checked and cross-referenced.</summary>
public sealed class GameContent
{
    public required string Root { get; init; }

    public required IReadOnlyDictionary<string, Sprite> Sprites { get; init; }
    public required IReadOnlyDictionary<string, AnimationClip> Animations { get; init; }
    public required IReadOnlyDictionary<string, AudioClip> Sounds { get; init; }
    public required IReadOnlyDictionary<string, SoundDefinition> SoundDefinitions { get; init; }
    public required IReadOnlyList<PaletteEntry> Palette { get; init; }
    /// <summary>Sprite names in declaration order (for sheets and listings).</summary>
    public required IReadOnlyList<string> SpriteOrder { get; init; }

    public required IReadOnlyDictionary<string, CharacterData> Characters { get; init; }
    public required IReadOnlyDictionary<string, WeaponData> Weapons { get; init; }
    public required IReadOnlyDictionary<string, ProjectileData> Projectiles { get; init; }
    public required IReadOnlyDictionary<string, PowerUp> PowerUps { get; init; }
    public required IReadOnlyDictionary<string, EffectData> Effects { get; init; }
    /// <summary>The object pooler's pools, in file order.</summary>
    public required IReadOnlyList<PoolData> Pools { get; init; }
    public required IReadOnlyDictionary<string, MapData> Maps { get; init; }
    public required IReadOnlyList<KillData> KillTiers { get; init; }
    public required MeleeWeaponData Melee { get; init; }
    public required GrenadeData Grenade { get; init; }

    public required MatchSettings Match { get; set; }
    public required ItemSpawnerSettings ItemSpawner { get; set; }
    public required ConnectorSettings Connector { get; set; }
    public required ChatServiceSettings Chat { get; set; }
    public required MenuSettings Menu { get; init; }
    public required CameraSettings Camera { get; init; }
    public required ControlsSettings Controls { get; init; }
    public required UISettings UI { get; init; }
    public required BotSettings Bots { get; set; }
    public required PlayerTemplate Player { get; init; }
    public required JumpPadSettings JumpPad { get; init; }

    /// <summary>The selectable characters in slot order (the character index used everywhere).</summary>
    public IReadOnlyList<CharacterData> CharacterList => Menu.characters.Select(n => Characters[n]).ToList();

    /// <summary>The match's maps in room "map" index order.</summary>
    public IReadOnlyList<MapData> MapList => Match.maps.Select(n => Maps[n]).ToList();

    /// <summary>The display names of <see cref="MapList"/>: the Connector's map list.</summary>
    public IReadOnlyList<string> MapDisplayNames => MapList.Select(m => m.displayName).ToList();

    /// <summary>A copy sharing every asset, whose settings records can be replaced (overridden) on their own.</summary>
    public GameContent ShallowCopy() => (GameContent)MemberwiseClone();

    /// <summary>The most one hit can take: a gun's projectile or blast, a melee swing or a grenade at its centre.</summary>
    // Asked on every hit received; what it is made of never changes once loaded.
    public int LargestHitDamage => largestHitDamage ??= Math.Max(Math.Max(Melee.damage, Grenade.damage), Weapons.Values.Select(w => w.damage).DefaultIfEmpty(0).Max());
    private int? largestHitDamage;

    public PoolData? Pool(string poolName) => Pools.FirstOrDefault(p => p.poolName == poolName);

    /// <summary>A character look's animator states as clips.</summary>
    public CharacterAnimations AnimationsOf(CharacterData character) => new(
        Animations[character.look.idle], Animations[character.look.walk], Animations[character.look.jump],
        Animations[character.look.fall], Animations[character.look.dead]);

    /// <summary>
    /// The weapon a weapon id names: 0 or more indexes the map's spawnable weapons, a negative id n
    /// is the starting weapon of character slot -n-1. Null when the id names nothing.
    /// </summary>
    public WeaponData? WeaponById(MapData map, int weaponId)
    {
        string? name = weaponId >= 0
            ? (weaponId < map.spawnableWeapons.Count ? map.spawnableWeapons[weaponId] : null)
            : (~weaponId < Menu.characters.Count ? Characters[Menu.characters[~weaponId]].startingWeapon : null);
        return name != null && Weapons.TryGetValue(name, out var w) ? w : null;
    }
}

public sealed record CharacterAnimations(AnimationClip idle, AnimationClip walk, AnimationClip jump, AnimationClip fall, AnimationClip dead);
