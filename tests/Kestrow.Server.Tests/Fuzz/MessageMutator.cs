using Kestrow.Net.Wire;

namespace Kestrow.Server.Tests.Fuzz;

/// <summary>
/// Mutations of real messages (type byte first) and of the frames that carry them, aware of the wire's
/// shapes: varints after the type set to edge values or made overlong, lengths that lie, cuts, growth
/// to and past the message limit, splices with other messages, other type bytes. Seeded, so a failing
/// run can be replayed.
/// </summary>
internal sealed class MessageMutator(Random rng, IReadOnlyList<byte[]> others, int[] edgeInts)
{
    /// <summary>Appends <paramref name="message"/> to a frame, now and then under a length that lies.</summary>
    public void AppendFramed(WireWriter frame, byte[] message)
    {
        int length = message.Length;
        switch (rng.Next(40))
        {
            case 0: length = rng.Next(ushort.MaxValue + 1); break;
            case 1: length = Math.Max(0, length - rng.Next(1, 4)); break;
            case 2: length += rng.Next(1, 4); break;
        }
        frame.WriteUInt16((ushort)Math.Min(length, ushort.MaxValue));
        frame.WriteBytes(message);
    }

    /// <summary>One to three mutations of a copy of <paramref name="message"/>.</summary>
    public byte[] Mutate(byte[] message)
    {
        var m = message.ToList();
        int rounds = rng.Next(1, 4);
        for (int k = 0; k < rounds && m.Count > 0; k++)
        {
            switch (rng.Next(11))
            {
                case 0: // flip a bit
                    int at = rng.Next(m.Count);
                    m[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // a random byte
                    m[rng.Next(m.Count)] = (byte)rng.Next(256);
                    break;
                case 2: // cut short
                    m = m.Take(rng.Next(1, m.Count + 1)).ToList();
                    break;
                case 3: // trailing junk
                    for (int i = rng.Next(1, 16); i > 0; i--) m.Add((byte)rng.Next(256));
                    break;
                case 4: // another type byte, valid or not
                    m[0] = rng.Next(3) == 0 ? (byte)rng.Next(256) : (byte)rng.Next(1, 20);
                    break;
                case 5: // an edge value where a varint begins, right after the type
                {
                    var w = new WireWriter(m.Count + 8);
                    w.WriteByte(m[0]);
                    w.WriteVarInt(edgeInts[rng.Next(edgeInts.Length)]);
                    var r = new WireReader(m.Skip(1).ToArray());
                    r.ReadVarUInt();
                    w.WriteBytes(m.Skip(1 + (r.Ok ? r.Position : 0)).ToArray());
                    m = w.ToArray().ToList();
                    break;
                }
                case 6: // an overlong varint or count: all continuation bits
                    m.InsertRange(Math.Min(m.Count, 1 + rng.Next(4)), Enumerable.Repeat((byte)0xFF, rng.Next(1, 7)));
                    break;
                case 7: // splice with another message
                {
                    var other = others[rng.Next(others.Count)];
                    m = m.Take(rng.Next(1, m.Count + 1)).Concat(other.Skip(rng.Next(other.Length))).ToList();
                    break;
                }
                case 8: // repeat a chunk
                {
                    int from = rng.Next(m.Count), len = Math.Min(m.Count - from, rng.Next(1, 32));
                    var chunk = m.GetRange(from, len);
                    for (int i = rng.Next(1, 4); i > 0; i--) m.InsertRange(from, chunk);
                    break;
                }
                case 9: // grow towards or past the message limit
                {
                    int grow = rng.Next(3) switch
                    {
                        0 => rng.Next(1, 2048),
                        1 => WireLimits.MaxMessageBytes - m.Count + rng.Next(-2, 3),
                        _ => rng.Next(WireLimits.MaxMessageBytes, ushort.MaxValue),
                    };
                    m.AddRange(Enumerable.Repeat((byte)'z', Math.Clamp(grow, 0, ushort.MaxValue - m.Count)));
                    break;
                }
                default: // zero a range
                {
                    int from = rng.Next(m.Count), len = Math.Min(m.Count - from, rng.Next(1, 8));
                    for (int i = 0; i < len; i++) m[from + i] = 0;
                    break;
                }
            }
        }
        return m.Count == 0 ? [0] : m.ToArray();
    }
}
