using System.Collections;
using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net;

/// <summary>
/// String-keyed table of travelling values, kept in insertion order. In a change set a null value
/// means "delete this key"; a merged table never holds nulls.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly OrderedDictionary<string, object?> _entries = new(StringComparer.Ordinal);

    public PropertyTable() { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        foreach (var (k, v) in entries) this[k] = v;
    }

    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Reads a key (null when absent); writing checks that the value can travel.</summary>
    public object? this[string key]
    {
        get => _entries.TryGetValue(key, out var v) ? v : null;
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!ValueCodec.IsSupported(value))
                throw new ArgumentException($"property '{key}' has a value of type {value!.GetType().Name}, which cannot travel");
            _entries[key] = value;
        }
    }

    /// <summary>Collection-initialiser support: <c>new PropertyTable { { "map", 2 } }</c>.</summary>
    public void Add(string key, object? value) => this[key] = value;

    public bool ContainsKey(string key) => _entries.ContainsKey(key);
    public bool Remove(string key) => _entries.Remove(key);
    public void Clear() => _entries.Clear();

    public bool TryGetValue(string key, out object? value) => _entries.TryGetValue(key, out value);

    /// <summary>True when the key holds a value of type <typeparamref name="T"/>; a missing key or another type reads as false.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (_entries.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public PropertyTable Clone()
    {
        var copy = new PropertyTable();
        foreach (var (k, v) in _entries) copy._entries[k] = CopyValue(v);
        return copy;
    }

    /// <summary>
    /// Applies a change set: null deletes, anything else replaces. Returns the entries that really
    /// changed (deleted keys carry null), so a notice can name the changed keys only.
    /// </summary>
    public PropertyTable Merge(PropertyTable changes, bool onlyDifferent = false)
    {
        var changed = new PropertyTable();
        foreach (var (k, v) in changes)
        {
            if (v is null)
            {
                if (_entries.Remove(k) || !onlyDifferent) changed._entries[k] = null;
                continue;
            }
            if (onlyDifferent && _entries.TryGetValue(k, out var old) && ValuesEqual(old, v)) continue;
            var copy = CopyValue(v);
            _entries[k] = copy;
            changed._entries[k] = CopyValue(copy);
        }
        return changed;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        "{" + string.Join(", ", _entries.Select(e => $"{e.Key}={Format(e.Value)}")) + "}";

    private static string Format(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        Array a => "[" + string.Join(", ", a.Cast<object?>().Select(Format)) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>Arrays are copied so a caller that mutates its array later cannot change our state behind our back.</summary>
    internal static object? CopyValue(object? v) => v switch
    {
        string[] a => (string[])a.Clone(),
        int[] a => (int[])a.Clone(),
        Vector3[] a => (Vector3[])a.Clone(),
        _ => v,
    };

    public static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (Vector3[] x, Vector3[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };
}
