/*
 * Runs SessionCrypto as the two ends of one connection. Pair exchanges public keys between two
 * fresh key pairs and returns a client and a server, and the tests seal at one end and open at the
 * other under the same number. The sessions are stateful, since a message opens only once, so the
 * order of calls within a test matters. A refusal is reported as false and not as an exception.
 */
using Kestrow.Net.Crypto;

namespace Kestrow.Net.Tests;

public class SessionCryptoTests
{
    private static (SessionCrypto Client, SessionCrypto Server) Pair()
    {
        // Both key pairs are disposed when this method returns, so a session must have taken what
        // it needs from them by the end of TryCreate.
        using var c = SessionCrypto.CreateKeyPair();
        using var s = SessionCrypto.CreateKeyPair();
        Assert.True(SessionCrypto.TryCreate(c, SessionCrypto.ExportPublicKey(s), isServer: false, out var client));
        Assert.True(SessionCrypto.TryCreate(s, SessionCrypto.ExportPublicKey(c), isServer: true, out var server));
        return (client!, server!);
    }

    [Fact]
    public void Both_sides_agree_and_each_direction_opens()
    {
        var (client, server) = Pair();
        var up = client.Seal("shoot at 3,4"u8, 18);
        Assert.True(server.TryOpen(up, 18, out var plain));
        Assert.Equal("shoot at 3,4"u8.ToArray(), plain);
        var down = server.Seal("relayed"u8, 83);
        Assert.True(client.TryOpen(down, 83, out plain));
        Assert.Equal("relayed"u8.ToArray(), plain);
    }

    [Fact]
    public void Tampered_replayed_reflected_or_mislabelled_messages_are_refused()
    {
        var (client, server) = Pair();
        var sealedMsg = client.Seal("secret"u8, 18);

        // Works on a copy, because the untouched message is needed below. The refused attempts
        // come first deliberately: none of them may use the message up, or the genuine opening
        // after them would fail.
        var tampered = (byte[])sealedMsg.Clone();
        tampered[^1] ^= 1;
        Assert.False(server.TryOpen(tampered, 18, out _));
        Assert.False(server.TryOpen(sealedMsg, 19, out _));
        // The sender is handed its own message back, which must not open although the number is
        // right.
        Assert.False(client.TryOpen(sealedMsg, 18, out _));
        // Sealing adds 24 bytes, so ten bytes are too short even for a message with no text.
        Assert.False(server.TryOpen(sealedMsg[..10], 18, out _));

        Assert.True(server.TryOpen(sealedMsg, 18, out _));
        Assert.False(server.TryOpen(sealedMsg, 18, out _));
    }

    [Fact]
    public void Garbage_public_keys_are_refused()
    {
        using var own = SessionCrypto.CreateKeyPair();
        Assert.False(SessionCrypto.TryCreate(own, new byte[91], isServer: true, out _));
        Assert.False(SessionCrypto.TryCreate(own, [], isServer: true, out _));
        // This key is well formed but lies on the P-384 curve, so checking the encoding alone
        // would not be enough to refuse it.
        using var other = System.Security.Cryptography.ECDiffieHellman.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        Assert.False(SessionCrypto.TryCreate(own, other.ExportSubjectPublicKeyInfo(), isServer: true, out _));
    }

    [Fact]
    public void Reused_buffers_seal_and_open_as_arrays_do_and_keep_one_count()
    {
        var (client, server) = Pair();
        // Lengths that grow the buffer and shrink again; each step alternates the two forms.
        int[] lengths = [0, 5, 300, 5, 1000, 12];
        for (int i = 0; i < lengths.Length; i++)
        {
            var plain = Enumerable.Range(i, lengths[i]).Select(b => (byte)b).ToArray();
            // The copy is needed because SealReused returns a view of a buffer that later calls
            // overwrite. Even steps seal this way and open with TryOpen, odd steps do the reverse,
            // so both forms must advance the same count.
            byte[] sealedMsg = i % 2 == 0 ? client.SealReused(plain, 18).ToArray() : client.Seal(plain, 18);
            Assert.Equal(8 + plain.Length + 16, sealedMsg.Length);
            if (i % 2 == 0)
            {
                Assert.True(server.TryOpen(sealedMsg, 18, out var opened));
                Assert.Equal(plain, opened);
            }
            else
            {
                Assert.True(server.TryOpenReused(sealedMsg, 18, out var opened));
                Assert.Equal(plain, opened.ToArray());
            }
            Assert.False(server.TryOpenReused(sealedMsg, 18, out _)); // a replay, whichever form opened it
        }

        var forged = client.SealReused("secret"u8, 18).ToArray();
        forged[9] ^= 1;
        Assert.False(server.TryOpenReused(forged, 18, out _));
        // Twenty bytes are fewer than the 24 that sealing adds to any text.
        Assert.False(server.TryOpenReused(forged[..20], 18, out _));
    }
}
