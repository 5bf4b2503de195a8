using System.Security.Cryptography;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Rooms;

/// <summary>
/// One-time passes a node gives a client it sends to another node: "this client was sent to room R
/// of game version V". Signed with an HMAC-SHA256 under a key every node of a deployment shares, short
/// lived, and each one is taken once (the receiving node remembers the nonces it has seen until they expire).
/// </summary>
public sealed class RedirectTickets
{
    public const int MaxTicketBytes = Protocol.MaxTicketBytes;
    private const byte FormatVersion = 1;
    private const int MacBytes = 32;

    private readonly byte[] _key;
    private readonly Func<DateTimeOffset> _utcNow;
    private readonly Dictionary<ulong, long> _taken = [];
    private long _nextSweep;

    public RedirectTickets(ReadOnlySpan<byte> key, TimeSpan? lifetime = null, Func<DateTimeOffset>? utcNow = null)
    {
        if (key.Length < ChatTickets.MinSecretBytes) throw new ArgumentException($"a redirect key needs at least {ChatTickets.MinSecretBytes} bytes", nameof(key));
        _key = key.ToArray();
        Lifetime = lifetime ?? TimeSpan.FromSeconds(30);
        _utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    public TimeSpan Lifetime { get; }

    /// <param name="create">The ticket is for making the room (reserved for it there), not for joining it.</param>
    public byte[] Issue(string version, string room, bool create = false)
    {
        var w = new WireWriter(96 + (version.Length + room.Length) * 4);
        w.WriteByte(FormatVersion);
        w.WriteUInt64(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));
        w.WriteUInt64((ulong)(_utcNow() + Lifetime).ToUnixTimeSeconds());
        w.WriteString(version);
        w.WriteString(room);
        w.WriteBool(create);
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_key, w.WrittenSpan, mac);
        w.WriteBytes(mac);
        return w.ToArray();
    }

    /// <summary>Checks signature, expiry and that the ticket was not used before, and uses it up.</summary>
    public bool TryTake(ReadOnlySpan<byte> ticket, out string version, out string room, out string problem) =>
        TryTake(ticket, create: false, out version, out room, out problem);

    /// <param name="create">What the ticket must be for: making the room, or joining it.</param>
    public bool TryTake(ReadOnlySpan<byte> ticket, bool create, out string version, out string room, out string problem)
    {
        version = room = "";
        if (ticket.Length <= MacBytes || ticket.Length > MaxTicketBytes) { problem = "the redirect ticket is not one of ours"; return false; }
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_key, ticket[..^MacBytes], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MacBytes..]))
        {
            problem = "the redirect ticket's signature does not match (forged, damaged, or from a node with another secret)";
            return false;
        }
        var r = new WireReader(ticket[..^MacBytes]);
        byte format = r.ReadByte();
        ulong nonce = r.ReadUInt64();
        long expires = (long)r.ReadUInt64();
        version = r.ReadName("game version");
        room = r.ReadName("room name");
        bool forCreate = r.ReadBool();
        r.ExpectEnd();
        if (!r.Ok || format != FormatVersion) { problem = "the redirect ticket is not one of ours"; return false; }
        if (forCreate != create) { problem = forCreate ? "the redirect ticket is for making a room, not joining one" : "the redirect ticket is for joining a room, not making one"; return false; }
        long now = _utcNow().ToUnixTimeSeconds();
        if (now > expires) { problem = "the redirect ticket has expired; look for the room again"; return false; }
        if (now >= _nextSweep)
        {
            _nextSweep = now + 10;
            foreach (var (n, e) in _taken.Where(p => p.Value < now).ToList()) _taken.Remove(n);
        }
        if (!_taken.TryAdd(nonce, expires)) { problem = "the redirect ticket was used already"; return false; }
        problem = "";
        return true;
    }

    public override string ToString() => $"redirect tickets (lifetime {Lifetime})";
}
