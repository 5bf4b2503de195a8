namespace Kestrow.Net.Wire;

/// <summary>Hard bounds every decoder enforces, so a hostile peer cannot make us allocate or loop without end.</summary>
public static class WireLimits
{
    public const int MaxFrameBytes = 64 * 1024;
    public const int MaxMessageBytes = 16 * 1024;
    public const int MaxStringBytes = 4096;
    public const int MaxArrayLength = 1024;
    public const int MaxTableEntries = 256;
    public const int MaxArgs = 64;
    public const int MaxNameLength = 64;

    /// <summary>Unreliable datagrams must fit one UDP packet; the transport refuses fragments there.</summary>
    public const int MaxUnreliableFrameBytes = 1100;

    /// <summary>
    /// What the server adds to a stream packet when it relays it (the sender's actor number, a varint):
    /// a client leaves this much room so the relayed copy still fits one datagram.
    /// </summary>
    public const int RelayStampBytes = 5;

    /// <summary>The 16-bit length prefix of a message in a frame cannot say more than this.</summary>
    public const int MaxFramedMessageBytes = ushort.MaxValue;

    /// <summary>Why a message over <see cref="MaxMessageBytes"/> closes its sender: our clients never write one.</summary>
    public static string MessageTooLong(int bytes) => $"a message of {bytes} bytes exceeds the {MaxMessageBytes} bytes allowed";
}
