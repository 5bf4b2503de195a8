using System.Numerics;

namespace Kestrow.Net.Wire;

/// <summary>
/// The values of one state-stream packet, encoded as they are added, so a sender that streams every
/// tick neither boxes its values nor builds an array for them. Reused: <see cref="Clear"/> between packets.
/// </summary>
public sealed class StreamValues
{
    private readonly WireWriter _encoded = new(64);

    public int Count { get; private set; }
    internal ReadOnlySpan<byte> Encoded => _encoded.WrittenSpan;

    public void Clear()
    {
        _encoded.Clear();
        Count = 0;
    }

    public void Add(bool v) => Tag(v ? ValueTag.True : ValueTag.False);
    public void Add(int v) { Tag(ValueTag.Int); _encoded.WriteVarInt(v); }
    public void Add(float v) { Tag(ValueTag.Float); _encoded.WriteFloat(v); }
    public void Add(double v) { Tag(ValueTag.Double); _encoded.WriteDouble(v); }
    public void Add(string v) { ArgumentNullException.ThrowIfNull(v); Tag(ValueTag.String); _encoded.WriteString(v); }
    public void Add(Vector2 v) { Tag(ValueTag.Vec2); _encoded.WriteVector2(v); }
    public void Add(Vector3 v) { Tag(ValueTag.Vec3); _encoded.WriteVector3(v); }

    private void Tag(ValueTag tag)
    {
        _encoded.WriteByte((byte)tag);
        Count++;
    }
}
