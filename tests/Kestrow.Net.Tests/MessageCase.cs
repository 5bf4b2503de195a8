using Kestrow.Net.Wire;
using Xunit;

namespace Kestrow.Net.Tests;

/// <summary>
/// One row of a message table: a sample message's bytes and a reader for its type. A row is
/// checked by reading the bytes back, writing what was read, and refusing every shorter or longer input.
/// </summary>
public sealed class MessageCase
{
    private readonly Func<byte[], (byte[]? Rewritten, string? Error)> _reencode;

    private MessageCase(string name, byte[] bytes, Func<byte[], (byte[]?, string?)> reencode)
    {
        Name = name;
        Bytes = bytes;
        _reencode = reencode;
    }

    public string Name { get; }

    /// <summary>The sample, type byte first.</summary>
    public byte[] Bytes { get; }

    public static MessageCase Of<T>(string name, in T sample) where T : IWireMessage<T>, allows ref struct =>
        new(name, WireMessage.ToBytes(sample), Reencode<T>);

    /// <summary>What reading <paramref name="bytes"/> as this type and writing it again gives, or why it was refused.</summary>
    public (byte[]? Rewritten, string? Error) Reencode(byte[] bytes) => _reencode(bytes);

    public override string ToString() => Name;

    /// <summary>The sample reads back as written, and no shorter or longer input is taken for it.</summary>
    public void AssertExact()
    {
        var (rewritten, error) = Reencode(Bytes);
        Assert.Null(error);
        Assert.Equal(Bytes, rewritten);
        for (int length = 0; length < Bytes.Length; length++)
            Assert.True(Reencode(Bytes[..length]).Error is not null, $"{this} cut to {length} bytes was read");
        Assert.Contains("trailing", Reencode([.. Bytes, 0]).Error);
    }

    private static (byte[]?, string?) Reencode<T>(byte[] bytes) where T : IWireMessage<T>, allows ref struct
    {
        if (!WireMessage.TryRead<T>(bytes, out var message, out string? error)) return (null, error);
        return (WireMessage.ToBytes(message), null);
    }
}
