using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Kestrow.Net.Crypto;

/// <summary>
/// Per-connection AES-GCM channel keyed by an ECDH (P-256) agreement made at the handshake. Each
/// direction numbers its messages; the number forms the nonce, so a nonce is never reused under a
/// key, and the receiver refuses anything not newer than the last message it accepted (no replays).
/// </summary>
public sealed class SessionCrypto : IDisposable
{
    private const int CounterBytes = 8;
    private const int TagBytes = 16;
    private static readonly byte[] KeyLabel = "kestrow encrypted calls v1"u8.ToArray();

    private readonly AesGcm _aes;
    private readonly byte _sendDirection;
    private ulong _sent;
    private ulong _lastReceived;
    private byte[]? _sealBuffer, _openBuffer;

    private SessionCrypto(byte[] key, bool isServer)
    {
        _aes = new AesGcm(key, TagBytes);
        CryptographicOperations.ZeroMemory(key);
        _sendDirection = isServer ? (byte)1 : (byte)0;
    }

    public static ECDiffieHellman CreateKeyPair() => ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public static byte[] ExportPublicKey(ECDiffieHellman key) => key.ExportSubjectPublicKeyInfo();

    /// <summary>Agrees a key with the peer's public key; false when that key is not a usable P-256 key.</summary>
    public static bool TryCreate(ECDiffieHellman own, ReadOnlySpan<byte> peerPublicKey, bool isServer, out SessionCrypto? crypto)
    {
        crypto = null;
        try
        {
            using var peer = ECDiffieHellman.Create();
            peer.ImportSubjectPublicKeyInfo(peerPublicKey, out int read);
            if (read != peerPublicKey.Length || peer.KeySize != 256) return false;
            byte[] key = own.DeriveKeyFromHash(peer.PublicKey, HashAlgorithmName.SHA256, KeyLabel, null);
            crypto = new SessionCrypto(key, isServer);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Encrypts <paramref name="plaintext"/>; <paramref name="context"/> binds the message type so a sealed body cannot be replayed as another kind.</summary>
    public byte[] Seal(ReadOnlySpan<byte> plaintext, byte context)
    {
        var output = new byte[SealedLength(plaintext.Length)];
        SealInto(plaintext, context, output);
        return output;
    }

    /// <summary>
    /// As <see cref="Seal"/>, into this channel's own buffer: calls are sealed many times a second, and
    /// the sealed bytes are copied into a frame at once. Good until the next seal on this channel.
    /// </summary>
    public ReadOnlySpan<byte> SealReused(ReadOnlySpan<byte> plaintext, byte context)
    {
        var output = Grown(ref _sealBuffer, SealedLength(plaintext.Length));
        SealInto(plaintext, context, output);
        return output;
    }

    private static int SealedLength(int plainLength) => CounterBytes + plainLength + TagBytes;

    private void SealInto(ReadOnlySpan<byte> plaintext, byte context, Span<byte> output)
    {
        ulong counter = ++_sent;
        BinaryPrimitives.WriteUInt64LittleEndian(output, counter);
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(nonce, _sendDirection, counter);
        ReadOnlySpan<byte> aad = [context];
        _aes.Encrypt(nonce, plaintext, output.Slice(CounterBytes, plaintext.Length),
            output.Slice(CounterBytes + plaintext.Length, TagBytes), aad);
    }

    /// <summary>Decrypts and authenticates; false for anything forged, truncated, replayed or out of order.</summary>
    public bool TryOpen(ReadOnlySpan<byte> sealedData, byte context, out byte[] plaintext)
    {
        plaintext = [];
        if (sealedData.Length < CounterBytes + TagBytes) return false;
        var output = new byte[sealedData.Length - CounterBytes - TagBytes];
        if (!TryOpenInto(sealedData, context, output)) return false;
        plaintext = output;
        return true;
    }

    /// <summary>As <see cref="TryOpen"/>, into this channel's own buffer; good until the next open on this channel.</summary>
    public bool TryOpenReused(ReadOnlySpan<byte> sealedData, byte context, out ReadOnlySpan<byte> plaintext)
    {
        plaintext = default;
        if (sealedData.Length < CounterBytes + TagBytes) return false;
        var output = Grown(ref _openBuffer, sealedData.Length - CounterBytes - TagBytes);
        if (!TryOpenInto(sealedData, context, output)) return false;
        plaintext = output;
        return true;
    }

    private bool TryOpenInto(ReadOnlySpan<byte> sealedData, byte context, Span<byte> output)
    {
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(sealedData);
        if (counter <= _lastReceived) return false;
        int length = output.Length;
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(nonce, (byte)(1 - _sendDirection), counter);
        ReadOnlySpan<byte> aad = [context];
        try
        {
            _aes.Decrypt(nonce, sealedData.Slice(CounterBytes, length), sealedData[(CounterBytes + length)..], output, aad);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        _lastReceived = counter;
        return true;
    }

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="buffer"/>, grown to hold them.</summary>
    private static Span<byte> Grown(ref byte[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length) buffer = new byte[Math.Max(length, (buffer?.Length ?? 128) * 2)];
        return buffer.AsSpan(0, length);
    }

    private static void MakeNonce(Span<byte> nonce, byte direction, ulong counter)
    {
        nonce.Clear();
        nonce[0] = direction;
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }

    public void Dispose() => _aes.Dispose();
}
