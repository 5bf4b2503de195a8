using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrow.Content.Tests;

/// <summary>
/// The field lists of content/README.md are checked against the records: every field a file may hold
/// is named in the part of the README that describes the file, so a field added to a record cannot be
/// left undocumented.
/// </summary>
public class ReadmeFieldTests
{
    // Fields the loader fills from the file's name have no public setter and are not listed.
    /// <summary>Where the README describes a file (a heading or a settings bullet), and the records read from it.</summary>
    public static TheoryData<string, Type[]> Sections => new()
    {
        { "## Characters", [typeof(CharacterData), typeof(CharacterLook)] },
        { "## Weapons", [typeof(WeaponData)] },
        { "## Projectiles", [typeof(ProjectileData), typeof(ProjectileTrail)] },
        { "## Power-ups", [typeof(PowerUp)] },
        { "## Effects", [typeof(EffectData)] },
        { "## Pools", [typeof(PoolData)] },
        { "## Kill tiers", [typeof(KillData)] },
        { "## Melee", [typeof(MeleeWeaponData), typeof(GrenadeData)] },
        { "- `match.json`", [typeof(MatchSettings)] },
        { "- `itemSpawner.json`", [typeof(ItemSpawnerSettings)] },
        { "- `connector.json`", [typeof(ConnectorSettings)] },
        { "- `chat.json`", [typeof(ChatServiceSettings)] },
        { "- `menu.json`", [typeof(MenuSettings), typeof(FillbarRange)] },
        { "- `camera.json`", [typeof(CameraSettings)] },
        { "- `controls.json`", [typeof(ControlsSettings), typeof(JoystickSettings), typeof(KeyBindings)] },
        { "- `ui.json`", [typeof(UISettings), typeof(FloatingBarSettings), typeof(DamagePopupSettings), typeof(EmotePopupSettings), typeof(HudSprites)] },
        { "- `bots.json`", [typeof(BotSettings)] },
        { "- `player.json`", [typeof(PlayerTemplate)] },
        { "- `jumpPad.json`", [typeof(JumpPadSettings)] },
        { "## Sounds", [typeof(SoundDefinition), typeof(SoundLayer)] },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_record_field_is_named_where_the_readme_describes_its_file(string start, Type[] records)
    {
        string section = Section(start);
        var missing = records
            .SelectMany(r => RecordBinder.Fields(r).Where(p => p.SetMethod is { IsPublic: true }).Select(p => (r, p.Name)))
            .Where(f => !section.Contains($"`{f.Name}`", StringComparison.Ordinal))
            .Select(f => $"{f.r.Name}.{f.Name}")
            .ToList();
        Assert.True(missing.Count == 0, $"content/README.md ({start}) does not name: {string.Join(", ", missing)}");
    }

    /// <summary>A default written right after a field's name, as in <c>`spread` [0]</c>.</summary>
    private static readonly Regex ShownDefault = new(@"`(\w+)` \[([^\]\[]*)\]", RegexOptions.CultureInvariant);

    [Theory]
    [MemberData(nameof(Sections))]
    public void Defaults_shown_in_the_readme_are_the_records_defaults(string start, Type[] records)
    {
        string section = Section(start);
        var wrong = new List<string>();
        foreach (Match m in ShownDefault.Matches(section))
        {
            // Where two records of one section share a name (melee and grenade damage), one of them must agree.
            var compared = records
                .Select(r => (r, field: RecordBinder.Fields(r).FirstOrDefault(p => p.Name == m.Groups[1].Value)))
                .Where(x => x.field is not null)
                .Select(x => (x.r, x.field, shown: Parse(m.Groups[2].Value, x.field!.PropertyType), actual: x.field!.GetValue(Activator.CreateInstance(x.r, nonPublic: true))))
                .Where(x => x.shown is not null)
                .ToList();
            if (compared.Count > 0 && !compared.Any(x => Equals(x.shown, x.actual)))
                wrong.AddRange(compared.Select(x => $"{x.r.Name}.{x.field!.Name}: the README says {m.Groups[2].Value}, the record {x.actual}"));
        }
        Assert.True(wrong.Count == 0, $"content/README.md ({start}): {string.Join("; ", wrong)}");
    }

    /// <summary>A shown default as a value of the field's type; null when it is not one a test can compare (a list, a colour, words).</summary>
    private static object? Parse(string text, Type type)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, inv, out int i) ? i : null;
        if (type == typeof(float)) return float.TryParse(text, NumberStyles.Float, inv, out float f) ? f : null;
        if (type == typeof(bool)) return bool.TryParse(text, out bool b) ? b : null;
        if (type == typeof(string) && text.Length >= 2 && text[0] == '"' && text[^1] == '"') return text[1..^1];
        return null;
    }

    [Fact]
    public void Every_record_read_from_a_json_file_has_its_place_in_the_readme()
    {
        // Maps are read from their own text format, which the README describes by example.
        var covered = Sections.Select(row => (Type[])row[1]).SelectMany(t => t).ToHashSet();
        var left = typeof(ContentRecord).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ContentRecord)) && !covered.Contains(t) && t != typeof(MapData) && t.Namespace == typeof(MapData).Namespace)
            .Where(t => !typeof(MapData).GetProperties().Any(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericArguments().Contains(t)))
            .Select(t => t.Name).Order().ToList();
        Assert.True(left.Count == 0, $"records with no section in content/README.md: {string.Join(", ", left)}");
    }

    /// <summary>The README's text from the line that starts with <paramref name="start"/> to the next heading or bullet.</summary>
    private static string Section(string start)
    {
        var lines = File.ReadAllLines(Path.Combine(ContentPaths.Shipped(), "README.md"));
        int first = Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(first >= 0, $"content/README.md has no line starting with '{start}'");
        int end = first + 1;
        while (end < lines.Length && !lines[end].StartsWith("#", StringComparison.Ordinal) && !lines[end].StartsWith("- `", StringComparison.Ordinal)) end++;
        return string.Join("\n", lines[first..end]);
    }
}
