using Kestrow.Net.Wire;

namespace Kestrow.Net.Transport;

/// <summary>What a connection reports while it is polled.</summary>
public interface IConnectionEvents
{
    void OnTransportConnected();
    void OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel);
    void OnTransportClosed(DisconnectCause cause, string reason);
}

/// <summary>
/// The client's end of a transport. Nothing happens on other threads: received data and state changes
/// surface only inside <see cref="Poll"/>, and sends may wait there too.
/// </summary>
public interface IClientConnection : IDisposable
{
    void Send(ReadOnlySpan<byte> frame, NetChannel channel);
    void Poll(IConnectionEvents events);
    void Close();

    /// <summary>Largest frame the unreliable channel takes in one datagram.</summary>
    int MaxUnreliableFrame { get; }
}

/// <summary>The server's handle on one connected peer.</summary>
public interface ISessionLink
{
    void Send(ReadOnlySpan<byte> frame, NetChannel channel);

    /// <summary>Largest frame the unreliable channel takes in one datagram to this peer; a larger one is never handed to <see cref="Send"/>.</summary>
    int MaxUnreliableFrame => WireLimits.MaxUnreliableFrameBytes;

    /// <summary>Reliable packets sent to the peer and not yet acknowledged: how far behind it is.</summary>
    int QueuedReliablePackets => 0;

    /// <summary>The peer's network address without its port, for per-address limits; empty when unknown.</summary>
    string Address => "";

    /// <summary>Closes the connection, telling the peer why.</summary>
    void Close(DisconnectCause cause, string reason);
}
