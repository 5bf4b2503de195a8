/*
 * Turns a content folder into one GameContent, or into a list of errors. LoadAll drives the work
 * in order: sprites, sounds, data records, settings and maps are read first, then references by
 * name, rules that span files, and movement are checked against the finished tables. One ErrorSink
 * is passed through every step, and a reader signals failure by adding to it and returning null or
 * an empty list, so loading goes on and later files are still checked. Sounds are rendered and
 * GameContent is built only if the sink is still empty at the end.
 */
using System.Collections;
using System.Reflection;
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>
/// Loads and checks the whole content folder. Every problem is collected with its file, line and
/// field; content is returned only when there are none.
/// </summary>
public static class ContentLoader
{
    /// <summary>Pool names the game's code asks for directly.</summary>
    public static readonly IReadOnlyList<string> FixedPoolNames = ["DamagePopup", "LandDust", "BodyHit"];

    /// <summary>
    /// File stems allowed in settings/; any other .json there is reported. A new settings file
    /// needs its stem here, a Setting call in LoadAll, a place in the list of records whose
    /// references are checked, and a property in GameContent.
    /// </summary>
    private static readonly string[] SettingsFiles =
        ["match", "itemSpawner", "connector", "chat", "menu", "camera", "controls", "ui", "bots", "player", "jumpPad"];

    /// <summary>
    /// Reads, cross-checks and assembles the folder. A missing root returns at once with a single
    /// error; after that, problems are gathered and the decision is left to the error count near
    /// the end.
    /// </summary>
    public static ContentLoadResult LoadAll(string contentRoot)
    {
        // The sink is shared by the sprite library, the binder, the map parser and all checks. Its
        // order is the order of the calls below.
        var errors = new ErrorSink();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root))
        {
            errors.Add(contentRoot, 0, "", "the content folder does not exist", "pass the folder that holds characters/, weapons/, maps/ …");
            return new ContentLoadResult(null, errors.Errors);
        }
        // Errors and records carry paths relative to the root with forward slashes, so
        // maps\arena.map and maps/arena.map are reported alike on every platform.
        string Rel(string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

        // Looks: the shared palette first, then every sprite file.
        var library = new SpriteLibrary(errors);
        var palettePath = Path.Combine(root, "sprites", "palette.txt");
        if (File.Exists(palettePath)) library.ReadPalette(File.ReadAllText(palettePath), Rel(palettePath));
        else errors.Add("sprites/palette.txt", 0, "", "missing file", "the shared palette lists one colour a line: K #RRGGBB name");
        foreach (var f in Files(root, "sprites", "*.sprite")) library.ReadFile(File.ReadAllText(f), Rel(f));
        // Must run after the last sprite file is read and before library.Sprites and
        // library.Animations are used for the reference tables.
        library.Build();

        // Sounds: every file in sounds/ is a list of definitions.
        var soundDefs = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        // Sound names come from inside the files, not from file names, so two files can claim the
        // same name. The first in file order is kept and the later one is reported.
        foreach (var f in Files(root, "sounds", "*.json"))
            foreach (var def in ReadList<SoundDefinition>(f, Rel(f), errors))
                AddUnique(soundDefs, def.name, def, def, "name", "sound", errors);

        // In these four folders each file is one record, and its name is taken from the file name,
        // so names cannot clash within a folder's dictionary.
        var characters = ReadFolder<CharacterData>(root, "characters", errors, Rel, (c, n) => c.name = n);
        var weapons = ReadFolder<WeaponData>(root, "weapons", errors, Rel, (c, n) => c.name = n);
        var projectiles = ReadFolder<ProjectileData>(root, "projectiles", errors, Rel, (c, n) => c.name = n);
        var powerUps = ReadFolder<PowerUp>(root, "powerups", errors, Rel, (c, n) => c.name = n);

        var effects = new Dictionary<string, EffectData>(StringComparer.Ordinal);
        foreach (var e in ReadList<EffectData>(Path.Combine(root, "effects.json"), "effects.json", errors))
            AddUnique(effects, e.name, e, e, "name", "effect", errors);
        var pools = ReadList<PoolData>(Path.Combine(root, "pools.json"), "pools.json", errors);
        // The dictionary serves lookups and the duplicate check only; GameContent receives the
        // pools list, in file order.
        var poolNames = new Dictionary<string, PoolData>(StringComparer.Ordinal);
        foreach (var p in pools) AddUnique(poolNames, p.poolName, p, p, "poolName", "pool", errors);
        var killTiers = ReadList<KillData>(Path.Combine(root, "killTiers.json"), "killTiers.json", errors);
        // The File.Exists test keeps a missing file, which ReadList has already reported, from
        // also being called empty.
        if (killTiers.Count == 0 && File.Exists(Path.Combine(root, "killTiers.json")))
            errors.Add("killTiers.json", 1, "", "the list of multikill tiers is empty", "give at least one tier; the last one serves longer chains");
        var melee = ReadOne<MeleeWeaponData>(Path.Combine(root, "melee.json"), "melee.json", errors);
        var grenade = ReadOne<GrenadeData>(Path.Combine(root, "grenade.json"), "grenade.json", errors);

        var settingsDir = Path.Combine(root, "settings");
        // Looks for surplus or misspelt files only. Missing settings files are found by the
        // Setting calls below, which ask for each file by its fixed name.
        foreach (var f in Files(root, "settings", "*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            if (!SettingsFiles.Contains(stem))
                errors.Add(Rel(f), 0, "", "unknown settings file", NameHints.Suggest(stem, SettingsFiles, "settings files"));
        }
        // Gives null when the file is missing or does not bind, with the reason already in the
        // sink. The checks below therefore test for null before they use a setting.
        T? Setting<T>(string stem) where T : ContentRecord => ReadOne<T>(Path.Combine(settingsDir, stem + ".json"), $"settings/{stem}.json", errors);
        var match = Setting<MatchSettings>("match");
        var itemSpawner = Setting<ItemSpawnerSettings>("itemSpawner");
        var connector = Setting<ConnectorSettings>("connector");
        var chat = Setting<ChatServiceSettings>("chat");
        var menu = Setting<MenuSettings>("menu");
        var camera = Setting<CameraSettings>("camera");
        var controls = Setting<ControlsSettings>("controls");
        var ui = Setting<UISettings>("ui");
        var bots = Setting<BotSettings>("bots");
        var player = Setting<PlayerTemplate>("player");
        var jumpPad = Setting<JumpPadSettings>("jumpPad");

        var maps = new Dictionary<string, MapData>(StringComparer.Ordinal);
        foreach (var f in Files(root, "maps", "*.map"))
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            // A badly named map is skipped before parsing, because its stem would become the key
            // that other records refer to.
            if (!CheckAssetName(stem, Rel(f), errors)) continue;
            var map = MapParser.Parse(File.ReadAllText(f), Rel(f), stem, errors);
            if (map != null) maps[stem] = map;
        }
        // Added only when nothing else has been reported: a map rejected for its own errors also
        // leaves the dictionary empty, and this message would then mislead.
        if (maps.Count == 0 && errors.Count == 0) errors.Add("maps", 0, "", "no maps found", "add at least one maps/NAME.map");

        // References between assets, by name.
        var tables = new Dictionary<RefKind, ICollection<string>>
        {
            [RefKind.Sprite] = library.Sprites.Keys.ToList(),
            [RefKind.Animation] = library.Animations.Keys.ToList(),
            [RefKind.Visual] = library.Sprites.Keys.Concat(library.Animations.Keys).ToList(),
            [RefKind.Sound] = soundDefs.Keys.ToList(),
            [RefKind.Effect] = effects.Keys.ToList(),
            [RefKind.Weapon] = weapons.Keys.ToList(),
            [RefKind.Projectile] = projectiles.Keys.ToList(),
            [RefKind.PowerUp] = powerUps.Keys.ToList(),
            [RefKind.Pool] = poolNames.Keys.ToList(),
            [RefKind.Prefab] = projectiles.Keys.Concat(effects.Keys).ToList(),
            [RefKind.Character] = characters.Keys.ToList(),
            [RefKind.Map] = maps.Keys.ToList(),
        };
        // Every loaded record is gathered here for the reference check. Settings that failed to
        // load are null in this list, and OfType drops them below.
        IEnumerable<ContentRecord?> all = characters.Values.Cast<ContentRecord>()
            .Concat(weapons.Values).Concat(projectiles.Values).Concat(powerUps.Values).Concat(effects.Values)
            .Concat(pools).Concat(killTiers).Concat(maps.Values)
            .Concat(new ContentRecord?[] { melee, grenade, match, itemSpawner, connector, chat, menu, camera, controls, ui, bots, player, jumpPad });
        // The tables hold only what loaded, so a weapon file that fails to bind can also cause
        // errors in records that name that weapon. Clearing the first error clears those too.
        foreach (var record in all.OfType<ContentRecord>()) CheckRefs(record, tables, errors, "");

        // Rules that span files.
        foreach (var name in FixedPoolNames.Where(n => !poolNames.ContainsKey(n)))
            errors.Add("pools.json", 1, "poolName", $"the pool \"{name}\" is missing", $"the game asks for \"{name}\" by name; add a pool with that poolName");
        // A weapon's projectile field names a pool, and the pool's prefab must in turn be a
        // projectile. The Prefab table also accepts effects, so the reference check alone would
        // let a weapon fire from a pool of effects. Names without a pool are passed over here.
        foreach (var w in weapons.Values)
            if (poolNames.TryGetValue(w.projectile, out var pool) && !projectiles.ContainsKey(pool.prefab))
                errors.Add(w.SourceFile, w.LineOf("projectile"), "projectile", $"pool \"{w.projectile}\" makes '{pool.prefab}', which is not a projectile", "point the weapon at a pool whose prefab is in projectiles/");
        // Map names that did not load are filtered out first. With requiredPlayers 4, a listed map
        // for 2-3 players is an error, because a full room would not fit; a map outside match.maps
        // may be smaller.
        if (match != null && connector != null)
            foreach (var m in match.maps.Where(maps.ContainsKey).Select(n => maps[n]).Where(m => m.maxPlayers < connector.requiredPlayers))
                errors.Add(m.SourceFile, m.LineOf("players"), "players", $"holds {m.maxPlayers} players but matchmaking rooms take {connector.requiredPlayers}", "raise the map's player range or lower requiredPlayers");

        // Filled even when other content has errors, and attached to both results below, so the
        // reachability figures can be shown next to the error list.
        var reach = new Dictionary<string, MapReachability.Report>(StringComparer.Ordinal);
        if (menu != null && player != null && jumpPad != null)
        {
            // Only characters the menu offers count towards the weakest. The check is skipped when
            // none of them loaded, because Weakest would give a jump and run of 0 for an empty
            // list and make the figures meaningless.
            var playable = menu.characters.Where(characters.ContainsKey).Select(n => characters[n]).ToList();
            if (playable.Count > 0) CheckMovement(JumpFigures.Weakest(playable, player, jumpPad), maps.Values, bots, errors, reach);
        }

        var sounds = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // This return must stay ahead of the assembly below: the null-forgiving marks there rely
        // on a failed or missing file having left an error. It also saves rendering sounds for
        // content that will not be used.
        if (errors.Count > 0) return new ContentLoadResult(null, errors.Errors) { Reachability = reach };
        foreach (var (name, def) in soundDefs) sounds[name] = SoundSynth.Render(def);

        var content = new GameContent
        {
            Root = root,
            Sprites = library.Sprites,
            Animations = library.Animations,
            Sounds = sounds,
            SoundDefinitions = soundDefs,
            Palette = library.Palette,
            SpriteOrder = library.Order,
            Characters = characters,
            Weapons = weapons,
            Projectiles = projectiles,
            PowerUps = powerUps,
            Effects = effects,
            Pools = pools,
            Maps = maps,
            KillTiers = killTiers,
            Melee = melee!,
            Grenade = grenade!,
            Match = match!,
            ItemSpawner = itemSpawner!,
            Connector = connector!,
            Chat = chat!,
            Menu = menu!,
            Camera = camera!,
            Controls = controls!,
            UI = ui!,
            Bots = bots!,
            Player = player!,
            JumpPad = jumpPad!,
        };
        return new ContentLoadResult(content, errors.Errors) { Reachability = reach };
    }

    /// <summary>
    /// Every map must be climbable end to end by the weakest character, and the bots must not count
    /// on jumps that no character can make.
    /// </summary>
    private static void CheckMovement(JumpFigures weakest, IEnumerable<MapData> maps, BotSettings? bots, ErrorSink errors, Dictionary<string, MapReachability.Report> reports)
    {
        // Map order is fixed by name, so the errors come out in the same order on each run. This
        // runs before the test on bots, as reachability does not depend on the bot settings.
        foreach (var map in maps.OrderBy(m => m.name, StringComparer.Ordinal)) reports[map.name] = MapReachability.Check(map, weakest, errors);
        if (bots == null) return;
        // Each of these properties steps through a whole jump when read, so the results are kept
        // in locals. Without downward gravity the distance is infinite and the distance check
        // below cannot fail.
        float height = weakest.JumpHeight, distance = weakest.JumpDistance;
        // The hint rounds down while the message rounds to nearest. A height of 3.456 is shown as
        // 3.46, but the advice is 3.45; a setting of 3.46 would fail this same test again.
        if (bots.maxJumpHeight > height)
            errors.Add(bots.SourceFile, bots.LineOf("maxJumpHeight"), "maxJumpHeight", $"{bots.maxJumpHeight} is higher than the weakest character jumps ({height:0.00})",
                $"set it to at most {MathF.Floor(height * 100) / 100:0.00}, or the bots try climbs they cannot make");
        if (bots.maxJumpDistance > distance)
            errors.Add(bots.SourceFile, bots.LineOf("maxJumpDistance"), "maxJumpDistance", $"{bots.maxJumpDistance} is farther than the weakest character jumps ({distance:0.00})",
                $"set it to at most {MathF.Floor(distance * 100) / 100:0.00}, or the bots jump gaps they cannot cross");
    }

    /// <summary>
    /// Lists the matching files directly inside the folder, or none if the folder does not exist.
    /// Directory.GetFiles promises no order, so they are sorted by ordinal; otherwise which of two
    /// duplicates is kept could differ between machines.
    /// </summary>
    private static IEnumerable<string> Files(string root, string folder, string pattern)
    {
        var dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal) : [];
    }

    private static bool CheckAssetName(string stem, string file, ErrorSink errors)
    {
        if (SpriteLibrary.IsName(stem)) return true;
        errors.Add(file, 0, "", $"'{stem}' cannot be an asset name", "name files with letters, digits, '.', '_' or '-'; the file name is the asset name");
        return false;
    }

    /// <summary>
    /// Reads each .json in a folder into a dictionary keyed by file stem. A file that fails is left
    /// out and the rest are still read. The setName callback is needed because ContentRecord is the
    /// only thing known about T here.
    /// </summary>
    private static Dictionary<string, T> ReadFolder<T>(string root, string folder, ErrorSink errors, Func<string, string> rel, Action<T, string> setName) where T : ContentRecord
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var f in Files(root, folder, "*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            if (!CheckAssetName(stem, rel(f), errors)) continue;
            var record = ReadOne<T>(f, rel(f), errors);
            if (record == null) continue;
            setName(record, stem);
            result[stem] = record;
        }
        return result;
    }

    /// <summary>
    /// Binds a file that holds one record. The result is non-null only if binding added no error,
    /// so callers never see a half-filled record.
    /// </summary>
    internal static T? ReadOne<T>(string path, string file, ErrorSink errors) where T : ContentRecord
    {
        var node = ReadTree(path, file, errors);
        if (node == null) return null;
        // The sink already holds errors from earlier files, so only growth counts: 3 before and 3
        // after keeps the record, 3 before and 4 after drops it.
        int before = errors.Count;
        var record = new StrictBinder(file, errors).BindRoot<T>(node);
        return errors.Count == before ? record : null;
    }

    /// <summary>
    /// Binds a file that holds a list, all or nothing: one bad entry empties the whole result. It
    /// never returns null, so callers can loop over it directly.
    /// </summary>
    internal static List<T> ReadList<T>(string path, string file, ErrorSink errors) where T : ContentRecord
    {
        var node = ReadTree(path, file, errors);
        if (node == null) return [];
        int before = errors.Count;
        var list = new StrictBinder(file, errors).Bind(typeof(List<T>), node, "", allowNull: false) as List<T>;
        return errors.Count == before && list != null ? list : [];
    }

    /// <summary>
    /// Parses the file into a tree for the binder. A missing file is an error here, so files that
    /// may be absent must be tested for before the call, as the palette is.
    /// </summary>
    private static JNode? ReadTree(string path, string file, ErrorSink errors)
    {
        if (!File.Exists(path))
        {
            errors.Add(file, 0, "", "missing file", "every content folder needs this file; see content/README.md");
            return null;
        }
        return JsonTree.Parse(File.ReadAllBytes(path), file, errors);
    }

    /// <summary>
    /// Adds the value under its name, or reports a duplicate at the later record's own file and
    /// line. The first value stays in place, so file order decides which one the later checks see.
    /// </summary>
    private static void AddUnique<T>(Dictionary<string, T> into, string name, T value, ContentRecord where, string field, string what, ErrorSink errors)
    {
        if (into.TryAdd(name, value)) return;
        errors.Add(where.SourceFile, where.LineOf(field), field, $"another {what} is already called '{name}'", $"{what} names must be unique");
    }

    /// <summary>Checks every [Ref] field of a record and of the records inside it.</summary>
    private static void CheckRefs(ContentRecord record, Dictionary<RefKind, ICollection<string>> tables, ErrorSink errors, string path)
    {
        // Walks public instance properties by reflection, so a new property marked with [Ref] is
        // checked without any change here. A public field would not be seen.
        foreach (var prop in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = prop.GetValue(record);
            var attr = prop.GetCustomAttribute<RefAttribute>();
            if (attr != null)
            {
                // One name or a list of names is treated alike. A null value matches neither
                // pattern and gives no names, so an unset optional reference passes.
                var names = value switch
                {
                    string s => [s],
                    IEnumerable<string> list => list,
                    _ => [],
                };
                // The table for the attribute's kind is looked up by indexer, which throws for an
                // absent key; a new RefKind therefore needs its own table in LoadAll.
                foreach (var name in names.Where(n => !tables[attr.Kind].Contains(n)))
                    errors.Add(record.SourceFile, record.LineOf(prop.Name), path + prop.Name,
                        $"no {Describe(attr.Kind)} is called '{name}'", NameHints.Suggest(name, tables[attr.Kind], Describe(attr.Kind) + "s"));
                continue;
            }
            // Nested records are checked with a longer path, while file and line come from the
            // inner record itself. The fourth weapon spawn point of a map, for example, is checked
            // under the path weaponSpawnPoints[3]. including the final dot.
            if (value is ContentRecord inner) CheckRefs(inner, tables, errors, $"{path}{prop.Name}.");
            else if (value is IEnumerable items and not string)
            {
                // Counts every item, record or not, so the index in the message matches the
                // position in the list.
                int i = 0;
                foreach (var item in items)
                {
                    if (item is ContentRecord r) CheckRefs(r, tables, errors, $"{path}{prop.Name}[{i}].");
                    i++;
                }
            }
        }
    }

    /// <summary>
    /// Words for messages. Callers add an s to form the plural, so each text has to read well with
    /// one; kinds not listed use their enum name in lower case, such as weapon.
    /// </summary>
    private static string Describe(RefKind kind) => kind switch
    {
        RefKind.Visual => "sprite or animation",
        RefKind.PowerUp => "power-up",
        RefKind.Prefab => "projectile or effect",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
