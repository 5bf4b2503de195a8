/*
 * Parses map text in two passes over the same lines: the header up to the --- line fills MapData
 * fields and the legend dictionaries, then the grid rows are turned into tiles and spawn points
 * using that legend. Header values that depend on the grid size are held in locals and get their
 * defaults once the size is known. CheckRules then compares the finished parts with each other.
 * Errors carry the file's own line numbers, and parsing continues past most of them so that one
 * run reports as many as possible.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// Reads a map: a header of "key: value" lines, a line "---", then the grid, one character a tile.
/// Lines starting with "//" are comments. See content/README.md for the keys and tile characters.
/// </summary>
public static class MapParser
{
    /// <summary>
    /// These characters have a fixed meaning, so a legend entry may not reuse them. Only Ground,
    /// Platform and Backdrop set a tile; a spawn point or legend character leaves its cell the same
    /// as Air.
    /// </summary>
    public const char Air = '.', Ground = '#', Platform = '=', Backdrop = ':', PlayerSpawn = 'P', WeaponPoint = 'w', PowerUpPoint = 'u';

    /// <summary>
    /// A key missing from this list is rejected before the switch in Parse is reached, so a new key
    /// must be added in both places.
    /// </summary>
    private static readonly string[] Keys =
    [
        "name", "players", "spawnableWeapons", "spawnablePowerUps", "weapon", "powerUp", "jumpPad",
        "deadZoneOffset", "deadZoneVFX", "bounds", "boundOffset", "background", "ground", "groundTop", "platform", "backdrop",
    ];

    /// <summary>
    /// Keys without a usable fallback. The others may be left out, though CheckRules still asks for
    /// the spawnable lists when the grid has points that need them.
    /// </summary>
    private static readonly string[] RequiredKeys = ["name", "players", "ground", "groundTop", "platform", "backdrop"];

    /// <summary>
    /// Returns the map only if parsing it added no error to the sink; otherwise null, even when
    /// most of it was readable.
    /// </summary>
    public static MapData? Parse(string text, string file, string assetName, ErrorSink errors)
    {
        int before = errors.Count;
        // Line endings are unified first, so lines[i] is line i + 1 of the file and no row ends in
        // a carriage return.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var map = new MapData { name = assetName };
        map.sourceFile = file;
        map.sourceLine = 1;
        var fixedWeapons = new Dictionary<char, (string name, int line)>();
        var fixedPowerUps = new Dictionary<char, (string name, int line)>();
        var pads = new Dictionary<char, float>();
        var seen = new HashSet<string>();
        Vector2? bounds = null, boundOffset = null;
        float? deadZone = null;
        int gridStart = -1;

        void Fail(int line, string field, string message, string hint) => errors.Add(file, line, field, message, hint);

        for (int i = 0; i < lines.Length; i++)
        {
            int ln = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line == "---") { gridStart = i + 1; break; }
            int colon = line.IndexOf(':');
            // Rejects both a line without a colon and one that starts with it. The trimmed line
            // therefore has text before the colon, and keyWords[0] below exists.
            if (colon <= 0) { Fail(ln, "", $"cannot read header line '{line}'", "write 'key: value', and '---' before the grid"); continue; }
            string keyPart = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            var keyWords = keyPart.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string key = keyWords[0];
            if (!Keys.Contains(key)) { Fail(ln, key, "unknown header key", NameHints.Suggest(key, Keys, "keys")); continue; }
            // Legend keys take a tile character, as in 'weapon A: name', and may occur many times.
            // They are handled apart from the plain keys, which may be given only once.
            bool legend = key is "weapon" or "powerUp" or "jumpPad";
            if (legend)
            {
                if (keyWords.Length != 2 || keyWords[1].Length != 1)
                {
                    Fail(ln, key, "needs one tile character", $"write '{key} X: value' with X the grid character");
                    continue;
                }
                char ch = keyWords[1][0];
                // A character can have one meaning only across all three legend dictionaries. The
                // grid pass tries them in turn, so a shared character would silently go to the
                // first match.
                if (ch is Air or Ground or Platform or Backdrop or PlayerSpawn or WeaponPoint or PowerUpPoint
                    || fixedWeapons.ContainsKey(ch) || fixedPowerUps.ContainsKey(ch) || pads.ContainsKey(ch))
                {
                    Fail(ln, key, $"tile character '{ch}' is already taken", "pick another character for this legend entry");
                    continue;
                }
                if (value.Length == 0) { Fail(ln, key, "needs a value", key == "jumpPad" ? "write the pad's upward speed" : "write the item name"); continue; }
                if (key == "weapon") fixedWeapons[ch] = (value, ln);
                else if (key == "powerUp") fixedPowerUps[ch] = (value, ln);
                else if (TryFloat(value, out var force) && force > 0) pads[ch] = force;
                else Fail(ln, key, $"'{value}' is not a positive number", "write the pad's upward speed, e.g. 20");
                continue;
            }
            if (keyWords.Length != 1) { Fail(ln, key, "unexpected words before ':'", $"write '{key}: value'"); continue; }
            // The key counts as seen even if its value turns out to be bad, so a faulty 'players'
            // line is not reported as missing as well. For a repeated key the first value stays.
            if (!seen.Add(key)) { Fail(ln, key, "given twice", "keep one of them"); continue; }
            // Stored before the value is read, so that LineOf can point later checks, here and in
            // ContentLoader, at this header line.
            map.fieldLines[key] = ln;
            switch (key)
            {
                case "name":
                    if (value.Length == 0) Fail(ln, key, "must not be empty", "write the name shown in menus");
                    map.displayName = value;
                    break;
                case "players":
                {
                    // '2-4' and '2 - 4' both give 2 and 4. A single number fails for lack of a
                    // second part, '4-2' because the range is reversed, and '0-4' because the
                    // minimum is below 1.
                    var parts = value.Split('-', StringSplitOptions.TrimEntries);
                    if (parts.Length == 2 && int.TryParse(parts[0], out var lo) && int.TryParse(parts[1], out var hi) && lo >= 1 && hi >= lo)
                    { map.minPlayers = lo; map.maxPlayers = hi; }
                    else Fail(ln, key, $"cannot read '{value}'", "write the suggested player range, e.g. 2-4");
                    break;
                }
                case "spawnableWeapons": map.spawnableWeapons = List(value); break;
                case "spawnablePowerUps": map.spawnablePowerUps = List(value); break;
                case "background": map.background = List(value); break;
                // An empty value means no effect and becomes null, which the reference check
                // skips; an empty string would be looked up as a name.
                case "deadZoneVFX": map.deadZoneVFX = value.Length == 0 ? null : value; break;
                case "ground": map.ground = value; break;
                case "groundTop": map.groundTop = value; break;
                case "platform": map.platform = value; break;
                case "backdrop": map.backdrop = value; break;
                case "deadZoneOffset":
                    if (TryFloat(value, out var dz)) deadZone = dz;
                    else Fail(ln, key, $"'{value}' is not a number", "write the world height of the dead zone, e.g. -2");
                    break;
                case "bounds":
                case "boundOffset":
                    if (TryVector(value, out var v)) { if (key == "bounds") bounds = v; else boundOffset = v; }
                    else Fail(ln, key, $"cannot read '{value}'", "write two numbers: x y");
                    break;
            }
        }

        foreach (var k in RequiredKeys.Where(k => !seen.Contains(k)))
            Fail(1, k, "missing header key", $"add '{k}: …' above the '---' line");

        if (gridStart < 0)
        {
            Fail(lines.Length, "grid", "no grid found", "put a line '---' after the header, then the grid");
            return null;
        }

        var rows = new List<(string text, int line)>();
        for (int i = gridStart; i < lines.Length; i++)
        {
            // Only the end is trimmed. Leading spaces would be columns of the grid, and removing
            // them would shift the row against the others.
            string row = lines[i].TrimEnd();
            // Blank lines before the first row are skipped and those after the last are removed
            // below. One in the middle stays as a row of width 0 and fails the width check, unlike
            // a comment line, which is dropped.
            if (row.Length == 0 && rows.Count == 0) continue;
            if (row.StartsWith("//", StringComparison.Ordinal)) continue;
            // The file line is kept with each row, because skipped comments and blanks mean it
            // cannot be worked out from the row index.
            rows.Add((row, i + 1));
        }
        while (rows.Count > 0 && rows[^1].text.Length == 0) rows.RemoveAt(rows.Count - 1);
        if (rows.Count == 0)
        {
            Fail(gridStart, "grid", "the grid is empty", "draw the map below the '---' line");
            return null;
        }
        // The first row sets the width that all others must match.
        int width = rows[0].text.Length;
        int height = rows.Count;
        // Indexed by column, then row, with row 0 at the top, whereas world height grows upwards.
        var tiles = new TileKind[width, height];
        var players = new List<Vector2>();
        var weapons = new List<WeaponSpawnPoint>();
        var powerUps = new List<PowerUpSpawnPoint>();
        var jumpPads = new List<JumpPadPlacement>();
        var grid = new TileGrid(tiles);

        for (int r = 0; r < height; r++)
        {
            var (row, ln) = rows[r];
            if (row.Length != width)
            {
                // The row is reported and skipped so that the rest of the grid is still checked.
                // The error already ensures that no map is returned.
                Fail(ln, "grid", $"row is {row.Length} tiles wide, the first row is {width}", "every grid row needs the same width; fill with '.'");
                continue;
            }
            for (int c = 0; c < width; c++)
            {
                char ch = row[c];
                // World position of the cell's centre: columns are centred on x = 0 and the grid's
                // bottom edge is y = 0. In a grid 4 wide and 3 high, the top left cell is at
                // (-1.5, 2.5) and the bottom right at (1.5, 0.5).
                var centre = new Vector2(c - width / 2f + 0.5f, height - 1 - r + 0.5f);
                switch (ch)
                {
                    case Air: break;
                    case Ground: tiles[c, r] = TileKind.Ground; break;
                    case Platform: tiles[c, r] = TileKind.Platform; break;
                    case Backdrop: tiles[c, r] = TileKind.Backdrop; break;
                    // Points are added in reading order, and their position in the list is the
                    // index used on the wire, so the loops must keep running row by row from the
                    // top.
                    case PlayerSpawn: players.Add(centre); break;
                    // An open point has no fixed item, hence null, and its errors refer to the
                    // grid row.
                    case WeaponPoint: weapons.Add(Point<WeaponSpawnPoint>(centre, null, file, ln)); break;
                    case PowerUpPoint: powerUps.Add(Point<PowerUpSpawnPoint>(centre, null, file, ln)); break;
                    // Legend characters. Fixed items carry the line of their legend entry, since
                    // that is where a wrong name is corrected. A jump pad is moved down half a
                    // unit to the floor of its cell, so one in the bottom row lies at height 0.
                    default:
                        if (fixedWeapons.TryGetValue(ch, out var fw)) weapons.Add(Point<WeaponSpawnPoint>(centre, fw.name, file, fw.line));
                        else if (fixedPowerUps.TryGetValue(ch, out var fp)) powerUps.Add(Point<PowerUpSpawnPoint>(centre, fp.name, file, fp.line));
                        else if (pads.TryGetValue(ch, out var force)) jumpPads.Add(new JumpPadPlacement(centre - new Vector2(0, 0.5f), force));
                        else Fail(ln, "grid", $"unknown tile '{ch}' at column {c + 1}", "use . # = : P w u, or declare it in the header (weapon X:, powerUp X:, jumpPad X:)");
                        break;
                }
            }
        }

        map.grid = grid;
        map.gridLines = rows.Select(r => r.line).ToList();
        map.playerSpawnPoints = players;
        map.weaponSpawnPoints = weapons;
        map.powerUpSpawnPoints = powerUps;
        map.jumpPads = jumpPads;
        // Without a header value the play rectangle is the grid and the dead zone one unit under it.
        map.bounds = bounds ?? new Vector2(width / 2f, height / 2f);
        // Half the height up, because the grid starts at y = 0: a grid 12 high gives centre 6 and
        // half-height 6, thus 0 to 12. Horizontally it is already centred.
        map.boundOffset = boundOffset ?? new Vector2(0, height / 2f);
        map.deadZoneOffset = deadZone ?? -1f;

        // Runs even after earlier errors, so that conflicts between parts are reported in the same
        // run.
        CheckRules(map, fixedWeapons.Values.Select(v => v.line), rows[0].line, Fail);
        return errors.Count == before ? map : null;
    }

    /// <summary>
    /// Checks parts of the map against each other once defaults are in place. Names are not looked
    /// up among the loaded assets here; that is done by the reference check in ContentLoader.
    /// </summary>
    private static void CheckRules(MapData map, IEnumerable<int> fixedWeaponLines, int gridLine, Action<int, string, string, string> fail)
    {
        if (map.playerSpawnPoints.Count == 0)
            fail(gridLine, "grid", "the map has no player spawn point", $"place at least one '{PlayerSpawn}' in the grid");
        // The case of no spawn point is left to the check above, so only one of the two errors
        // appears. If the players line was unreadable, maxPlayers is still 0 and this cannot fail.
        if (map.playerSpawnPoints.Count > 0 && map.playerSpawnPoints.Count < map.maxPlayers)
            fail(map.LineOf("players"), "players", $"the map takes up to {map.maxPlayers} players but has {map.playerSpawnPoints.Count} spawn point(s)",
                $"place at least {map.maxPlayers} '{PlayerSpawn}' so every player starts on a point of their own");
        if (map.weaponSpawnPoints.Count > 0 && map.spawnableWeapons.Count == 0)
            fail(map.LineOf("spawnableWeapons"), "spawnableWeapons", "the map has weapon spawn points but no spawnable weapons", "list at least one weapon in 'spawnableWeapons:'");
        if (map.powerUpSpawnPoints.Count > 0 && map.spawnablePowerUps.Count == 0)
            fail(map.LineOf("spawnablePowerUps"), "spawnablePowerUps", "the map has power-up spawn points but no spawnable power-ups", "list at least one power-up in 'spawnablePowerUps:'");
        // One legend character can stand in many cells, so the points are reduced to one per item
        // and a missing weapon is reported once.
        foreach (var p in map.weaponSpawnPoints.Where(p => p.onlySpawnThisHere != null).DistinctBy(p => p.onlySpawnThisHere))
        {
            if (!map.spawnableWeapons.Contains(p.onlySpawnThisHere!))
                fail(p.SourceLine, "weapon", $"fixed weapon '{p.onlySpawnThisHere}' is not in spawnableWeapons", "add it to 'spawnableWeapons:' so a pickup can record its index");
        }
        // The bounds are half sizes around the centre: bounds 20 12 with offset 0 12 covers x from
        // -20 to 20 and y from 0 to 24.
        float left = map.boundOffset.X - map.bounds.X, right = map.boundOffset.X + map.bounds.X;
        float bottom = map.boundOffset.Y - map.bounds.Y, top = map.boundOffset.Y + map.bounds.Y;
        if (map.bounds.X <= 0 || map.bounds.Y <= 0)
            fail(map.LineOf("bounds"), "bounds", "the play rectangle needs a positive size", "write half-width and half-height, e.g. 20 12");
        // Points exactly on the edge count as inside. Jump pads are not part of this check.
        var outside = map.playerSpawnPoints.Concat(map.weaponSpawnPoints.Select(p => p.point)).Concat(map.powerUpSpawnPoints.Select(p => p.point))
            .Where(p => p.X < left || p.X > right || p.Y < bottom || p.Y > top).ToList();
        if (outside.Count > 0)
            fail(map.LineOf("bounds"), "bounds", $"{outside.Count} spawn point(s) lie outside the play rectangle", "widen 'bounds:' or move 'boundOffset:'");
        if (map.deadZoneOffset >= map.playerSpawnPoints.DefaultIfEmpty(new Vector2(0, float.MaxValue)).Min(p => p.Y))
            fail(map.LineOf("deadZoneOffset"), "deadZoneOffset", "a player spawn point lies in the dead zone", "lower 'deadZoneOffset:' below every spawn point");
    }

    /// <summary>
    /// Builds either kind of spawn point with its source line. T must be WeaponSpawnPoint or
    /// PowerUpSpawnPoint: anything but the first creates the second, and the cast at the end would
    /// throw for another type.
    /// </summary>
    private static T Point<T>(Vector2 centre, string? item, string file, int line) where T : ContentRecord, new()
    {
        ContentRecord p = typeof(T) == typeof(WeaponSpawnPoint)
            ? new WeaponSpawnPoint { point = centre, onlySpawnThisHere = item }
            : new PowerUpSpawnPoint { point = centre, onlySpawnThisHere = item };
        p.sourceFile = file;
        p.sourceLine = line;
        // Only a fixed item has a line to point to; for an open point the field was never written
        // in the file.
        if (item != null) p.fieldLines["onlySpawnThisHere"] = line;
        return (T)p;
    }

    /// <summary>
    /// Splits at commas and drops empty parts, so 'a, ,b' gives a and b, and an empty value gives
    /// an empty list rather than one empty name.
    /// </summary>
    private static List<string> List(string value) =>
        value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>
    /// Uses the invariant culture, so 2.5 reads the same on every machine whatever its regional
    /// settings.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Reads exactly two numbers separated by spaces, a comma or both, such as '20 12' or '20, 12'.
    /// A comma is therefore never a decimal sign. On failure v is zero and the caller reports the
    /// error.
    /// </summary>
    private static bool TryVector(string s, out Vector2 v)
    {
        v = default;
        var parts = s.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }
}
