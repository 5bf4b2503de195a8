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
