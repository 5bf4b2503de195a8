using System.Text;

namespace Kestrow.Net.Wire;

/// <summary>Encoded sizes of what <see cref="ValueCodec"/> writes, so budgets can be checked without encoding.</summary>
public static class WireSize
{
    public static int VarUInt(uint value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }

    public static int VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public static int String(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        return VarUInt((uint)bytes) + bytes;
    }

    /// <summary>One tagged value as <see cref="ValueCodec.Write"/> encodes it.</summary>
    public static int Value(object? value) => 1 + value switch
    {
        null or bool => 0,
        int i => VarInt(i),
        float => 4,
        double => 8,
        string s => String(s),
        System.Numerics.Vector2 => 8,
        System.Numerics.Vector3 => 12,
        System.Numerics.Quaternion => 16,
        string[] a => VarUInt((uint)a.Length) + a.Sum(String),
        int[] a => VarUInt((uint)a.Length) + a.Sum(VarInt),
        System.Numerics.Vector3[] a => VarUInt((uint)a.Length) + 12 * a.Length,
        _ => throw new ArgumentException($"values of type {value.GetType().Name} cannot travel", nameof(value)),
    };

    /// <summary>One key and its value in a table.</summary>
    public static int Entry(string key, object? value) => String(key) + Value(value);

    public static int Table(PropertyTable table)
    {
        int n = VarUInt((uint)table.Count);
        foreach (var (k, v) in table) n += Entry(k, v);
        return n;
    }

    /// <summary>The encoded size of <paramref name="table"/> once <paramref name="changes"/> are merged into it (null deletes).</summary>
    public static int TableAfter(PropertyTable table, int tableBytes, PropertyTable changes)
    {
        int count = table.Count;
        int n = tableBytes - VarUInt((uint)count);
        foreach (var (k, v) in changes)
        {
            if (table.TryGetValue(k, out var old))
            {
                n -= Entry(k, old);
                count--;
            }
            if (v is not null)
            {
                n += Entry(k, v);
                count++;
            }
        }
        return n + VarUInt((uint)count);
    }
}
