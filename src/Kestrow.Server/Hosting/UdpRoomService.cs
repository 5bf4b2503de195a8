using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The room service over UDP. LiteNetLib runs in manual mode on one dedicated thread, which also owns
/// the room server core: receive everything pending, let the core tick (one frame per peer per
/// channel), push the datagrams out, sleep until the next tick.
/// </summary>
public sealed class UdpRoomService : INetworkService, INetEventListener
{
    private readonly UdpRoomServiceOptions _options;
    private readonly ILogger _log;
    private readonly RoomServer _core;
    private readonly NetManager _net;
    private Thread? _thread;
    private volatile bool _running;
    private volatile string _stopReason = "the server is shutting down";

    public UdpRoomService(UdpRoomServiceOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        _options = options ?? new UdpRoomServiceOptions();
        loggerFactory ??= NullLoggerFactory.Instance;
        _log = loggerFactory.CreateLogger<UdpRoomService>();
        _core = new RoomServer(_options.Rooms, SystemClock.Instance, loggerFactory.CreateLogger<RoomServer>());
        _net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            EnableStatistics = true,
        };
    }

    public string Name => "rooms";
    public int Port => _net.LocalPort;

    /// <summary>Totals of the core, refreshed by the service thread at each stats interval.</summary>
    public RoomServerStats LastStats { get; private set; } = new();

    public void Start()
    {
        if (_thread is not null) throw new InvalidOperationException("the room service is already running");
        if (!_net.StartInManualMode(_options.BindAddress, IPAddress.IPv6Any, _options.Port))
            throw new InvalidOperationException(
                $"cannot listen on UDP {_options.BindAddress}:{_options.Port}; is another server using it? Pick another port.");
        _running = true;
        _thread = new Thread(Run) { Name = "kestrow-rooms", IsBackground = true };
        _thread.Start();
        _log.LogInformation("Room service listening on UDP {Address}:{Port}, region {Region}", _options.BindAddress, Port, _options.Rooms.Region);
    }

    public void Stop(string reason)
    {
        if (_thread is null) return;
        _stopReason = reason;
        _running = false;
        _thread.Join();
        _thread = null;
    }

    public void Dispose() => Stop("the server is shutting down");

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double tickMs = Math.Max(0.1, _options.TickInterval.TotalMilliseconds);
        double lastUpdate = 0, nextTick = 0;
        var statsTimer = Stopwatch.StartNew();
        var lastStats = _core.Stats;
        var lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
        long lastPacketsIn = 0, lastPacketsOut = 0;
        try
        {
            while (_running)
            {
                // Receive at every wake-up, so the socket never fills up between ticks of a long interval.
                _net.PollEvents();
                double now = clock.Elapsed.TotalMilliseconds;
                if (now >= nextTick)
                {
                    // The tick: every peer gets one frame per channel with all that is due to it, and
                    // LiteNetLib puts a peer's frames and acknowledgements into one datagram.
                    _core.Tick();
                    _net.ManualUpdate((float)(now - lastUpdate));
                    lastUpdate = now;
                    nextTick = Math.Max(nextTick + tickMs, now + tickMs / 2);
                }

                if (_options.StatsInterval > TimeSpan.Zero && statsTimer.Elapsed >= _options.StatsInterval)
                {
                    var stats = _core.Stats;
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    long packetsIn = _net.Statistics.PacketsReceived, packetsOut = _net.Statistics.PacketsSent;
                    LogStats(lastStats, stats, statsTimer.Elapsed.TotalSeconds, (cpu - lastCpu).TotalSeconds,
                        packetsIn - lastPacketsIn, packetsOut - lastPacketsOut);
                    LastStats = stats;
                    lastStats = stats;
                    lastCpu = cpu;
                    (lastPacketsIn, lastPacketsOut) = (packetsIn, packetsOut);
                    statsTimer.Restart();
                }

                double wait = Math.Min(nextTick, clock.Elapsed.TotalMilliseconds + ReceivePollMs) - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "Room service loop failed; stopping");
        }
        finally
        {
            _core.Shutdown(_stopReason);
            // Give the disconnect notices a few updates to leave.
            for (int i = 0; i < 5; i++)
            {
                _net.ManualUpdate(10);
                Thread.Sleep(2);
            }
            _net.Stop();
            _log.LogInformation("Room service stopped: {Reason}", _stopReason);
        }
    }

    /// <summary>Longest the loop sleeps before receiving again, whatever the tick interval.</summary>
    private const double ReceivePollMs = 1;

    private void LogStats(RoomServerStats a, RoomServerStats b, double seconds, double cpuSeconds, long packetsIn, long packetsOut)
    {
        _log.LogInformation(
            "Stats: {Clients} clients, {Rooms} rooms; in {MsgIn:F0} msg/s {BytesIn:F0} B/s {PacketsIn:F0} datagrams/s; out {MsgOut:F0} msg/s {BytesOut:F0} B/s {Frames:F0} frames/s {PacketsOut:F0} datagrams/s; rejected {Rejected}; cpu {Cpu:F1}%",
            b.Sessions, b.Rooms,
            (b.MessagesIn - a.MessagesIn) / seconds, (b.BytesIn - a.BytesIn) / seconds, packetsIn / seconds,
            (b.MessagesOut - a.MessagesOut) / seconds, (b.BytesOut - a.BytesOut) / seconds,
            (b.FramesOut - a.FramesOut) / seconds, packetsOut / seconds, b.Rejected - a.Rejected,
            100 * cpuSeconds / seconds);
    }

    // ---- LiteNetLib events, all raised inside PollEvents on the service thread ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_net.ConnectedPeersCount >= _options.Rooms.MaxSessions)
        {
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, "the server is full; try again later"));
            return;
        }
        request.AcceptIfKey(Protocol.ConnectKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => peer.Tag = _core.OnOpen(new LitePeerLink(_net, peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int session) return;
        peer.Tag = null;
        _core.OnClose(session, LitePeerLink.CauseOf(info.Reason), info.Reason.ToString());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int session) return;
        if (channelNumber > 1)
        {
            _net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation, $"unknown channel {channelNumber}"));
            return;
        }
        _core.OnReceive(session, reader.GetRemainingBytesSpan(), (NetChannel)channelNumber);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _log.LogDebug("Socket error {Error} from {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
