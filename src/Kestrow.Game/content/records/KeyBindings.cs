/*
 * Maps each game action to a list of key names and checks those names against a fixed vocabulary.
 * BuildKnownKeys fills the shared KnownKeys set once, when the type is initialised. CheckRules
 * then walks the record's own properties and reports each name the set lacks, with a suggestion
 * drawn from the same set.
 */
namespace Kestrow.Content;

/// <summary>
/// Keys behind the named axes and buttons. Names are key names such as "A", "Space", "LeftShift",
/// "Digit1", "Tab", "Escape", "Left", or mouse buttons "MouseLeft", "MouseRight", "MouseMiddle".
/// </summary>
public sealed class KeyBindings : ContentRecord
{
    [NotEmpty] public required IReadOnlyList<string> left { get; init; }
    [NotEmpty] public required IReadOnlyList<string> right { get; init; }
    [NotEmpty] public required IReadOnlyList<string> up { get; init; }
    [NotEmpty] public required IReadOnlyList<string> down { get; init; }
    [NotEmpty] public required IReadOnlyList<string> jump { get; init; }
    [NotEmpty] public required IReadOnlyList<string> fire1 { get; init; }
    [NotEmpty] public required IReadOnlyList<string> fire2 { get; init; }
    [NotEmpty] public required IReadOnlyList<string> fire3 { get; init; }
    [NotEmpty] public required IReadOnlyList<string> scoreboard { get; init; }
    [NotEmpty] public required IReadOnlyList<string> menu { get; init; }
    [NotEmpty] public required IReadOnlyList<string> emote1 { get; init; }
    [NotEmpty] public required IReadOnlyList<string> emote2 { get; init; }
    [NotEmpty] public required IReadOnlyList<string> emote3 { get; init; }

    public static readonly IReadOnlySet<string> KnownKeys = BuildKnownKeys();

    /// <summary>
    /// The comparison is ordinal, so case matters: "Space" is known but "space" is not.
    /// </summary>
    private static HashSet<string> BuildKnownKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal)
        {
            "Space", "Tab", "Escape", "Enter", "Backspace", "LeftShift", "RightShift", "LeftControl", "RightControl",
            "LeftAlt", "RightAlt", "Left", "Right", "Up", "Down", "MouseLeft", "MouseRight", "MouseMiddle",
        };
        for (char c = 'A'; c <= 'Z'; c++) keys.Add(c.ToString());
        // Number keys need the prefix: "Digit7" is accepted, a bare "7" is reported as unknown.
        for (int d = 0; d <= 9; d++) keys.Add("Digit" + d);
        for (int f = 1; f <= 12; f++) keys.Add("F" + f);
        return keys;
    }

    /// <summary>
    /// Finds the bindings by reflection, so a new list of strings that StrictBinder.Fields returns
    /// is checked without a change here.
    /// </summary>
    internal override void CheckRules(Action<string, string, string> report)
    {
        foreach (var prop in StrictBinder.Fields(GetType()).Values)
        {
            // Anything that is not a string list, null included, is passed over.
            if (prop.GetValue(this) is not IReadOnlyList<string> keys) continue;
            foreach (var k in keys.Where(k => !KnownKeys.Contains(k)))
                report(prop.Name, $"unknown key '{k}'", NameHints.Suggest(k, KnownKeys, "keys"));
        }
    }
}
