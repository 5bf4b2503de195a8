/*
 * Puts the room core behind the UDP loop of UdpService and measures its traffic. The loop hands
 * each frame to Receive, calls Tick on the tick interval and OnWake at the end of each wake-up,
 * where the stats line is produced once its interval has passed. The stats work by difference:
 * OnRunStart takes the first baselines, and each report logs the growth since the last one and
 * then moves the baselines on. Those fields have no lock because only the service thread uses
 * them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Monitoring;
using Kestrow.Server.Rooms;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The room service over UDP: it receives every millisecond and sends on the tick (one frame per peer
/// per channel), and logs a stats line with the datagram counts at each stats interval.
/// </summary>
public sealed class UdpRoomService : UdpService
{
    /// <summary>Longest the loop sleeps before receiving again, whatever the tick interval.</summary>
    private const double ReceivePollMs = 1;

    private readonly UdpRoomServiceOptions _options;
    private readonly RoomServer _core;
    private Stopwatch _statsTimer = new();
    /// <summary>
    /// Running totals as they stood at the last report. Subtracting them later only works if the
    /// core's Stats is a snapshot that further ticks leave unchanged.
    /// </summary>
    private RoomServerStats _lastStats = new();
    private TimeSpan _lastCpu;
    private long _lastPacketsIn, _lastPacketsOut, _lastUnreadable;

    /// <summary>
    /// The ??= assignments run before the RoomServer argument is evaluated, so that argument can
    /// rely on both being set.
    /// </summary>
    public UdpRoomService(UdpRoomServiceOptions? options = null, ILoggerFactory? loggerFactory = null)
        : this(options ??= new UdpRoomServiceOptions(), loggerFactory ??= NullLoggerFactory.Instance,
            new RoomServer(options.Rooms, SystemClock.Instance, loggerFactory.CreateLogger<RoomServer>(),
                new ServiceMetrics(ServiceMetrics.RoomMeterName, "kestrow.rooms", "rooms", options.Core)))
    { }

    /// <summary>
    /// The fixed 1 ms poll keeps receiving apart from ticking: with a 20 ms tick and a peer
    /// connected, the socket is still read many times between two ticks.
    /// </summary>
    private UdpRoomService(UdpRoomServiceOptions options, ILoggerFactory loggerFactory, RoomServer core)
        : base(loggerFactory.CreateLogger<UdpRoomService>(), core, core.Metrics, options.BindAddress, options.Port, options.TickInterval,
            ReceivePollMs, options.DisconnectTimeoutMs, options.Rooms.MaxSessions, options.Rooms.MaxSessionsPerAddress, options.TickBudget.TotalMilliseconds)
    {
        _options = options;
        _core = core;
    }

    public override string Name => _options.Name;

    /// <summary>Totals of the core, refreshed by the service thread at each stats interval.</summary>
    public RoomServerStats LastStats { get; private set; } = new();

    protected override string Title => "room";
    protected override string ThreadName => "kestrow-" + _options.Name;
    protected override string FullReason => RoomServer.ServerFullReason;
    protected override string BusyReason => "The server is full: it is too busy to take more players right now; try again later";

    protected override string CannotListen(IPAddress address, int port) =>
        $"cannot listen on UDP {address}:{port}; is another server using it? Pick another port.";

    protected override void Tick() => _core.Tick();

    protected override void Shutdown(string reason) => _core.Shutdown(reason);

    /// <summary>
    /// Called by the base loop as it closes each one-second window; the list goes to Monitor with
    /// that second's sample.
    /// </summary>
    protected override IReadOnlyList<RoomSummary> DescribeRooms() => _core.DescribeRooms();

    protected override void Receive(NetPeer peer, int session, NetPacketReader reader, byte channelNumber)
    {
        // The transport is set up with two channels, so 0 and 1 pass and can be cast straight to
        // NetChannel below.
        if (channelNumber > 1)
        {
            Net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation, $"unknown channel {channelNumber}"));
            return;
        }
        // The span points into the reader's buffer, which AutoRecycle lets the transport reuse
        // after this callback, so the core must copy what it keeps. An exception from here is not
        // caught until the base loop, which logs it and goes on with the next wake-up.
        _core.OnReceive(session, reader.GetRemainingBytesSpan(), (NetChannel)channelNumber);
    }

    protected override void OnRunStart()
    {
        _statsTimer = Stopwatch.StartNew();
        _lastStats = _core.Stats;
        // Without this baseline the first stats line would charge all CPU time since the process
        // started to its first interval.
        _lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
        (_lastPacketsIn, _lastPacketsOut) = (0, 0);
    }

    protected override void OnWake()
    {
        // With a zero or negative interval nothing below runs, so LastStats keeps its initial
        // value. The check happens only at wake-ups, so the elapsed time can pass the interval;
        // rates are therefore divided by the measured time.
        if (_options.StatsInterval <= TimeSpan.Zero || _statsTimer.Elapsed < _options.StatsInterval) return;
        var stats = _core.Stats;
        // Processor time covers the whole process, including other services running in it, not
        // just this thread.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long packetsIn = Net.Statistics.PacketsReceived, packetsOut = Net.Statistics.PacketsSent;
        LogStats(_lastStats, stats, _statsTimer.Elapsed.TotalSeconds, (cpu - _lastCpu).TotalSeconds,
            packetsIn - _lastPacketsIn, packetsOut - _lastPacketsOut, UnreadableDatagrams - _lastUnreadable);
        _lastUnreadable = UnreadableDatagrams;
        LastStats = stats;
        _lastStats = stats;
        _lastCpu = cpu;
        (_lastPacketsIn, _lastPacketsOut) = (packetsIn, packetsOut);
        _statsTimer.Restart();
    }

    /// <summary>
    /// Takes the older totals as a and the newer as b. Clients and rooms are current levels,
    /// rejected and unreadable are counts for the interval, and the rest are rates: 5000 more
    /// messages over 10 s logs 500 msg/s. CPU is relative to one core, so 20 s of processor time in
    /// 10 s reads 200%.
    /// </summary>
    private void LogStats(RoomServerStats a, RoomServerStats b, double seconds, double cpuSeconds, long packetsIn, long packetsOut, long unreadable)
    {
        Log.LogInformation(
            "Stats: {Clients} clients, {Rooms} rooms; in {MsgIn:F0} msg/s {BytesIn:F0} B/s {PacketsIn:F0} datagrams/s; out {MsgOut:F0} msg/s {BytesOut:F0} B/s {Frames:F0} frames/s {PacketsOut:F0} datagrams/s; rejected {Rejected}; unreadable datagrams {Unreadable}; cpu {Cpu:F1}%",
            b.Sessions, b.Rooms,
            (b.MessagesIn - a.MessagesIn) / seconds, (b.BytesIn - a.BytesIn) / seconds, packetsIn / seconds,
            (b.MessagesOut - a.MessagesOut) / seconds, (b.BytesOut - a.BytesOut) / seconds,
            (b.FramesOut - a.FramesOut) / seconds, packetsOut / seconds, b.Rejected - a.Rejected, unreadable,
            100 * cpuSeconds / seconds);
    }

    protected override void LogListening() =>
        Log.LogInformation("Room service listening on UDP {Address}:{Port}, region {Region} ({Name})", _options.BindAddress, Port, _options.Rooms.Region, Name);

    protected override void LogLoopFailed(Exception e) => Log.LogError(e, "Room service loop fault; carrying on");

    protected override void LogStopped(string reason) => Log.LogInformation("Room service stopped: {Reason}", reason);

    protected override void LogSocketError(IPEndPoint endPoint, SocketError error) =>
        Log.LogDebug("Socket error {Error} from {EndPoint}", error, endPoint);
}
