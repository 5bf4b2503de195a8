using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kestrow.Net.Wire;

/// <summary>
/// Bounds-checked reader with a sticky error: the first bad read records why and every later read
/// returns a default value, so decoders check <see cref="Ok"/> once instead of guarding each step.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private string? _error;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        _error = null;
    }

    public readonly bool Ok => _error is null;
    public readonly string? Error => _error;
    public readonly int Position => _position;
    public readonly int Remaining => _data.Length - _position;
    public readonly bool AtEnd => _position == _data.Length;

    public void Fail(string reason) => _error ??= reason;

    /// <summary>Fails unless every byte was consumed; trailing junk is as suspect as missing bytes.</summary>
    public void ExpectEnd()
    {
        if (Ok && !AtEnd) Fail($"{Remaining} unexpected trailing bytes");
    }

    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (_error is not null) return default;
        if (count < 0 || count > Remaining)
        {
            Fail($"truncated: needed {count} bytes at offset {_position}, {Remaining} left");
            return default;
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Fail($"bad bool byte {b}");
        return b == 1;
    }

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Ok) return 0;
            if (Remaining == 0)
            {
                Fail("truncated varint");
                return 0;
            }
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
            {
                Fail("varint overflows 32 bits");
                return 0;
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        Fail("varint too long");
        return 0;
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A count that must not exceed <paramref name="max"/> nor promise more elements than bytes left.</summary>
    public int ReadCount(int max, int minBytesPerItem = 1)
    {
        uint n = ReadVarUInt();
        if (!Ok) return 0;
        if (n > (uint)max)
        {
            Fail($"count {n} exceeds limit {max}");
            return 0;
        }
        if ((long)n * minBytesPerItem > Remaining)
        {
            Fail($"count {n} exceeds the {Remaining} bytes left");
            return 0;
        }
        return (int)n;
    }

    public ushort ReadUInt16()
    {
        var s = Take(2);
        return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public uint ReadUInt32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s);
    }

    /// <summary>A 16-bit length-prefixed block, as frames carry their messages.</summary>
    public ReadOnlySpan<byte> ReadBlock16() => Take(ReadUInt16());

    public ulong ReadUInt64()
    {
        var s = Take(8);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s);
    }

    public float ReadFloat()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    public double ReadDouble()
    {
        var s = Take(8);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s);
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public ReadOnlySpan<byte> ReadBlock(int maxBytes)
    {
        int n = ReadCount(maxBytes);
        return Take(n);
    }

    public string ReadString(int maxBytes = WireLimits.MaxStringBytes)
    {
        int n = ReadCount(maxBytes);
        var bytes = Take(n);
        if (!Ok) return string.Empty;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Fail("string is not valid UTF-8");
            return string.Empty;
        }
    }

    /// <summary>A name: non-empty, short, no control characters.</summary>
    public string ReadName(string what) => ReadName(what, recurring: false);

    /// <summary>
    /// A name from the small set a game uses over and over (a call's method name, many times a second,
    /// template and scene names): one already seen comes back as the same string instead of a new one.
    /// Names that come and go with players (nicknames, room names) are read with <see cref="ReadName(string)"/>,
    /// so they do not fill the shared table.
    /// </summary>
    public string ReadRecurringName(string what) => ReadName(what, recurring: true);

    private string ReadName(string what, bool recurring)
    {
        int n = ReadCount(WireLimits.MaxNameLength * 4);
        var bytes = Take(n);
        if (!Ok) return string.Empty;
        Span<char> chars = stackalloc char[WireLimits.MaxNameLength * 4];
        int count;
        try
        {
            count = StrictUtf8.GetChars(bytes, chars);
        }
        catch (DecoderFallbackException)
        {
            Fail("string is not valid UTF-8");
            return string.Empty;
        }
        var name = chars[..count];
        if (!Names.IsValid(name))
        {
            Fail($"invalid {what}");
            return name.ToString();
        }
        return recurring ? NameTable.Get(name) : name.ToString();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
