/*
 * Puts the chat core behind the UDP loop of UdpService, which owns the socket, the thread and the
 * connection limits. That loop calls Receive for each frame of a peer that holds a session, Tick
 * on the tick interval, and Shutdown after a normal stop. These calls all come on the service
 * thread, so nothing here locks around the core; the session count is copied out for other threads
 * to read.
 */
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
/// The chat service over UDP, on a port of its own. It receives and ticks at the same wake-ups: chat
/// lines need no tighter timing than the tick interval.
/// </summary>
public sealed class UdpChatService : UdpService
{
    private readonly UdpChatServiceOptions _options;
    private readonly ChatServer _core;
    /// <summary>
    /// Written on the service thread and read elsewhere through SessionCount; volatile lets a
    /// reader see the newest value without touching the core.
    /// </summary>
    private volatile int _sessions;

    /// <summary>
    /// Arguments are evaluated left to right, so both ??= assignments must stay ahead of the
    /// ChatServer argument, which already uses options and loggerFactory.
    /// </summary>
    public UdpChatService(UdpChatServiceOptions? options = null, ILoggerFactory? loggerFactory = null)
        : this(options ??= new UdpChatServiceOptions(), loggerFactory ??= NullLoggerFactory.Instance,
            new ChatServer(options.Chat, SystemClock.Instance, loggerFactory.CreateLogger<ChatServer>()))
    { }

    /// <summary>
    /// The receive poll equals the tick interval, so with the default 5 ms and a peer connected the
    /// loop sleeps towards the next tick rather than waking in between to receive.
    /// </summary>
    private UdpChatService(UdpChatServiceOptions options, ILoggerFactory loggerFactory, ChatServer core)
        : base(loggerFactory.CreateLogger<UdpChatService>(), core, core.Metrics, options.BindAddress, options.Port, options.TickInterval,
            receivePollMs: options.TickInterval.TotalMilliseconds, options.DisconnectTimeoutMs, options.Chat.MaxSessions,
            options.Chat.MaxSessionsPerAddress, options.TickBudget.TotalMilliseconds)
    {
        _options = options;
        _core = core;
    }

    public override string Name => "chat";

    /// <summary>Connections the core holds, as of the service thread's last tick.</summary>
    public int SessionCount => _sessions;

    public IReadOnlyCollection<string> AppIds => _options.Chat.AppIds;

    protected override string Title => "chat";
    protected override string ThreadName => "kestrow-chat";
    protected override string FullReason => ChatServer.ServerFullReason;
    protected override string BusyReason => "The chat server is full: it is too busy to take more players right now; try again later";

    protected override string CannotListen(IPAddress address, int port) =>
        $"cannot listen for chat on UDP {address}:{port}; is another server using it? Pick another chat port.";

    protected override void Tick()
    {
        _core.Tick();
        _sessions = _core.SessionCount;
    }

    protected override void Shutdown(string reason)
    {
        _core.Shutdown(reason);
        // No tick follows to refresh the count, so it is cleared here.
        _sessions = 0;
    }

    protected override void Receive(NetPeer peer, int session, NetPacketReader reader, byte channelNumber)
    {
        // The tag is left in place on this path, so the base class's disconnect handler closes the
        // session in the core.
        if (channelNumber != (byte)NetChannel.Reliable)
        {
            // Chat travels reliably only; anything else is not from a chat client.
            Net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation, $"chat takes no traffic on channel {channelNumber}"));
            return;
        }
        try
        {
            _core.OnReceive(session, reader.GetRemainingBytesSpan(), NetChannel.Reliable);
        }
        catch (Exception e)
        {
            // A fault one message finds must not take the chat away from everyone else.
            Log.LogError(e, "Chat message from {EndPoint} could not be handled; closing that connection", peer);
            // Clearing the tag first makes OnPeerDisconnected skip its own OnClose, so the core
            // hears of this close once, and later frames from the peer are dropped. The
            // per-address count is still released there, since it does not depend on the tag.
            peer.Tag = null;
            _core.OnClose(session, DisconnectCause.ProtocolViolation, "internal error");
            Net.DisconnectPeer(peer, DisconnectPayload.Encode(DisconnectCause.ProtocolViolation,
                "the chat server could not handle a message from this client; reconnect"));
        }
    }

    protected override void LogListening() =>
        Log.LogInformation("Chat service listening on UDP {Address}:{Port}, application ids {AppIds}",
            _options.BindAddress, Port, string.Join(", ", _options.Chat.AppIds));

    protected override void LogLoopFailed(Exception e) => Log.LogError(e, "Chat service loop fault; carrying on");

    protected override void LogStopped(string reason) => Log.LogInformation("Chat service stopped: {Reason}", reason);

    protected override void LogSocketError(IPEndPoint endPoint, SocketError error) =>
        Log.LogDebug("Chat socket error {Error} from {EndPoint}", error, endPoint);
}
