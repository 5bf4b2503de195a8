using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using LiteNetLib;

namespace Kestrow.Server.Hosting;

/// <summary>A service core's handle on one LiteNetLib peer: channel 0 reliable-ordered, channel 1 unreliable-sequenced.</summary>
internal sealed class LitePeerLink(NetManager net, NetPeer peer) : ISessionLink
{
    public void Send(ReadOnlySpan<byte> frame, NetChannel channel) =>
        peer.Send(frame, (byte)channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    // The transport throws on an unreliable packet larger than one datagram; cores ask first.
    public int MaxUnreliableFrame => Math.Min(WireLimits.MaxUnreliableFrameBytes, peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));

    public string Address { get; } = peer.Address.ToString();

    public int QueuedReliablePackets => peer.GetPacketsCountInReliableQueue((byte)NetChannel.Reliable, ordered: true);

    public void Close(DisconnectCause cause, string reason)
    {
        peer.Tag = null;
        net.DisconnectPeer(peer, DisconnectPayload.Encode(cause, reason));
    }

    /// <summary>What a peer's going away means to a service core.</summary>
    public static DisconnectCause CauseOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequest,
        _ => DisconnectCause.TransportClosed,
    };
}
