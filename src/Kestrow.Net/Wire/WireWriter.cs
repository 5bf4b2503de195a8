/*
 * Builds little-endian messages in one growing byte array. Each append goes through Reserve, which
 * claims the next bytes and enlarges the array when they do not fit, so the typed methods only
 * fill what they are given. Clear and Truncate move the end back but keep the memory for the next
 * message. For a length that precedes a body of unknown size, call BeginLength16, write the body,
 * then pass the returned offset to EndLength16.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kestrow.Net.Wire;

/// <summary>Growable little-endian byte writer. Reused between messages to keep the hot path allocation-free.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// A view of the live buffer, not a copy: finish with it before the writer is cleared and
    /// reused, or its bytes change underneath. ToArray gives a copy that lasts.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);
    public byte[] ToArray() => WrittenSpan.ToArray();
    public void Clear() => _length = 0;

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    /// <summary>
    /// The returned bytes may hold leftovers of an earlier message, so the caller must fill all of
    /// them.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
        {
            // Doubling keeps repeated small writes cheap; the second term covers one large write.
            // With 250 of 256 bytes used, reserving 600 gives max(512, 850) = 850.
            int size = Math.Max(_buffer.Length * 2, _length + count);
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Length-prefixed byte block.</summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes 0xAC
    /// 0x02.
    /// </summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Zig-zag varint: small negative numbers stay small.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteVector2(Vector2 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Leaves room for a 16-bit length that <see cref="EndLength16"/> patches once the body is known.</summary>
    public int BeginLength16()
    {
        // An offset stays valid when the body makes the buffer grow; a span would still point into
        // the old array.
        int at = _length;
        Reserve(2);
        return at;
    }

    /// <summary>Patches the length and returns the body size.</summary>
    public int EndLength16(int at)
    {
        // The two prefix bytes are not counted: at = 10 and a length of 60 give a size of 48.
        int size = _length - at - 2;
        if (size > ushort.MaxValue) throw new InvalidOperationException($"message of {size} bytes is too large");
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), (ushort)size);
        return size;
    }
}
