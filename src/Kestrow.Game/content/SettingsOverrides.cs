/*
 * Turns NAME=VALUE strings into changes to five settings records of a GameContent. Apply works on
 * shallow copies: it looks each name up in one table of their simple fields, converts the text
 * with TryConvert, checks the range and sets the copy. Only when no override was rejected and the
 * rules of all five copies hold do the copies replace the records in the content, so a failed call
 * leaves those references as they were.
 */
using System.Globalization;
using System.Reflection;

namespace Kestrow.Content;

/// <summary>
/// Applies "NAME=VALUE" overrides (from a command line, say) to the match, matchmaking, chat, item
/// spawner and bot settings by field name, e.g. gameLength=60, requiredPlayers=2, createBots=false,
/// chatAppId=, aggressiveness=8.
/// </summary>
public static class SettingsOverrides
{
    /// <summary>Returns one message per rejected override. Nothing is applied unless every override is valid.</summary>
    public static IReadOnlyList<string> Apply(GameContent content, IEnumerable<string> overrides)
    {
        var problems = new List<string>();
        var targets = new Dictionary<string, ContentRecord>
        {
            ["match"] = content.Match.ShallowCopy(),
            ["connector"] = content.Connector.ShallowCopy(),
            ["chat"] = content.Chat.ShallowCopy(),
            ["itemSpawner"] = content.ItemSpawner.ShallowCopy(),
            ["bots"] = content.Bots.ShallowCopy(),
        };
        // One flat table serves all five records, so a simple field name must be unique across
        // them: ToDictionary throws on a duplicate key.
        var fields = targets.Values
            .SelectMany(t => StrictBinder.Fields(t.GetType()).Values.Select(p => (target: t, prop: p)))
            .Where(f => IsSimple(f.prop.PropertyType))
            .ToDictionary(f => f.prop.Name, StringComparer.Ordinal);

        foreach (var raw in overrides)
        {
            int eq = raw.IndexOf('=');
            // The split is at the first '=', so a value may itself contain '='. An empty value
            // gets through here and is valid for a string field, while "=5" is rejected for having
            // no name.
            if (eq <= 0) { problems.Add($"'{raw}': write NAME=VALUE, e.g. gameLength=60"); continue; }
            string name = raw[..eq].Trim(), text = raw[(eq + 1)..].Trim();
            if (!fields.TryGetValue(name, out var field))
            {
                problems.Add($"'{name}' is not a setting that can be overridden ({NameHints.Suggest(name, fields.Keys, "settings")})");
                continue;
            }
            if (!TryConvert(text, field.prop.PropertyType, out var value))
            {
                problems.Add($"'{name}' needs {StrictBinder.Describe(field.prop.PropertyType)}, got '{text}'");
                continue;
            }
            var range = field.prop.GetCustomAttribute<ValueRangeAttribute>();
            if (range != null && value is not (bool or string))
            {
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (d < range.Min || d > range.Max)
                {
                    problems.Add($"'{name}' must be from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}, got {text}");
                    continue;
                }
            }
            // A name given twice keeps its last value.
            field.prop.SetValue(field.target, value);
        }

        if (problems.Count > 0) return problems;
        var rules = new List<string>();
        // Rules run after all values are set, so overrides that depend on each other can come in
        // any order.
        foreach (var t in targets.Values) t.CheckRules((f, m, _) => rules.Add($"'{f}' {m}"));
        if (rules.Count > 0) return rules;

        content.Match = (MatchSettings)targets["match"];
        content.Connector = (ConnectorSettings)targets["connector"];
        content.Chat = (ChatServiceSettings)targets["chat"];
        content.ItemSpawner = (ItemSpawnerSettings)targets["itemSpawner"];
        content.Bots = (BotSettings)targets["bots"];
        return [];
    }

    private static bool IsSimple(Type t) => t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string);

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        // Non-finite numbers must be stopped here: NaN compares false with both bounds, so the
        // range check in Apply would let it through. The invariant culture makes "0.5" parse alike
        // on every machine.
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) { value = f; return true; }
        return false;
    }
}
