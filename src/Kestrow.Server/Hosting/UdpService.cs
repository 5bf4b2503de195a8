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
    private Thread? _thread;
    private volatile bool _running;
    private volatile string _stopReason = "the server is shutting down";

    /// <param name="receivePollMs">Longest the loop sleeps before receiving again, whatever the tick interval.</param>
    protected UdpService(ILogger log, IServerEndpoint core, IPAddress bindAddress, int port, TimeSpan tickInterval,
        double receivePollMs, int disconnectTimeoutMs, int maxSessions, bool statistics)
    {
        Log = log;
        _core = core;
        _bindAddress = bindAddress;
        _port = port;
        _tickMs = Math.Max(0.1, tickInterval.TotalMilliseconds);
        _receivePollMs = receivePollMs;
        _maxSessions = maxSessions;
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

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double lastUpdate = 0, nextTick = 0;
        OnRunStart();
        try
        {
            while (_running)
            {
                Net.PollEvents();
                double now = clock.Elapsed.TotalMilliseconds;
                if (now >= nextTick)
                {
                    // Every peer gets one frame per channel with all that is due to it, and LiteNetLib
                    // puts a peer's frames and acknowledgements into one datagram.
                    Tick();
                    Net.ManualUpdate((float)(now - lastUpdate));
                    lastUpdate = now;
                    nextTick = Math.Max(nextTick + _tickMs, now + _tickMs / 2);
                }
                OnWake();

                double wait = Math.Min(nextTick, clock.Elapsed.TotalMilliseconds + _receivePollMs) - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
            }
        }
        catch (Exception e)
        {
            LogLoopFailed(e);
        }
        finally
        {
            if (_halted) Net.Stop(false);
            else StopGracefully();
        }
    }

    private void StopGracefully()
    {
        Shutdown(_stopReason);
        // Give the disconnect notices a few updates to leave.
        for (int i = 0; i < 5; i++)
        {
            Net.ManualUpdate(10);
            Thread.Sleep(2);
        }
        Net.Stop();
        LogStopped(_stopReason);
    }

    // ---- LiteNetLib events, all raised inside PollEvents on the service thread ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (Net.ConnectedPeersCount >= _maxSessions)
        {
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, FullReason));
            return;
        }
        // One key for both services: a room client that dialled the chat port is then told so in words.
        request.AcceptIfKey(Protocol.ConnectKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => peer.Tag = _core.OnOpen(new LitePeerLink(Net, peer));

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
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
