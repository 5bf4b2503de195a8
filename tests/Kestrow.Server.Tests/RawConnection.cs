using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Tests;

/// <summary>
/// A connection that keeps every message it receives, as its type and raw body, and how it closed:
/// what the hand-written room and chat peers share.
/// </summary>
internal abstract class RawConnection<TMsg> : IConnectionEvents where TMsg : struct, Enum
{
    public readonly List<(TMsg Type, byte[] Body)> Received = [];
    public bool Connected, Closed;
    public DisconnectCause CloseCause;
    public string CloseReason = "";

    protected RawConnection(IClientConnection connection) => Connection = connection;

    protected IClientConnection Connection { get; }

    public void Poll() => Connection.Poll(this);

    void IConnectionEvents.OnTransportConnected() => Connected = true;

    void IConnectionEvents.OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel)
    {
        var r = new WireReader(frame);
        while (FrameBuilder.Next(ref r, out var message))
            Received.Add(((TMsg)Enum.ToObject(typeof(TMsg), message[0]), message[1..].ToArray()));
    }

    void IConnectionEvents.OnTransportClosed(DisconnectCause cause, string reason)
    {
        Closed = true;
        CloseCause = cause;
        CloseReason = reason;
    }
}
