/*
 * Connects to a server and turns the library's callbacks into IConnectionEvents calls. The
 * constructor opens the socket and either connects to a literal address or starts a name lookup,
 * which a later Poll finishes. Failures found before there is a connection, and closes made by
 * this side, wait in _closedBeforePoll for the next Poll to report, while a close seen by the
 * library comes through OnPeerDisconnected. Both ways share _closed, which keeps a close from
 * being reported twice. Dispose comes last, because it stops the socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net.Wire;
using LiteNetLib;

namespace Kestrow.Net.Transport;

/// <summary>
/// Client end over UDP (LiteNetLib in manual mode: no threads of its own, so every event is raised
/// inside <see cref="Poll"/> on the caller's thread). Channel 0 is reliable-ordered, channel 1 unreliable-sequenced.
/// </summary>
public sealed class UdpClientConnection : IClientConnection, INetEventListener
{
    private readonly NetManager _net;
    private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();
    private NetPeer? _peer;
    private IConnectionEvents? _events;
    private bool _closed;
    private (DisconnectCause Cause, string Reason)? _closedBeforePoll;
    private readonly string _endpoint;
    private readonly string _host;
    private readonly int _port;
    private Task<IPAddress[]>? _resolving;

    /// <param name="maxConnectAttempts">Handshake tries, half a second apart, before giving up.</param>
    /// <param name="resolve">Looks a server name up; the system's resolver unless a test gives another.</param>
    public UdpClientConnection(string host, int port, int disconnectTimeoutMs = 10_000, int maxConnectAttempts = 10,
        Func<string, Task<IPAddress[]>>? resolve = null)
    {
        // MaxConnectAttempts is at least 1 even for a zero or negative argument. The two channels
        // match the numbers Send casts from NetChannel, and the byte and packet counters need
        // EnableStatistics.
        _net = new NetManager(this)
        {
            MaxConnectAttempts = Math.Max(1, maxConnectAttempts),
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = true,
        };
        _host = host;
        _port = port;
        _endpoint = $"{host}:{port}";
        if (!_net.StartInManualMode(0))
        {
            _closedBeforePoll = (DisconnectCause.ConnectFailed, "could not open a local UDP socket");
            return;
        }
        // Without this check port 70000 would make IPEndPoint throw in ConnectTo and be reported
        // as an unreachable server.
        if (port is < 1 or > 65535)
        {
            _closedBeforePoll = (DisconnectCause.ConnectFailed, $"{port} is not a port (1-65535)");
            return;
        }
        if (IPAddress.TryParse(host, out var address))
        {
            ConnectTo(address);
            return;
        }
        // Looked up in the background: a slow resolver must not freeze the frame loop that polls us.
        try { _resolving = (resolve ?? Dns.GetHostAddressesAsync)(host); }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // Reached only when the lookup throws before returning its task; a task that fails
            // later is reported by FinishLookup.
            _closedBeforePoll = (DisconnectCause.ConnectFailed, $"the server name '{host}' cannot be found ({e.Message})");
        }
    }

    private void ConnectTo(IPAddress address)
    {
        try
        {
            _peer = _net.Connect(new IPEndPoint(address, _port), Protocol.ConnectKey);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            _peer = null;
        }
        if (_peer is null) _closedBeforePoll = (DisconnectCause.ConnectFailed, $"cannot reach {_endpoint}");
    }

    /// <summary>Connects to what the lookup found, preferring IPv4, or notes why there is nothing to connect to.</summary>
    private void FinishLookup(Task<IPAddress[]> lookup)
    {
        if (!lookup.IsCompletedSuccessfully)
        {
            // A failed task wraps the real error in an AggregateException, hence InnerException; a
            // cancelled one has no exception at all.
            string why = lookup.Exception?.InnerException?.Message ?? "the lookup was cancelled";
            _closedBeforePoll = (DisconnectCause.ConnectFailed, $"the server name '{_host}' cannot be found ({why})");
            return;
        }
        var addresses = lookup.Result;
        var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
        if (chosen is null) _closedBeforePoll = (DisconnectCause.ConnectFailed, $"the server name '{_host}' has no address");
        else ConnectTo(chosen);
    }

    /// <summary>Sees raw frames as they are handed to the socket layer (tests use it to inspect what travels).</summary>
    public Action<ReadOnlyMemory<byte>, NetChannel>? OnSend { get; set; }

    /// <summary>
    /// Until the connection is up the general limit stands; afterwards the peer's own packet size
    /// can lower it, so ask again rather than keep an early answer.
    /// </summary>
    public int MaxUnreliableFrame =>
        _peer is { ConnectionState: ConnectionState.Connected }
            ? Math.Min(WireLimits.MaxUnreliableFrameBytes, _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            : WireLimits.MaxUnreliableFrameBytes;

    public int LocalPort => _net.LocalPort;

    /// <summary>UDP payload bytes sent and received so far, transport headers included.</summary>
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;

    /// <summary>UDP datagrams sent and received so far.</summary>
    public long PacketsSent => _net.Statistics.PacketsSent;
    public long PacketsReceived => _net.Statistics.PacketsReceived;

    public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
    {
        // Frames sent before the handshake ends or after closing are dropped without an error.
        if (_closed || _peer is not { ConnectionState: ConnectionState.Connected }) return;
        OnSend?.Invoke(frame.ToArray(), channel);
        _peer.Send(frame, (byte)channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        // Push it out now rather than at the next poll: a frame of delay on every send adds up.
        Update();
    }

    public void Poll(IConnectionEvents events)
    {
        _events = events;
        try
        {
            // Comes before the check of _closedBeforePoll, so that a failed lookup is reported in
            // this same poll.
            if (_resolving is { IsCompleted: true } lookup && !_closed)
            {
                _resolving = null;
                FinishLookup(lookup);
            }
            if (_closedBeforePoll is { } c)
            {
                // Both fields are settled before the handler runs, so a Close or Poll made from it
                // cannot report the close again.
                _closedBeforePoll = null;
                _closed = true;
                events.OnTransportClosed(c.Cause, c.Reason);
                return;
            }
            if (!_net.IsRunning) return;
            _net.PollEvents();
            Update();
        }
        finally
        {
            _events = null;
        }
    }

    private void Update()
    {
        if (!_net.IsRunning) return;
        float elapsed = (float)_sinceUpdate.Elapsed.TotalMilliseconds;
        // Restarted at each update because both Send and Poll come here: a poll at 0 ms, a send at
        // 5 and a poll at 16 pass on 5 and then 11, so no time is counted twice.
        _sinceUpdate.Restart();
        _net.ManualUpdate(elapsed);
    }

    public void Close()
    {
        if (_closed) return;
        // Set before Disconnect, so that the library's callback for it returns early and the
        // reason noted below stands.
        _closed = true;
        _resolving = null;
        if (_peer is not null)
        {
            _peer.Disconnect();
            Update();
        }
        // Replaces a failure that no poll has reported yet, so closing by hand then reports
        // ClientRequest.
        _closedBeforePoll = (DisconnectCause.ClientRequest, "disconnected by this client");
    }

    public void Dispose()
    {
        if (!_closed) Close();
        // A later Poll can still deliver a waiting close, but leaves the stopped socket alone.
        _net.Stop();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => _events?.OnTransportConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_closed) return;
        _closed = true;
        (DisconnectCause, string) result = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => (DisconnectCause.ConnectFailed, $"no answer from {_endpoint}"),
            DisconnectReason.Timeout => (DisconnectCause.Timeout, $"{_endpoint} stopped answering"),
            DisconnectReason.ConnectionRejected => (DisconnectCause.Rejected, "the server refused the connection"),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCause.ClientRequest, "disconnected by this client"),
            _ => (DisconnectCause.TransportClosed, $"connection closed ({info.Reason})"),
        };
        // Bytes sent along by the server replace the local wording. For a rejection only their
        // text is used: a refusal with the reason "server full" gives Rejected and "server full",
        // whichever cause was encoded.
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            var (cause, reason) = DisconnectPayload.Decode(data.GetRemainingBytesSpan());
            if (info.Reason == DisconnectReason.ConnectionRejected) cause = DisconnectCause.Rejected;
            result = (cause, reason);
        }
        _events?.OnTransportClosed(result.Item1, result.Item2);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (channelNumber > 1) return;
        // AutoRecycle takes the reader back once the callback returns, so a receiver must copy any
        // bytes it wants to keep.
        _events?.OnTransportFrame(reader.GetRemainingBytesSpan(), (NetChannel)channelNumber);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
