using System.Numerics;

namespace Kestrow.Net.Wire;

/// <summary>
/// The values of one state-stream packet, encoded as they are added, so a sender that streams every
/// tick neither boxes its values nor builds an array for them. Reused: <see cref="Clear"/> between packets.
/// Bools in a row share one byte; points and axes take their compact forms when they fit them.
/// </summary>
public sealed class StreamValues
{
    private readonly WireWriter _encoded = new(64);
    // Bools in the packed byte written last, and their bits; 0 once another value follows.
    private int _packed;
    private int _packBits;

    /// <summary>How many values were added (a packed byte counts each of its bools).</summary>
    public int Count { get; private set; }
    internal ReadOnlySpan<byte> Encoded => _encoded.WrittenSpan;

    public void Clear()
    {
        _encoded.Clear();
        Count = 0;
        _packed = 0;
    }

    public void Add(bool v)
    {
        Count++;
        if (_packed is > 0 and < ValueCodec.MaxPackedBools) _encoded.Truncate(_encoded.Length - 1);
        else
        {
            _packed = 0;
            _packBits = 0;
        }
        if (v) _packBits |= 1 << _packed;
        _packed++;
        _encoded.WriteByte((byte)((int)ValueTag.Bools | 1 << _packed | _packBits));
    }

    public void Add(int v) { Tag(ValueTag.Int); _encoded.WriteVarInt(v); }
    public void Add(float v) { Tag(ValueTag.Float); _encoded.WriteFloat(v); }
    public void Add(double v) { Tag(ValueTag.Double); _encoded.WriteDouble(v); }
    public void Add(string v) { ArgumentNullException.ThrowIfNull(v); Tag(ValueTag.String); _encoded.WriteString(v); }
    public void Add(Vector2 v) { Tag(ValueTag.Vec2); _encoded.WriteVector2(v); }
    public void Add(Vector3 v) { Tag(ValueTag.Vec3); _encoded.WriteVector3(v); }

    /// <summary>
    /// A world point or velocity, to the nearest 1/256 unit within ±128 units; beyond that (or not
    /// finite) it goes as two full floats, so nothing is clipped. Read back as a Vector2 either way.
    /// </summary>
    public void AddPoint(Vector2 v)
    {
        if (!ValueCodec.TryQuantisePoint(v, out short x, out short y))
        {
            Add(v);
            return;
        }
        Tag(ValueTag.Point);
        _encoded.WriteUInt16((ushort)x);
        _encoded.WriteUInt16((ushort)y);
    }

    /// <summary>An input axis in −1..1, to the nearest 1/127; outside that (or not finite) a full float. Read back as a float.</summary>
    public void AddAxis(float v)
    {
        if (!ValueCodec.TryQuantiseAxis(v, out sbyte a))
        {
            Add(v);
            return;
        }
        Tag(ValueTag.Axis);
        _encoded.WriteByte((byte)a);
    }

    private void Tag(ValueTag tag)
    {
        _encoded.WriteByte((byte)tag);
        _packed = 0;
        Count++;
    }
}
