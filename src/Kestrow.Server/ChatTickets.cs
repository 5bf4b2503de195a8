using System.Security.Cryptography;
using Kestrow.Net.Chat;
using Kestrow.Net.Wire;

namespace Kestrow.Server;

/// <summary>
/// Signed statements by the room service that one of its sessions goes by a user id. The chat
/// service lets a connection speak as a user only with such a ticket, so a chat identity is the one
/// the room service knows, not whatever a client claims. Both services must hold the same secret.
/// A ticket names the user id, the session that holds it (a random number per room session) and
/// when it expires, and ends with an HMAC-SHA256 over all of that.
/// </summary>
public sealed class ChatTickets
{
    public const int MinSecretBytes = 16;
    public const int NewSecretBytes = 32;

    /// <summary>Longest ticket a reader accepts; the chat hello carries no longer one.</summary>
    public const int MaxTicketBytes = ChatWire.MaxTicketBytes;

    private const byte FormatVersion = 1;
    private const int MacBytes = 32;

    private readonly byte[] _secret;
    private readonly Func<DateTimeOffset> _utcNow;

    public ChatTickets(ReadOnlySpan<byte> secret, TimeSpan? lifetime = null, Func<DateTimeOffset>? utcNow = null)
    {
        if (secret.Length < MinSecretBytes)
            throw new ArgumentException($"a chat ticket secret needs at least {MinSecretBytes} bytes", nameof(secret));
        _secret = secret.ToArray();
        Lifetime = lifetime ?? TimeSpan.FromMinutes(10);
        if (Lifetime <= TimeSpan.Zero) throw new ArgumentException("a chat ticket lifetime must be positive", nameof(lifetime));
        _utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Tickets under a fresh random secret, for services that run in one process.</summary>
    public static ChatTickets WithNewSecret(TimeSpan? lifetime = null) => new(RandomNumberGenerator.GetBytes(NewSecretBytes), lifetime);

    /// <summary>How long a ticket is accepted after it was issued.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>A random session number that tells two holders of one user id apart.</summary>
    public static ulong NewHolder() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));

    public byte[] Issue(string userId, ulong holder)
    {
        var w = new WireWriter(64 + userId.Length * 4);
        w.WriteByte(FormatVersion);
        w.WriteUInt64(holder);
        w.WriteUInt64((ulong)(_utcNow() + Lifetime).ToUnixTimeSeconds());
        w.WriteString(userId);
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_secret, w.WrittenSpan, mac);
        w.WriteBytes(mac);
        return w.ToArray();
    }

    /// <summary>Checks the signature and the expiry; on failure <paramref name="problem"/> says what is wrong.</summary>
    public bool TryCheck(ReadOnlySpan<byte> ticket, out string userId, out ulong holder, out string problem)
    {
        userId = "";
        holder = 0;
        if (ticket.Length == 0) { problem = "no ticket was presented"; return false; }
        if (ticket.Length <= MacBytes || ticket.Length > MaxTicketBytes) { problem = "the ticket is not one of ours"; return false; }
        var signed = ticket[..^MacBytes];
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_secret, signed, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MacBytes..]))
        {
            problem = "the ticket's signature does not match (forged, damaged, or from a server with another secret)";
            return false;
        }
        var r = new WireReader(signed);
        byte version = r.ReadByte();
        holder = r.ReadUInt64();
        ulong expires = r.ReadUInt64();
        userId = r.ReadName("user id");
        r.ExpectEnd();
        if (!r.Ok || version != FormatVersion) { problem = "the ticket is not one of ours"; return false; }
        if ((ulong)_utcNow().ToUnixTimeSeconds() > expires) { problem = "the ticket has expired"; return false; }
        problem = "";
        return true;
    }

    /// <summary>A key of its own for another kind of signed statement, so no ticket of one kind passes for the other.</summary>
    public byte[] DeriveKey(string purpose) => HMACSHA256.HashData(_secret, System.Text.Encoding.UTF8.GetBytes(purpose));

    // The secret must never reach a log through an object dump.
    public override string ToString() => $"chat tickets (lifetime {Lifetime})";
}
