/*
 * Damages copies of the shipped content and checks that ContentLoader reports the damage precisely
 * instead of loading it or throwing. A test copies the content to a temporary folder, edits files
 * there, runs LoadAll on the copy and looks for the expected errors, then deletes the copy in a
 * `finally` block even when an assertion fails. The table of cases drives the single-fault test;
 * the others cover two faults at once and a folder that does not exist.
 */
namespace Kestrow.Content.Tests;

/// <summary>
/// The `find` texts are matched literally against the shipped files, spacing included, so retuning
/// a value such as the pistol's rate of fire means updating its case here too.
/// </summary>
public class BrokenContentTests
{
    /// <summary>
    /// Each case edits one shipped file: replaces the text `find` with `replace`, and expects an
    /// error naming that file, the field, and the line where `lineOf` now stands.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // file, find, replace, line marker, field
        { "weapons/Pistol.json", "\"rateOfFire\": 4", "\"rateOfFire\": 4, \"rateOfFlre\": 5", "rateOfFlre", "rateOfFlre" },
        { "weapons/Pistol.json", "\"hudIcon\": \"icon.pistol\", ", "", "{", "hudIcon" },
        { "characters/Ranger.json", "\"startingWeapon\": \"Pistol\"", "\"startingWeapon\": \"Pistl\"", "Pistl", "startingWeapon" },
        { "characters/Ranger.json", "\"maxHealth\": 100", "\"maxHealth\": \"lots\"", "lots", "maxHealth" },
        { "characters/Ranger.json", "\"idle\": \"ranger.idle\"", "\"idle\": \"ranger.idel\"", "ranger.idel", "look.idle" },
        { "settings/controls.json", "\"shootingThreshold\": 0.5", "\"shootingThreshold\": 3", "shootingThreshold", "shootingThreshold" },
        { "settings/connector.json", "\"requiredPlayers\": 4,", "\"requiredPlayers\": 4.5,", "requiredPlayers", "requiredPlayers" },
        { "settings/camera.json", "\"zoomSpeed\": 2,", "\"zoomSpeed\": 2,,", "zoomSpeed", "" },
        { "pools.json", "\"poolName\": \"LandDust\"", "\"poolName\": \"Dust\"", "[", "poolName" },
        { "sounds/ui.json", "\"wave\": \"Sine\"", "\"wave\": \"Sinus\"", "Sinus", "[2].layers[0].wave" },
        { "maps/Courtyard.map", "Pistol, Stinger, Scattergun, Longshot", "Pistol, Stinger, Scattergun", "weapon S:", "weapon" },
        { "maps/Courtyard.map", "spawnableWeapons: Pistol, Stinger, Scattergun, Longshot", "spawnableWeapons:", "spawnableWeapons:", "spawnableWeapons" },
        { "maps/Courtyard.map", "powerUp H: Medkit", "powerUp H: Medkitt", "Medkitt", "powerUpSpawnPoints[1].onlySpawnThisHere" },
        { "maps/Courtyard.map", "#..=======.....", "#..=======..%..", "%", "grid" },
        { "maps/Courtyard.map", "deadZoneOffset: -1", "deadZoneOfset: -1", "deadZoneOfset", "deadZoneOfset" },
        { "maps/Courtyard.map", "players: 2-4", "players: 2-5", "players: 2-5", "players" },
        { "sprites/weapons.sprite", "kllGGGGGGk", "kllGGQGGGk", "kllGGQGGGk", "weapon.pistol" },
        { "sprites/characters.sprite", "frames=ranger.walk.0,ranger.walk.1", "frames=ranger.walk.0,ranger.wlak.1", "ranger.wlak.1", "ranger.walk" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_reported_with_its_file_line_and_field(string file, string find, string replace, string lineOf, string field)
    {
        var root = ContentPaths.CopyToTemp();
        try
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            // Replace does nothing when the text is absent, so without this check a stale case
            // would load unbroken content and fail further down with a misleading message.
            Assert.Contains(find, text);
            text = text.Replace(find, replace);
            File.WriteAllText(path, text);
            // The line is looked up after the edit and counted from 1, and the first line holding
            // the marker wins. For a removed field there is nothing left to point at, so the
            // marker is the record's opening brace.
            int expectedLine = text.Split('\n').ToList().FindIndex(l => l.Contains(lineOf)) + 1;

            var result = ContentLoader.LoadAll(root);

            Assert.False(result.Ok);
            Assert.Null(result.Content);
            // Other errors may accompany the expected one, since one fault can cause several. The
            // hint's wording is left open, but it must not be empty.
            Assert.Contains(result.Errors, e => e.File == file && e.Line == expectedLine && e.Field == field && e.Hint.Length > 0);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_map_without_player_spawns_fails_and_every_error_is_collected()
    {
        var root = ContentPaths.CopyToTemp();
        try
        {
            var map = Path.Combine(root, "maps", "Foundry.map");
            var lines = File.ReadAllLines(map);
            // Only rows below the separator are edited; replacing 'P' in the header as well would
            // spoil words such as Pistol and cause unrelated errors.
            int grid = Array.IndexOf(lines, "---");
            for (int i = grid + 1; i < lines.Length; i++) lines[i] = lines[i].Replace('P', '.');
            File.WriteAllLines(map, lines);
            // A second fault in an unrelated file: finding both errors after one load shows that
            // the loader does not stop at the first.
            File.WriteAllText(Path.Combine(root, "weapons", "Pistol.json"), File.ReadAllText(Path.Combine(root, "weapons", "Pistol.json")).Replace("\"damage\": 14", "\"damage\": -3"));

            var result = ContentLoader.LoadAll(root);

            Assert.Contains(result.Errors, e => e.File == "maps/Foundry.map" && e.Field == "grid" && e.Message.Contains("no player spawn"));
            Assert.Contains(result.Errors, e => e.File == "weapons/Pistol.json" && e.Field == "damage");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_missing_content_folder_is_an_error_not_a_crash()
    {
        // The new Guid makes a folder name that cannot already exist.
        var result = ContentLoader.LoadAll(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid()));
        Assert.False(result.Ok);
        Assert.Single(result.Errors);
        // The command-line style check gets the same kind of missing folder and must answer with
        // 1, its output going to a writer that is discarded.
        Assert.Equal(1, ContentTool.Check(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid()), new StringWriter()));
    }
}
