using System.Collections.Concurrent;

namespace Kestrow.Net.Wire;

/// <summary>
/// The names read off the wire, each kept once, so a name that recurs costs no new string. Shared by
/// every thread that reads messages. Bounded: a peer sending endless new names fills it and then just
/// gets a string of its own per name, as it would without the table.
/// </summary>
internal static class NameTable
{
    private const int Capacity = 4096;

    private static readonly ConcurrentDictionary<string, string> names = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> bySpan =
        names.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int count;

    public static string Get(ReadOnlySpan<char> name)
    {
        if (bySpan.TryGetValue(name, out var known)) return known;
        var made = name.ToString();
        if (Volatile.Read(ref count) < Capacity && names.TryAdd(made, made)) Interlocked.Increment(ref count);
        return made;
    }
}
