/*
 * Turns a parsed JSON tree into typed content objects by reflection, reporting problems to an
 * ErrorSink with file, line, field path and hint instead of stopping at the first. BindRoot enters
 * Bind, which picks a conversion by target type; records go to BindRecord, which calls Bind again
 * for their known fields, so recursion follows the data. A null result can be a legal null or a
 * failure, so BindRecord judges success by whether errors.Count has grown. Attribute constraints
 * are checked before a value is stored, and rules across fields once the fields have been tried.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>
/// Binds a <see cref="JNode"/> tree onto content records by exact field name. Every public settable
/// property is a field; `required` properties must be given; anything else in the file is an error.
/// </summary>
internal sealed class StrictBinder(string file, ErrorSink errors)
{
    // One per binder: the context caches internally and is not safe to share between threads.
    private readonly NullabilityInfoContext nullability = new();

    /// <summary>
    /// The empty path makes Join give bare names at the top level, such as look, then look.idle
    /// below it. A record with errors in it is still returned, so the caller must consult the error
    /// sink and not rely on a non-null result.
    /// </summary>
    public T? BindRoot<T>(JNode node) where T : class => Bind(typeof(T), node, "", allowNull: false) as T;

    public object? Bind(Type type, JNode node, string path, bool allowNull)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node.Kind == JKind.Null)
        {
            // An int? shows its nullability in the type itself, but string? and string are the
            // same Type at run time, so for those the caller has to pass allowNull.
            if (allowNull || underlying != null) return null;
            Fail(node.Line, path, "a value is needed here, not null", $"write {Describe(type)}");
            return null;
        }
        type = underlying ?? type;

        if (type == typeof(string)) return node.Kind == JKind.String ? node.Text : Wrong(node, path, type);
        if (type == typeof(bool)) return node.Kind == JKind.Bool ? node.Bool : Wrong(node, path, type);
        if (type == typeof(int))
        {
            if (node.Kind != JKind.Number) return Wrong(node, path, type);
            // Only digits with an optional sign pass, so 10.0 and 1e3 are refused, as is
            // 3000000000, which overflows an int.
            if (int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
            Fail(node.Line, path, $"'{node.Text}' is not a whole number", "write an integer such as 10");
            return null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (node.Kind != JKind.Number) return Wrong(node, path, type);
            double d = double.Parse(node.Text!, CultureInfo.InvariantCulture);
            // The cast to object keeps the float boxed as a float. Without it both branches would
            // become double, and SetValue would throw on a float property.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            int n = type == typeof(Vector2) ? 2 : 3;
            if (node.Kind != JKind.Array || node.Items.Count != n || node.Items.Any(x => x.Kind != JKind.Number))
            {
                Fail(node.Line, path, $"needs {n} numbers, got {Summary(node)}", n == 2 ? "write [x, y]" : "write [x, y, z]");
                return null;
            }
            var v = node.Items.Select(x => float.Parse(x.Text!, CultureInfo.InvariantCulture)).ToArray();
            return n == 2 ? new Vector2(v[0], v[1]) : new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(ColorRGBA))
        {
            if (node.Kind == JKind.String && ColorRGBA.TryParseHex(node.Text, out var c)) return c;
            Fail(node.Line, path, $"needs a colour, got {Summary(node)}", "write \"#RRGGBB\" or \"#RRGGBBAA\"");
            return null;
        }
        if (type.IsEnum)
        {
            // Names must match exactly, including case. Checking the name list first matters
            // because Enum.Parse alone would also accept numeric text such as "3".
            if (node.Kind == JKind.String && Enum.GetNames(type).Contains(node.Text))
                return Enum.Parse(type, node.Text!);
            Fail(node.Line, path, $"unknown value {Summary(node)}", "one of: " + string.Join(", ", Enum.GetNames(type)));
            return null;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) || type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node.Kind != JKind.Array) return Wrong(node, path, type);
            var itemType = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
            // A bad item is reported under its own index, such as botPrefixes[1], and the loop
            // goes on so that one run shows the faults of the whole list.
            for (int i = 0; i < node.Items.Count; i++)
            {
                var item = Bind(itemType, node.Items[i], $"{path}[{i}]", allowNull: false);
                if (item != null) list.Add(item);
            }
            return list;
        }
        if (typeof(ContentRecord).IsAssignableFrom(type)) return BindRecord(type, node, path);

        // An unsupported property type is a mistake in a record class, not in the content, so it
        // throws instead of being reported. A new type needs a branch above and one in Describe.
        throw new InvalidOperationException($"content binder cannot read {type.Name}");
    }

    private object? BindRecord(Type type, JNode node, string path)
    {
        if (node.Kind != JKind.Object) return Wrong(node, path, type);
        var record = (ContentRecord)Activator.CreateInstance(type)!;
        record.sourceFile = file;
        record.sourceLine = node.Line;
        // Names are case-sensitive. Properties without a public setter, such as SourceFile or
        // CharacterData.name, are absent here, so a file that gives them gets the unknown field
        // error.
        var fields = Fields(type);
        var given = new HashSet<string>(StringComparer.Ordinal);

        foreach (var prop in node.Properties)
        {
            string fieldPath = Join(path, prop.Name);
            if (!fields.TryGetValue(prop.Name, out var info))
            {
                Fail(prop.Line, fieldPath, "unknown field", NameHints.Suggest(prop.Name, fields.Keys, "fields"));
                continue;
            }
            // Marked before binding, so a field whose value turns out bad is not reported a second
            // time as missing.
            given.Add(prop.Name);
            record.fieldLines[prop.Name] = prop.Line;
            // Reads the ? annotation of the property: startingWeapon, a string?, may be null in a
            // file, while icon may not.
            bool allowNull = nullability.Create(info).WriteState == NullabilityState.Nullable;
            int before = errors.Count;
            var value = Bind(info.PropertyType, prop.Value, fieldPath, allowNull);
            // A grown count means something failed at this field or deeper inside it, even if a
            // partly filled list or record came back. The property then keeps what the constructor
            // gave it.
            if (errors.Count != before) continue;
            if (!CheckConstraints(info, value, prop.Line, fieldPath)) continue;
            info.SetValue(record, value);
        }

        foreach (var (name, info) in fields)
        {
            // Activator.CreateInstance does not enforce the required keyword, so it is enforced
            // here through the attribute the language puts on such properties. Optional fields
            // left out keep their initializers.
            if (!given.Contains(name) && info.IsDefined(typeof(RequiredMemberAttribute)))
                Fail(node.Line, Join(path, name), "missing required field", $"add \"{name}\": {Describe(info.PropertyType)}");
        }

        // Runs last because rules compare fields with each other. An error here also raises
        // errors.Count, so a parent record does not store a nested record that breaks its rules.
        record.CheckRules((field, message, hint) => Fail(record.LineOf(field), Join(path, field), message, hint));
        return record;
    }

    /// <summary>
    /// Sees only values given in the file; defaults from initializers are not checked. A legal null
    /// passes both constraints.
    /// </summary>
    private bool CheckConstraints(PropertyInfo info, object? value, int line, string path)
    {
        var range = info.GetCustomAttribute<ValueRangeAttribute>();
        if (range != null && value != null)
        {
            double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (d < range.Min || d > range.Max)
            {
                Fail(line, path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range", $"use a value from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}");
                return false;
            }
        }
        if (info.IsDefined(typeof(NotEmptyAttribute)))
        {
            // Lists arrive as List<T>, which implements ICollection, so one case covers every item
            // type. A string of blanks counts as filled.
            bool empty = value switch
            {
                string s => s.Length == 0,
                System.Collections.ICollection c => c.Count == 0,
                _ => false,
            };
            if (empty)
            {
                Fail(line, path, "must not be empty", "give at least one entry");
                return false;
            }
        }
        return true;
    }

    /// <summary>The bindable fields of a record type: public properties with a public setter.</summary>
    public static Dictionary<string, PropertyInfo> Fields(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true })
            .ToDictionary(p => p.Name, StringComparer.Ordinal);

    private object? Wrong(JNode node, string path, Type expected)
    {
        Fail(node.Line, path, $"needs {Describe(expected)}, got {Summary(node)}", $"write {Describe(expected)}");
        return null;
    }

    private void Fail(int line, string path, string message, string hint) => errors.Add(file, line, path, message, hint);

    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>
    /// Strings keep their quotes so that a message can tell "5" from 5.
    /// </summary>
    private static string Summary(JNode node) => node.Kind switch
    {
        JKind.String => $"\"{node.Text}\"",
        JKind.Number => node.Text!,
        JKind.Bool => node.Bool ? "true" : "false",
        _ => node.KindName,
    };

    internal static string Describe(Type type)
    {
        // Unwrapping must come first: Nullable<T> is itself generic and would otherwise be
        // described as a list.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(ColorRGBA)) return "a colour \"#RRGGBB\"";
        if (type.IsEnum) return "one of " + string.Join("/", Enum.GetNames(type));
        if (type.IsGenericType) return "a list [ ... ]";
        return "an object { ... }";
    }
}
