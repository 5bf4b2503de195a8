using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Hosting;

/// <summary>
/// A service core behind LiteNetLib, on a UDP port and a thread of its own. The thread owns LiteNetLib
/// (manual mode) and the core: it receives at every wake-up, so the socket never fills up between the
/// ticks of a long interval, and ticks the core and pushes the datagrams out on the tick interval.
/// </summary>
public abstract class UdpService : INetworkService, INetEventListener
{
    private readonly IServerEndpoint _core;
    private readonly IPAddress _bindAddress;
    private readonly int _port;
    private readonly double _tickMs;
    private readonly double _receivePollMs;
    private readonly int _maxSessions;
    private readonly int _maxSessionsPerAddress;
    private readonly AddressCounts _peersByAddress = new();
    private readonly Dictionary<NetPeer, string> _countedPeers = [];
    private Thread? _thread;
    private volatile bool _running;
    private volatile string _stopReason = "the server is shutting down";

    /// <param name="receivePollMs">Longest the loop sleeps before receiving again, whatever the tick interval.</param>
    protected UdpService(ILogger log, IServerEndpoint core, IPAddress bindAddress, int port, TimeSpan tickInterval,
        double receivePollMs, int disconnectTimeoutMs, int maxSessions, int maxSessionsPerAddress, bool statistics)
    {
        Log = log;
        _core = core;
        _bindAddress = bindAddress;
        _port = port;
        _tickMs = Math.Max(0.1, tickInterval.TotalMilliseconds);
        _receivePollMs = receivePollMs;
        _maxSessions = maxSessions;
        _maxSessionsPerAddress = maxSessionsPerAddress;
        Net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            EnableStatistics = statistics,
        };
    }

    public abstract string Name { get; }
    public int Port => Net.LocalPort;

    protected NetManager Net { get; }
    protected ILogger Log { get; }

    // ---- what each service says and does differently ---------------------------------------

    /// <summary>The service in a few words, for "the … service is already running".</summary>
    protected abstract string Title { get; }

    protected abstract string ThreadName { get; }

    /// <summary>Why a client is turned away when <c>maxSessions</c> peers are connected.</summary>
    protected abstract string FullReason { get; }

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

    // ---- running ---------------------------------------------------------------------------

    public void Start()
    {
        if (_thread is not null) throw new InvalidOperationException($"the {Title} service is already running");
        if (!Net.StartInManualMode(_bindAddress, IPAddress.IPv6Any, _port))
            throw new InvalidOperationException(CannotListen(_bindAddress, _port));
        _running = true;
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

    public void Dispose() => Stop("the server is shutting down");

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
        _transport = TransportLog.Attach();
        Guard(OnRunStart);
        while (_running)
        {
            // A fault in one wake-up is logged and the next one comes as usual: one room's trouble
            // must not stop the service for every room.
            try
            {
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
                }
                OnWake();
                ReportTransport(clock.Elapsed.TotalSeconds);
            }
            catch (Exception e)
            {
                LoopFaulted(e, clock.Elapsed.TotalSeconds);
            }

            double wait = Math.Min(nextTick, clock.Elapsed.TotalMilliseconds + _receivePollMs) - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
        }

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

    // ---- LiteNetLib events, all raised inside PollEvents on the service thread ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (Net.ConnectedPeersCount >= _maxSessions)
        {
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, FullReason));
            return;
        }
        // Turned away here, before the transport keeps any state for it: one address must not fill the server.
        string address = request.RemoteEndPoint.Address.ToString();
        if (_peersByAddress.AtLimit(address, _maxSessionsPerAddress))
        {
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
