using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The chat service over UDP, on a port of its own. One dedicated thread owns LiteNetLib (manual mode)
/// and the chat core: receive what is pending, let the core send what is due, push datagrams out, sleep.
/// </summary>
public sealed class UdpChatService : INetworkService, INetEventListener
{
    private readonly UdpChatServiceOptions _options;
    private readonly ILogger _log;
    private readonly ChatServer _core;
    private readonly NetManager _net;
    private Thread? _thread;
    private volatile bool _running;
    private volatile string _stopReason = "the server is shutting down";
    private volatile int _sessions;

    public UdpChatService(UdpChatServiceOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        _options = options ?? new UdpChatServiceOptions();
        loggerFactory ??= NullLoggerFactory.Instance;
        _log = loggerFactory.CreateLogger<UdpChatService>();
        _core = new ChatServer(_options.Chat, SystemClock.Instance, loggerFactory.CreateLogger<ChatServer>());
        _net = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
        };
    }

    public string Name => "chat";
    public int Port => _net.LocalPort;

    /// <summary>Connections the core holds, as of the service thread's last tick.</summary>
    public int SessionCount => _sessions;

    public IReadOnlyCollection<string> AppIds => _options.Chat.AppIds;

    public void Start()
    {
        if (_thread is not null) throw new InvalidOperationException("the chat service is already running");
        if (!_net.StartInManualMode(_options.BindAddress, IPAddress.IPv6Any, _options.Port))
            throw new InvalidOperationException(
                $"cannot listen for chat on UDP {_options.BindAddress}:{_options.Port}; is another server using it? Pick another chat port.");
        _running = true;
        _thread = new Thread(Run) { Name = "kestrow-chat", IsBackground = true };
        _thread.Start();
        _log.LogInformation("Chat service listening on UDP {Address}:{Port}, application ids {AppIds}",
            _options.BindAddress, Port, string.Join(", ", _options.Chat.AppIds));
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
        double lastUpdate = 0;
        try
        {
            while (_running)
            {
                double tickStart = clock.Elapsed.TotalMilliseconds;
                _net.PollEvents();
                _core.Tick();
                _sessions = _core.SessionCount;
                _net.ManualUpdate((float)(tickStart - lastUpdate));
                lastUpdate = tickStart;
                double wait = _options.TickInterval.TotalMilliseconds - (clock.Elapsed.TotalMilliseconds - tickStart);
                if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
            }
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "Chat service loop failed; stopping");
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
            _sessions = 0;
            _log.LogInformation("Chat service stopped: {Reason}", _stopReason);
        }
    }

    // ---- LiteNetLib events, all raised inside PollEvents on the service thread ----------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_net.ConnectedPeersCount >= _options.Chat.MaxSessions)
        {
            request.Reject(DisconnectPayload.Encode(DisconnectCause.Rejected, "the chat server is full; try again later"));
            return;
        }
        // The room key is accepted on purpose: a room client that dialled this port is then told so in words.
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
        if (channelNumber != (byte)NetChannel.Reliable)
        {
            // Chat travels reliably only; anything else is not from a chat client.
            _net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation, $"chat takes no traffic on channel {channelNumber}"));
            return;
        }
        try
        {
            _core.OnReceive(session, reader.GetRemainingBytesSpan(), NetChannel.Reliable);
        }
        catch (Exception e)
        {
            // A fault one message finds must not take the chat away from everyone else.
            _log.LogError(e, "Chat message from {EndPoint} could not be handled; closing that connection", peer);
            peer.Tag = null;
            _core.OnClose(session, DisconnectCause.ProtocolViolation, "internal error");
            _net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation,
                "the chat server could not handle a message from this client; reconnect"));
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _log.LogDebug("Chat socket error {Error} from {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
