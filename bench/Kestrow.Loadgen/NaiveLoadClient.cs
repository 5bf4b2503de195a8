/*
 * Simulates one player against the naive relay by exchanging small hand-packed messages over a
 * manually driven LiteNetLib manager. The constructor starts the connection, but it advances only
 * while the caller keeps calling Poll, which dispatches received events and then runs the
 * manager's update. The stream, call and property overrides all go through Send, which stamps each
 * payload with the sender's index and the clock. OnNetworkReceive turns those stamps into
 * latencies in Stats.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kestrow.Loadgen;

/// <summary>
/// A player on the naive relay: LiteNetLib straight, with payloads sized like the room protocol's
/// (kind, sender, send time, padding) so both relays move the same bytes per message.
/// </summary>
internal sealed class NaiveLoadClient : LoadClient, INetEventListener
{
    /// <summary>
    /// Byte 0 of every payload. The relay returns a message to its own sender only when this byte
    /// is 3, so Echo must keep that value or no round trip is measured.
    /// </summary>
    private const byte Stream = 1, Rpc = 2, Echo = 3, Prop = 4;
    private readonly NetManager _net;
    private readonly NetPeer? _peer;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = System.Diagnostics.Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[64];

    public NaiveLoadClient(int index, int room, LoadPlan plan, string host, int port) : base(index, room, plan)
    {
        _net = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, EnableStatistics = true, DisconnectTimeout = 10_000 };
        _net.StartInManualMode(0);
        // The relay reads the key string first and then the room number, and rejects the request
        // if either is wrong, so order and types must stay.
        var w = new NetDataWriter();
        w.Put("kestrow-naive");
        w.Put(room);
        _peer = _net.Connect(host, port, w);
    }

    public override bool Ready => _peer?.ConnectionState == ConnectionState.Connected;
    public override long BytesSent => _net.Statistics.BytesSent;
    public override long BytesReceived => _net.Statistics.BytesReceived;
    public override long PacketsSent => _net.Statistics.PacketsSent;
    public override long PacketsReceived => _net.Statistics.PacketsReceived;
    public override Socket Socket => _socket ??= SocketOf.Manager(_net);
    private Socket? _socket;

    public override void Poll()
    {
        _net.PollEvents();
        Update();
    }

    private void Update()
    {
        // Read and restarted before the update, so time spent inside ManualUpdate counts towards
        // the next step.
        float ms = (float)_sinceUpdate.Elapsed.TotalMilliseconds;
        _sinceUpdate.Restart();
        _net.ManualUpdate(ms);
    }

    private void Send(byte kind, int padding, byte channel, DeliveryMethod method)
    {
        if (!Ready) return;
        _buffer[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(1), Index);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(5), Clock.Now);
        // The header is 1 byte of kind, 4 of index and 8 of send time, 13 in all, so padding 9
        // makes a 22-byte message. The buffer's 64 bytes limit padding to 51.
        _peer!.Send(_buffer.AsSpan(0, 13 + padding), channel, method);
    }

    // Sizes match the room protocol's messages: a character's stream (22 bytes), a two-argument call, a one-key write.
    protected override void SendStream(double now) => Send(Stream, 9, 1, DeliveryMethod.Sequenced);
    protected override void SendRpc(double now, bool echo) => Send(echo ? Echo : Rpc, 12, 0, DeliveryMethod.ReliableOrdered);
    protected override void SendProperty(double now) => Send(Prop, 10, 0, DeliveryMethod.ReliableOrdered);
    public override void Stop()
    {
        _net.DisconnectAll();
        Update();
        _net.Stop();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!RoomLoadClient.Measuring) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length < 13) return;
        int sender = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        double sent = BinaryPrimitives.ReadDoubleLittleEndian(data[5..]);
        Stats.Received++;
        // An echo reaches the whole room, but only the sender's own copy is a round trip; other
        // copies count as received and nothing more.
        if (data[0] == Stream) Stats.StreamLatency.Add(Clock.Now - sent);
        else if (data[0] == Echo && sender == Index) Stats.RoundTrip.Add(Clock.Now - sent);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Stats.Errors++;
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Stats.Errors++;
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
