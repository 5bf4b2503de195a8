using System.Numerics;

namespace Kestrow.Net.Wire;

/// <summary>
/// Tagged encoding of the values that travel: bool, int, float, double, string, Vector2, Vector3,
/// Quaternion, arrays of string, int and Vector3, and null (which deletes a property key).
/// </summary>
public static class ValueCodec
{
    /// <summary>True for the CLR types the codec can carry.</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or int or float or double or string or Vector2 or Vector3 or Quaternion => true,
        string[] a => a.All(s => s is not null),
        int[] or Vector3[] => true,
        _ => false,
    };

    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteByte((byte)ValueTag.Null); break;
            case bool b: w.WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case int i: w.WriteByte((byte)ValueTag.Int); w.WriteVarInt(i); break;
            case float f: w.WriteByte((byte)ValueTag.Float); w.WriteFloat(f); break;
            case double d: w.WriteByte((byte)ValueTag.Double); w.WriteDouble(d); break;
            case string s: w.WriteByte((byte)ValueTag.String); w.WriteString(s); break;
            case Vector2 v2: w.WriteByte((byte)ValueTag.Vec2); w.WriteVector2(v2); break;
            case Vector3 v3: w.WriteByte((byte)ValueTag.Vec3); w.WriteVector3(v3); break;
            case Quaternion q: w.WriteByte((byte)ValueTag.Quaternion); w.WriteQuaternion(q); break;
            case string[] sa:
                w.WriteByte((byte)ValueTag.StringArray);
                w.WriteVarUInt((uint)sa.Length);
                foreach (var s in sa) w.WriteString(s);
                break;
            case int[] ia:
                w.WriteByte((byte)ValueTag.IntArray);
                w.WriteVarUInt((uint)ia.Length);
                foreach (var i in ia) w.WriteVarInt(i);
                break;
            case Vector3[] va:
                w.WriteByte((byte)ValueTag.Vec3Array);
                w.WriteVarUInt((uint)va.Length);
                foreach (var v in va) w.WriteVector3(v);
                break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot travel", nameof(value));
        }
    }

    public static object? Read(ref WireReader r)
    {
        var tag = (ValueTag)r.ReadByte();
        if (!r.Ok) return null;
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Int: return r.ReadVarInt();
            case ValueTag.Float: return r.ReadFloat();
            case ValueTag.Double: return r.ReadDouble();
            case ValueTag.String: return r.ReadString();
            case ValueTag.Vec2: return r.ReadVector2();
            case ValueTag.Vec3: return r.ReadVector3();
            case ValueTag.Quaternion: return r.ReadQuaternion();
            case ValueTag.StringArray:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength);
                var a = new string[n];
                for (int i = 0; i < n && r.Ok; i++) a[i] = r.ReadString();
                return a;
            }
            case ValueTag.IntArray:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength);
                var a = new int[n];
                for (int i = 0; i < n && r.Ok; i++) a[i] = r.ReadVarInt();
                return a;
            }
            case ValueTag.Vec3Array:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength, 12);
                var a = new Vector3[n];
                for (int i = 0; i < n && r.Ok; i++) a[i] = r.ReadVector3();
                return a;
            }
            default:
                r.Fail($"unknown value tag {(byte)tag}");
                return null;
        }
    }

    /// <summary>Validates one value without building it; the relay uses this to forward bytes untouched.</summary>
    public static void Skip(ref WireReader r)
    {
        var tag = (ValueTag)r.ReadByte();
        if (!r.Ok) return;
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Int: r.ReadVarInt(); return;
            case ValueTag.Float: r.ReadFloat(); return;
            case ValueTag.Double: r.ReadDouble(); return;
            case ValueTag.String: r.ReadBlock(WireLimits.MaxStringBytes); return;
            case ValueTag.Vec2: r.ReadVector2(); return;
            case ValueTag.Vec3: r.ReadVector3(); return;
            case ValueTag.Quaternion: r.ReadQuaternion(); return;
            case ValueTag.StringArray:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength);
                for (int i = 0; i < n && r.Ok; i++) r.ReadBlock(WireLimits.MaxStringBytes);
                return;
            }
            case ValueTag.IntArray:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength);
                for (int i = 0; i < n && r.Ok; i++) r.ReadVarInt();
                return;
            }
            case ValueTag.Vec3Array:
            {
                int n = r.ReadCount(WireLimits.MaxArrayLength, 12);
                for (int i = 0; i < n && r.Ok; i++) r.ReadVector3();
                return;
            }
            default:
                r.Fail($"unknown value tag {(byte)tag}");
                return;
        }
    }

    public static void WriteArray(WireWriter w, IReadOnlyList<object?>? values)
    {
        if (values is null)
        {
            w.WriteVarUInt(0);
            return;
        }
        w.WriteVarUInt((uint)values.Count);
        // Indexed: a foreach over the interface boxes an enumerator on every call sent.
        for (int i = 0; i < values.Count; i++) Write(w, values[i]);
    }

    public static object?[] ReadArray(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxArgs);
        var a = new object?[n];
        for (int i = 0; i < n && r.Ok; i++) a[i] = Read(ref r);
        return r.Ok ? a : Array.Empty<object?>();
    }

    public static void SkipArray(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxArgs);
        for (int i = 0; i < n && r.Ok; i++) Skip(ref r);
    }

    public static void WriteTable(WireWriter w, PropertyTable table)
    {
        w.WriteVarUInt((uint)table.Count);
        foreach (var (key, value) in table)
        {
            w.WriteString(key);
            Write(w, value);
        }
    }

    public static PropertyTable ReadTable(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxTableEntries, 2);
        var t = new PropertyTable();
        for (int i = 0; i < n && r.Ok; i++)
        {
            string key = r.ReadName("property key");
            object? value = Read(ref r);
            if (!r.Ok) break;
            if (t.ContainsKey(key))
            {
                r.Fail($"duplicate property key '{key}'");
                break;
            }
            t[key] = value;
        }
        return t;
    }

    /// <summary>Decodes one standalone value; truncated, oversized or trailing input is an error, not an exception.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out object? value, out string? error)
    {
        var r = new WireReader(data);
        value = Read(ref r);
        r.ExpectEnd();
        error = r.Error;
        if (!r.Ok) value = null;
        return r.Ok;
    }

    public static bool TryDecodeTable(ReadOnlySpan<byte> data, out PropertyTable table, out string? error)
    {
        var r = new WireReader(data);
        table = ReadTable(ref r);
        r.ExpectEnd();
        error = r.Error;
        if (!r.Ok) table = new PropertyTable();
        return r.Ok;
    }

    public static byte[] Encode(object? value)
    {
        var w = new WireWriter(32);
        Write(w, value);
        return w.ToArray();
    }

    public static byte[] EncodeTable(PropertyTable table)
    {
        var w = new WireWriter(64);
        WriteTable(w, table);
        return w.ToArray();
    }
}
