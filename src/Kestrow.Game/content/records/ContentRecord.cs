namespace Kestrow.Content;

/// <summary>
/// Base of every record read from a content file. It remembers where it came from so that later
/// checks (references, rules) can still point at the file, line and field.
/// </summary>
public abstract class ContentRecord
{
    internal string sourceFile = "";
    internal int sourceLine;
    internal readonly Dictionary<string, int> fieldLines = new(StringComparer.Ordinal);

    public string SourceFile => sourceFile;
    public int SourceLine => sourceLine;

    /// <summary>Line of a field, or of the record itself when the field was left to its default.</summary>
    public int LineOf(string field) => fieldLines.TryGetValue(field, out var line) ? line : sourceLine;

    /// <summary>Rules that involve several fields of the record; report(field, message, hint).</summary>
    internal virtual void CheckRules(Action<string, string, string> report) { }

    internal ContentRecord ShallowCopy() => (ContentRecord)MemberwiseClone();
}

/// <summary>What kind of asset a string field names; checked after everything is loaded.</summary>
public enum RefKind { Sprite, Animation, Visual, Sound, Effect, Weapon, Projectile, PowerUp, Pool, Prefab, Character, Map }

[AttributeUsage(AttributeTargets.Property)]
public sealed class RefAttribute(RefKind kind) : Attribute
{
    public RefKind Kind { get; } = kind;
}

/// <summary>Inclusive range a number must lie in.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>A list or string that must hold something.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotEmptyAttribute : Attribute { }
