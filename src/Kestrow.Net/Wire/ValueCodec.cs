using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrow.Net.Wire;

/// <summary>
/// Tagged encoding of the values that travel: bool, int, float, double, string, Vector2, Vector3,
/// Quaternion, arrays of string, int and Vector3, and null (which deletes a property key).
/// State streams also use compact forms (<see cref="StreamValues"/> writes them), read back as the
/// ordinary types: a quantised point as a Vector2, an axis as a float, packed bools as bools.
/// </summary>
public static class ValueCodec
{
    /// <summary>Counts per unit of a <see cref="ValueTag.Point"/>: 1/256 unit is under a screen pixel at the closest zoom.</summary>
    public const float PointScale = 256f;
    /// <summary>Counts per unit of a <see cref="ValueTag.Axis"/>; ±1 and 0 travel exactly.</summary>
    public const float AxisScale = 127f;
    /// <summary>The most bools one <see cref="ValueTag.Bools"/> byte carries.</summary>
    public const int MaxPackedBools = 5;

    private static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>Both coordinates as point counts, or false when a coordinate is not finite or outside ±128 units.</summary>
    public static bool TryQuantisePoint(Vector2 v, out short x, out short y)
    {
        bool ok = TryQuantise(v.X, PointScale, short.MaxValue, out int qx) & TryQuantise(v.Y, PointScale, short.MaxValue, out int qy);
        x = (short)qx;
        y = (short)qy;
        return ok;
    }

    /// <summary>The axis in 127ths, or false when it is not finite or outside −1..1.</summary>
    public static bool TryQuantiseAxis(float v, out sbyte a)
    {
        bool ok = TryQuantise(v, AxisScale, sbyte.MaxValue, out int q);
        a = (sbyte)q;
        return ok;
    }

    private static bool TryQuantise(float v, float scale, int max, out int counts)
    {
        float s = MathF.Round(v * scale);
        // NaN fails the comparison too. The most negative count is left unused, so the range is symmetric.
        bool ok = MathF.Abs(s) <= max;
        counts = ok ? (int)s : 0;
        return ok;
    }

    public static bool IsBoolsTag(byte tag) => (tag & 0xC0) == (byte)ValueTag.Bools;

    /// <summary>How many bools a <see cref="ValueTag.Bools"/> byte holds; 0 for a byte that holds none (malformed).</summary>
    public static int PackedBoolCount(byte tag) => BitOperations.Log2((uint)(tag & 0x3F));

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

    /// <summary>
    /// As <see cref="Write(WireWriter, object?)"/>, for a value whose type is known where it is sent: the
    /// numbers and vectors are written as they are, without a box. The bytes are the same.
    /// </summary>
    public static void Write<T>(WireWriter w, T value)
    {
        // Each test is on the type alone, so a value type's copy of this method keeps only its own branch.
        if (typeof(T) == typeof(bool)) w.WriteByte((byte)(Unsafe.As<T, bool>(ref value) ? ValueTag.True : ValueTag.False));
        else if (typeof(T) == typeof(int)) { w.WriteByte((byte)ValueTag.Int); w.WriteVarInt(Unsafe.As<T, int>(ref value)); }
        else if (typeof(T) == typeof(float)) { w.WriteByte((byte)ValueTag.Float); w.WriteFloat(Unsafe.As<T, float>(ref value)); }
        else if (typeof(T) == typeof(double)) { w.WriteByte((byte)ValueTag.Double); w.WriteDouble(Unsafe.As<T, double>(ref value)); }
        else if (typeof(T) == typeof(Vector2)) { w.WriteByte((byte)ValueTag.Vec2); w.WriteVector2(Unsafe.As<T, Vector2>(ref value)); }
        else if (typeof(T) == typeof(Vector3)) { w.WriteByte((byte)ValueTag.Vec3); w.WriteVector3(Unsafe.As<T, Vector3>(ref value)); }
        else if (typeof(T) == typeof(Quaternion)) { w.WriteByte((byte)ValueTag.Quaternion); w.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value)); }
        else Write(w, (object?)value);
    }

    /// <summary>Throws when <paramref name="value"/> cannot travel, naming its type.</summary>
    public static void CheckSupported<T>(T value)
    {
        if (typeof(T) == typeof(bool) || typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(double)
            || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Quaternion))
            return;
        object? boxed = value;
        if (!IsSupported(boxed)) throw new ArgumentException($"a value of type {boxed!.GetType().Name} cannot travel");
    }

    public static object? Read(ref WireReader r)
    {
        byte tag = r.ReadByte();
        if (!r.Ok) return null;
        return ReadTagged(ref r, tag);
    }

    private static object? ReadTagged(ref WireReader r, byte tagByte)
    {
        var tag = (ValueTag)tagByte;
        if (IsBoolsTag(tagByte))
        {
            r.Fail("packed bools outside a list of values");
            return null;
        }
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return BoxedFalse;
            case ValueTag.True: return BoxedTrue;
            case ValueTag.Point: return ReadPoint(ref r);
            case ValueTag.Axis: return ReadAxis(ref r);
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
                r.Fail($"unknown value tag {tagByte}");
                return null;
        }
    }

    private static Vector2 ReadPoint(ref WireReader r)
    {
        short x = (short)r.ReadUInt16(), y = (short)r.ReadUInt16();
        if (x == short.MinValue || y == short.MinValue) r.Fail("a point outside ±128 units");
        return new Vector2(x / PointScale, y / PointScale);
    }

    private static float ReadAxis(ref WireReader r)
    {
        var a = (sbyte)r.ReadByte();
        if (a == sbyte.MinValue) r.Fail("an axis value outside −1..1");
        return a / AxisScale;
    }

    /// <summary>Validates one value without building it; the relay uses this to forward bytes untouched.</summary>
    public static void Skip(ref WireReader r)
    {
        byte tag = r.ReadByte();
        if (!r.Ok) return;
        SkipTagged(ref r, tag);
    }

    private static void SkipTagged(ref WireReader r, byte tagByte)
    {
        var tag = (ValueTag)tagByte;
        if (IsBoolsTag(tagByte))
        {
            r.Fail("packed bools outside a list of values");
            return;
        }
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Point: ReadPoint(ref r); return;
            case ValueTag.Axis: ReadAxis(ref r); return;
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
                r.Fail($"unknown value tag {tagByte}");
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

    /// <summary>A list of values; its count is of values, so one packed-bools byte counts as several.</summary>
    public static object?[] ReadArray(ref WireReader r)
    {
        // Packed bools put up to five values in a byte, so the count cannot be held to the bytes left;
        // the limit alone bounds what is allocated.
        int n = r.ReadCount(WireLimits.MaxArgs, minBytesPerItem: 0);
        var a = new object?[n];
        int i = 0;
        while (i < n && r.Ok)
        {
            byte tag = r.ReadByte();
            if (!r.Ok) break;
            if (!IsBoolsTag(tag))
            {
                a[i++] = ReadTagged(ref r, tag);
                continue;
            }
            int k = PackedBools(ref r, tag, n - i);
            for (int b = 0; b < k; b++) a[i++] = (tag >> b & 1) != 0 ? BoxedTrue : BoxedFalse;
        }
        return r.Ok ? a : Array.Empty<object?>();
    }

    public static void SkipArray(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxArgs, minBytesPerItem: 0);
        int i = 0;
        while (i < n && r.Ok)
        {
            byte tag = r.ReadByte();
            if (!r.Ok) break;
            if (IsBoolsTag(tag)) i += PackedBools(ref r, tag, n - i);
            else
            {
                SkipTagged(ref r, tag);
                i++;
            }
        }
    }

    /// <summary>The bools in a packed byte, checked against the values the list has left; 0 after a failure.</summary>
    private static int PackedBools(ref WireReader r, byte tag, int left)
    {
        int k = PackedBoolCount(tag);
        if (k == 0) r.Fail($"packed bools byte {tag} holds no bools");
        else if (k > left) r.Fail($"packed bools byte holds {k} bools where the list has {left} values left");
        return r.Ok ? k : 0;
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
