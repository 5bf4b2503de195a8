using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Monitoring;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Hosting;

/// <summary>
/// A service core behind LiteNetLib, on a UDP port and a thread of its own. The thread owns LiteNetLib
/// (manual mode) and the core: it receives at every wake-up, so the socket never fills up between the
/// ticks of a long interval, and ticks the core and pushes the datagrams out on the tick interval.
/// With nobody connected it wakes only a few times a second. It measures its own ticks and, while their
/// mean work over a second overruns the budget, turns newcomers away rather than slow everyone down.
/// </summary>
public abstract class UdpService : INetworkService, INetEventListener
{
    /// <summary>Longest sleep with no peer connected: a connect request waits at most this long to be read.</summary>
    private const int IdlePollMs = 100;

    private readonly IServerEndpoint _core;
    private readonly IPAddress _bindAddress;
    private readonly int _port;
    private readonly double _tickMs;
    private readonly double _receivePollMs;
    private readonly int _maxSessions;
    private readonly double _tickBudgetMs;
    private readonly int _maxSessionsPerAddress;
    private readonly AddressCounts _peersByAddress = new();
    private readonly Dictionary<NetPeer, string> _countedPeers = [];
    private Thread? _thread;
    private volatile bool _running;
    private volatile bool _overloaded;
    private volatile string _stopReason = "the server is shutting down";

    /// <param name="receivePollMs">Longest the loop sleeps before receiving again, whatever the tick interval.</param>
    /// <param name="tickBudgetMs">Mean work per tick, over a second, above which newcomers are refused; 0 never refuses.</param>
    protected UdpService(ILogger log, IServerEndpoint core, ServiceMetrics metrics, IPAddress bindAddress, int port, TimeSpan tickInterval,
        double receivePollMs, int disconnectTimeoutMs, int maxSessions, int maxSessionsPerAddress, double tickBudgetMs)
    {
        Log = log;
        _core = core;
        Metrics = metrics;
        _bindAddress = bindAddress;
        _port = port;
        _tickMs = Math.Max(0.1, tickInterval.TotalMilliseconds);
        _receivePollMs = receivePollMs;
        _maxSessions = maxSessions;
        _tickBudgetMs = tickBudgetMs;
        _maxSessionsPerAddress = maxSessionsPerAddress;
        Net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            EnableStatistics = true,
        };
        Metrics.ObserveDatagrams(() => Net.Statistics.PacketsReceived, () => Net.Statistics.PacketsSent);
    }

    public abstract string Name { get; }
    public int Port => Net.LocalPort;

    /// <summary>The service's instruments, on its own meter.</summary>
    public ServiceMetrics Metrics { get; }

    /// <summary>The last minutes of this service, second by second, for the dashboard.</summary>
    public ServiceMonitor Monitor => _monitor ??= new ServiceMonitor(Name);
    private ServiceMonitor? _monitor;

    /// <summary>True while newcomers are refused because the ticks overrun their budget.</summary>
    public bool IsOverloaded => _overloaded;

    protected NetManager Net { get; }
    protected ILogger Log { get; }

    // ---- what each service says and does differently ---------------------------------------

    /// <summary>The service in a few words, for "the … service is already running".</summary>
    protected abstract string Title { get; }

    protected abstract string ThreadName { get; }

    /// <summary>Why a client is turned away when <c>maxSessions</c> peers are connected.</summary>
    protected abstract string FullReason { get; }

    /// <summary>Why a client is turned away while the ticks overrun their budget.</summary>
    protected abstract string BusyReason { get; }

    protected abstract string CannotListen(IPAddress address, int port);

    /// <summary>The core's tick: everything due goes into each peer's frames.</summary>
    protected abstract void Tick();

    /// <summary>The core tells every client why and closes them.</summary>
    protected abstract void Shutdown(string reason);

    /// <summary>A frame from a connected peer; the service decides which channels it takes.</summary>
    protected abstract void Receive(NetPeer peer, int session, NetPacketReader reader, byte channelNumber);

    protected abstract void LogListening();
    protected abstract void LogLoopFailed(Exception e);
    protected abstract void LogStopped(string reason);
    protected abstract void LogSocketError(IPEndPoint endPoint, SocketError error);

    /// <summary>On the service thread, before the first wake-up.</summary>
    protected virtual void OnRunStart() { }

    /// <summary>On the service thread, at every wake-up after receiving and any tick.</summary>
    protected virtual void OnWake() { }

    /// <summary>On the service thread, once a second: the rooms to list, or null when the service has none.</summary>
    protected virtual IReadOnlyList<RoomSummary>? DescribeRooms() => null;

    // ---- running ---------------------------------------------------------------------------

    public void Start()
    {
        if (_thread is not null) throw new InvalidOperationException($"the {Title} service is already running");
        if (!Net.StartInManualMode(_bindAddress, IPAddress.IPv6Any, _port))
            throw new InvalidOperationException(CannotListen(_bindAddress, _port));
        _running = true;
        Monitor.IsRunning = true;
        _thread = new Thread(Run) { Name = ThreadName, IsBackground = true };
        _thread.Start();
        LogListening();
    }

    public void Stop(string reason)
    {
        if (_thread is null) return;
        _stopReason = reason;
        _running = false;
        _thread.Join();
        _thread = null;
    }

    public void Dispose()
    {
        Stop("the server is shutting down");
        Metrics.Dispose();
    }

    /// <summary>Stops dead, telling nobody, as a crashed or unplugged node would: its peers find out by timing out.</summary>
    internal void Halt()
    {
        _halted = true;
        Stop("halted");
    }

    private volatile bool _halted;

    /// <summary>Datagrams the transport could not read (garbage, or not our protocol), since the service started.</summary>
    public long UnreadableDatagrams => _transport?.Unreadable ?? 0;

    private TransportLog.Counter? _transport;
    private long _unreadableReported;
    private double _lastTransportReport = double.NegativeInfinity;

    /// <summary>What the transport reported, as one summary at most once a second however much garbage arrives.</summary>
    private void ReportTransport(double now)
    {
        if (_transport is not { } t || now - _lastTransportReport < 1) return;
        long fresh = t.Unreadable - _unreadableReported;
        if (fresh == 0 && t.Other.Count == 0) return;
        if (fresh > 0)
        {
            double seconds = Math.Min(now - _lastTransportReport, now);
            Log.LogWarning("{Count} unreadable datagrams dropped in the last {Seconds:F1} s ({Total} since start)",
                fresh, seconds, t.Unreadable);
        }
        while (t.Other.TryDequeue(out var line)) Log.LogWarning("Transport: {Line}", line);
        _unreadableReported = t.Unreadable;
        _lastTransportReport = now;
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double lastUpdate = 0, nextTick = 0;
        var second = new TickWindow(clock.Elapsed.TotalMilliseconds, Metrics);
        _transport = TransportLog.Attach();
        Guard(OnRunStart);
        while (_running)
        {
            // A fault in one wake-up is logged and the next one comes as usual: one room's trouble
            // must not stop the service for every room.
            try
            {
                double woke = clock.Elapsed.TotalMilliseconds;
                Net.PollEvents();
                double now = clock.Elapsed.TotalMilliseconds;
                if (now >= nextTick)
                {
                    // Every peer gets one frame per channel with all that is due to it, and LiteNetLib
                    // puts a peer's frames and acknowledgements into one datagram.
                    nextTick = Math.Max(nextTick + _tickMs, now + _tickMs / 2);
                    try
                    {
                        Tick();
                    }
                    finally
                    {
                        Net.ManualUpdate((float)(now - lastUpdate));
                        lastUpdate = now;
                    }
                    double work = clock.Elapsed.TotalMilliseconds - woke;
                    Metrics.RecordTick(work);
                    second.AddTick(work);
                }
                else
                {
                    second.AddWork(clock.Elapsed.TotalMilliseconds - woke);
                }
                OnWake();
                ReportTransport(clock.Elapsed.TotalSeconds);
                if (second.IsOver(clock.Elapsed.TotalMilliseconds)) EndSecond(ref second, clock.Elapsed.TotalMilliseconds);
            }
            catch (Exception e)
            {
                LoopFaulted(e, clock.Elapsed.TotalSeconds);
            }

            double wait = Net.ConnectedPeersCount == 0
                ? IdlePollMs
                : Math.Min(nextTick, clock.Elapsed.TotalMilliseconds + _receivePollMs) - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
        }

        Monitor.IsRunning = false;
        if (_halted)
        {
            Guard(() => Net.Stop(false));
            TransportLog.Detach();
            return;
        }
        // Each step of stopping on its own: a fault in one must not keep the others from running.
        Guard(() => Shutdown(_stopReason));
        // Give the disconnect notices a few updates to leave.
        for (int i = 0; i < 5; i++)
        {
            Guard(() => Net.ManualUpdate(10));
            Thread.Sleep(2);
        }
        Guard(Net.Stop);
        TransportLog.Detach();
        LogStopped(_stopReason);
    }

    private double _faultWindowStart = double.NegativeInfinity;
    private int _faultsInWindow;

    /// <summary>Logs a loop fault in full, and a run of them once a second with a count.</summary>
    private void LoopFaulted(Exception e, double now)
    {
        if (now - _faultWindowStart >= 1)
        {
            if (_faultsInWindow > 1) Log.LogError("{Count} more faults in the {Title} service loop in the last second", _faultsInWindow - 1, Title);
            _faultWindowStart = now;
            _faultsInWindow = 0;
        }
        if (_faultsInWindow++ == 0) LogLoopFailed(e);
    }

    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            LogLoopFailed(e);
        }
    }

    private void EndSecond(ref TickWindow second, double now)
    {
        var sample = second.ToSample(now, Metrics);
        Monitor.Add(sample, DescribeRooms());
        bool overloaded = _tickBudgetMs > 0 && sample.TickMeanMs > _tickBudgetMs;
        if (overloaded != _overloaded)
        {
            if (overloaded)
                Log.LogWarning("The {Service} service is overloaded: a tick took {Mean:F2} ms on average over the last second, over its {Budget} ms budget; refusing new clients",
                    Title, sample.TickMeanMs, _tickBudgetMs);
            else
                Log.LogInformation("The {Service} service keeps up again (ticks {Mean:F2} ms on average); accepting new clients", Title, sample.TickMeanMs);
        }
        _overloaded = overloaded;
        Monitor.IsOverloaded = overloaded;
        second = new TickWindow(now, Metrics);
    }

    /// <summary>A second of ticks: how many, how much work, the longest, and the message totals at its start.</summary>
    private struct TickWindow(double start, ServiceMetrics metrics)
    {
        private readonly long _messagesIn = metrics.MessagesIn, _messagesOut = metrics.MessagesOut;
        private int _ticks;
        private double _tickWork, _otherWork, _longest;

        public void AddTick(double ms)
        {
            _ticks++;
            _tickWork += ms;
            _longest = Math.Max(_longest, ms);
        }

        public void AddWork(double ms) => _otherWork += ms;

        public readonly bool IsOver(double now) => now - start >= 1000;

        public readonly ServiceSample ToSample(double now, ServiceMetrics m)
        {
            double seconds = Math.Max(1e-3, (now - start) / 1000);
            return new ServiceSample(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), m.Clients, m.Groups,
                (m.MessagesIn - _messagesIn) / seconds, (m.MessagesOut - _messagesOut) / seconds,
                _ticks == 0 ? 0 : _tickWork / _ticks, _longest, Math.Min(1, (_tickWork + _otherWork) / (now - start)));
        }
    }

    // ---- LiteNetLib events, all raised inside PollEvents on the service thread ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (Net.ConnectedPeersCount >= _maxSessions)
        {
            Metrics.Refused(ServiceMetrics.ServerFull);
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, FullReason));
            return;
        }
        if (_overloaded)
        {
            Metrics.Refused(ServiceMetrics.Overloaded);
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, BusyReason));
            return;
        }
        // Turned away here, before the transport keeps any state for it: one address must not fill the server.
        string address = request.RemoteEndPoint.Address.ToString();
        if (_peersByAddress.AtLimit(address, _maxSessionsPerAddress))
        {
            Metrics.Refused(ServiceMetrics.AddressLimit);
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, AddressCounts.TooManyConnections(_maxSessionsPerAddress)));
            return;
        }
        // One key for both services: a room client that dialled the chat port is then told so in words.
        if (request.AcceptIfKey(Protocol.ConnectKey) is { } peer && _countedPeers.TryAdd(peer, address))
            _peersByAddress.Add(address);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => peer.Tag = _core.OnOpen(new LitePeerLink(Net, peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_countedPeers.Remove(peer, out var address)) _peersByAddress.Remove(address);
        if (peer.Tag is not int session) return;
        peer.Tag = null;
        _core.OnClose(session, LitePeerLink.CauseOf(info.Reason), info.Reason.ToString());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int session) return;
        Receive(peer, session, reader, channelNumber);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => LogSocketError(endPoint, socketError);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
