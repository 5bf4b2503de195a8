using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Monitoring;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Chat;

/// <summary>
/// The chat service, independent of any transport and of real time: a transport feeds it through
/// <see cref="IServerEndpoint"/>, and <see cref="Tick"/> sends each peer one frame with everything due
/// to it. Senders are stamped here from the connection, never taken from the client.
/// Single-threaded; every call must come from the same thread.
/// </summary>
public sealed partial class ChatServer : IServerEndpoint
{
    /// <summary>A history batch must fit one message; past this the oldest lines asked for are left out.</summary>
    private const int HistoryBatchBytes = 60_000;

    private readonly ChatServerOptions _options;
    private readonly IClock _clock;
    private readonly ILogger _log;
    private readonly Dictionary<int, ChatSession> _sessions = [];
    private readonly Dictionary<string, ChatSpace> _spaces = new(StringComparer.Ordinal);
    private List<ChatSession> _queued = [];
    private List<ChatSession> _flushing = [];
    private readonly WireWriter _msg = new(512);
    private readonly AddressCounts _sessionsByAddress = new();
    private readonly AddressCounts _channelsByAddress = new();
    private int _nextSession = 1;
    private readonly ServiceMetrics _metrics;
    private double _nextHousekeeping;

    public ChatServer(ChatServerOptions? options = null, IClock? clock = null, ILogger? logger = null, ServiceMetrics? metrics = null)
    {
        _options = options ?? new ChatServerOptions();
        _options.Validate();
        _clock = clock ?? SystemClock.Instance;
        _log = logger ?? NullLogger.Instance;
        _metrics = metrics ?? new ServiceMetrics(ServiceMetrics.ChatMeterName, "kestrow.chat", "channels");
        Tickets = _options.Tickets ?? ChatTickets.WithNewSecret();
    }

    /// <summary>Checks the ticket behind every user id a client connects with.</summary>
    public ChatTickets Tickets { get; }

    /// <summary>What a client is told when it finds the chat service at its connection limit.</summary>
    public const string ServerFullReason = "The chat server is full; try again later";

    public ChatServerOptions Options => _options;
    public int SessionCount => _sessions.Count;
    public int ChannelCount => _metrics.Groups;

    /// <summary>The service's instruments; the core keeps their totals.</summary>
    public ServiceMetrics Metrics => _metrics;

    // ---- transport side ---------------------------------------------------------------------

    public int OnOpen(ISessionLink link)
    {
        int id = _nextSession++;
        if (!Admission.Admit(link, _sessions.Count, _options.MaxSessions, ServerFullReason,
                _sessionsByAddress, _options.MaxSessionsPerAddress, _metrics))
            return id;
        double now = _clock.Now;
        _sessions[id] = new ChatSession(id, link, now)
        {
            Requests = new TokenBucket(_options.RequestsPerSecond, _options.RequestBurst, now),
            Lines = new TokenBucket(_options.LinesPerSecond, _options.LineBurst, now),
        };
        _metrics.Clients = _sessions.Count;
        return id;
    }

    public void OnReceive(int sessionId, ReadOnlySpan<byte> frame, NetChannel channel)
    {
        if (!_sessions.TryGetValue(sessionId, out var s) || s.Closed) return;
        _metrics.BytesIn += frame.Length;
        if (frame.Length > WireLimits.MaxFrameBytes)
        {
            CloseSession(s, DisconnectCause.ProtocolViolation, $"frame of {frame.Length} bytes exceeds {WireLimits.MaxFrameBytes}");
            return;
        }
        var r = new WireReader(frame);
        while (!s.Closed && FrameBuilder.Next(ref r, out var message))
        {
            if (message.Length > WireLimits.MaxMessageBytes)
            {
                CloseSession(s, DisconnectCause.ProtocolViolation, WireLimits.MessageTooLong(message.Length));
                return;
            }
            var type = (ChatMsg)message[0];
            _metrics.MessagesIn++;
            if (!s.Requests.Take(_clock.Now))
            {
                NoticeRate(s, type, $"more than {_options.RequestsPerSecond} requests per second; requests are being dropped");
                continue;
            }
            var body = new WireReader(message[1..]);
            var refusal = Handle(s, type, ref body);
            if (refusal is { } x) Refuse(s, type, x.Code, x.Reason, x.Strike);
        }
        if (!r.Ok && !s.Closed)
            CloseSession(s, DisconnectCause.ProtocolViolation, "malformed frame: " + r.Error);
    }

    public void OnClose(int sessionId, DisconnectCause cause, string reason)
    {
        if (!_sessions.TryGetValue(sessionId, out var s)) return;
        _log.LogInformation("Chat session {Session} ({User}) disconnected: {Cause} {Reason}", s.Id, s.UserId, cause, reason);
        RemoveSession(s);
    }

    /// <summary>Drops silent connections and idle empty channels, then sends every queued frame.</summary>
    public void Tick()
    {
        double now = _clock.Now;
        if (now >= _nextHousekeeping)
        {
            _nextHousekeeping = now + 1;
            foreach (var s in _sessions.Values.ToList())
                if (!s.SaidHello && now - s.OpenedAt > _options.HelloTimeout)
                    CloseSession(s, DisconnectCause.ProtocolViolation, "no hello within the time allowed");
            foreach (var (key, space) in _spaces.ToList())
            {
                foreach (var c in space.Channels.Values.ToList())
                    if (c.Subscribers.Count == 0 && now - c.LastActivity >= _options.ChannelIdleSeconds)
                        DropChannel(space, c);
                if (space.Channels.Count == 0 && space.Users.Count == 0) _spaces.Remove(key);
            }
        }
        // Swapped, not walked in place: closing a session that is too far behind tells its channels.
        (_queued, _flushing) = (_flushing, _queued);
        foreach (var s in _flushing)
        {
            s.Queued = false;
            _metrics.RecordRelayDelay((now - s.QueuedAt) * 1000);
            if (s.Closed) continue;
            if (s.Link.QueuedReliablePackets > _options.MaxQueuedReliablePackets)
            {
                s.Out.Clear();
                CloseSession(s, DisconnectCause.ProtocolViolation,
                    $"this client is more than {_options.MaxQueuedReliablePackets} packets behind what the server sent it; reconnect");
                continue;
            }
            Flush(s);
        }
        _flushing.Clear();
    }

    /// <summary>Tells every client the server is going away and closes them.</summary>
    public void Shutdown(string reason)
    {
        foreach (var s in _sessions.Values.ToList())
            CloseSession(s, DisconnectCause.ServerShutdown, reason);
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>A message as it travels, in the one scratch buffer: valid until the next message is encoded.</summary>
    private ReadOnlySpan<byte> Encode<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        _msg.Clear();
        WireMessage.Write(_msg, message);
        return _msg.WrittenSpan;
    }

    private void Send<T>(ChatSession s, in T message) where T : IWireMessage<T>, allows ref struct => SendTo(s, Encode(message));

    private void SendToAll<T>(List<ChatSession> sessions, in T message) where T : IWireMessage<T>, allows ref struct
    {
        var bytes = Encode(message);
        foreach (var s in sessions) SendTo(s, bytes);
    }

    private void SendTo(ChatSession s, ReadOnlySpan<byte> message)
    {
        if (s.Closed) return;
        if (!s.Out.IsEmpty && s.Out.Length + 2 + message.Length > ChatWire.MaxFrameBytes) Flush(s);
        s.Out.Append(message);
        _metrics.MessagesOut++;
        if (!s.Queued)
        {
            s.Queued = true;
            s.QueuedAt = _clock.Now;
            _queued.Add(s);
        }
    }

    private void Flush(ChatSession s)
    {
        if (s.Closed || s.Out.IsEmpty) return;
        s.Link.Send(s.Out.Span, NetChannel.Reliable);
        _metrics.BytesOut += s.Out.Length;
        _metrics.FramesOut++;
        s.Out.Clear();
    }

    // ---- refusing ---------------------------------------------------------------------------

    private readonly record struct Refusal(ChatErrorCode Code, string Reason, bool Strike);

    private static Refusal Bad(string reason) => new(ChatErrorCode.Malformed, reason, true);
    private static Refusal Invalid(ChatErrorCode code, string reason) => new(code, reason, true);
    private static Refusal Fail(ChatErrorCode code, string reason) => new(code, reason, false);

    private void Refuse(ChatSession s, ChatMsg type, ChatErrorCode code, string reason, bool strike)
    {
        if (s.Closed) return;
        _metrics.Refused(ReasonNames<ChatErrorCode>.Of(code));
        if (strike) _metrics.Rejected++;
        if (strike && s.LoggedRejections++ < 5)
            _log.LogWarning("Rejected {Type} from chat session {Session} ({User}): {Code} {Reason}", type, s.Id, s.UserId, code, reason);
        Send(s, new ChatError(type, code, reason));
        if (strike && ++s.Strikes > _options.MaxStrikes)
            CloseSession(s, DisconnectCause.ProtocolViolation, $"too many refused messages (last: {reason})");
    }

    /// <summary>A rate refusal is sent at most once a second, so a flood does not turn into a flood of refusals.</summary>
    private void NoticeRate(ChatSession s, ChatMsg type, string reason)
    {
        double now = _clock.Now;
        if (now - s.LastRateNotice < 1) return;
        s.LastRateNotice = now;
        Refuse(s, type, ChatErrorCode.RateLimited, reason, strike: false);
    }

    // ---- sessions and channels --------------------------------------------------------------

    /// <summary>Turns a connection away at its hello, counting the refusal under <paramref name="tag"/>.</summary>
    private void Reject(ChatSession s, string tag, string reason)
    {
        _metrics.Refused(tag);
        CloseSession(s, DisconnectCause.Rejected, reason);
    }

    private void CloseSession(ChatSession s, DisconnectCause cause, string reason)
    {
        if (s.Closed) return;
        if (cause is DisconnectCause.ProtocolViolation or DisconnectCause.Rejected)
            _log.LogWarning("Closing chat session {Session} ({User}): {Reason}", s.Id, s.UserId, reason);
        Flush(s);
        s.Closed = true;
        s.Link.Close(cause, reason);
        RemoveSession(s);
    }

    private void RemoveSession(ChatSession s)
    {
        s.Closed = true;
        if (s.Space is { } space)
        {
            foreach (var c in s.Channels.ToList()) Leave(space, s, c);
            if (space.Users.TryGetValue(s.UserId, out var list))
            {
                list.Remove(s);
                if (list.Count == 0) space.Users.Remove(s.UserId);
            }
        }
        if (_sessions.Remove(s.Id)) _sessionsByAddress.Remove(s.Address);
        _metrics.Clients = _sessions.Count;
    }

    private void Leave(ChatSpace space, ChatSession s, ChatChannel c)
    {
        c.Subscribers.Remove(s);
        s.Channels.Remove(c);
        if (c.Subscribers.Count == 0)
        {
            c.LastActivity = _clock.Now;
            // Nothing to keep for a later subscriber, so no reason to hold the slot until it goes idle.
            if (c.History.Count == 0) DropChannel(space, c);
        }
        SendToAll(c.Subscribers, new ChatUserUnsubscribed(c.Name, s.UserId));
    }

    private void DropChannel(ChatSpace space, ChatChannel c)
    {
        if (!space.Channels.Remove(c.Name)) return;
        _metrics.Groups--;
        _channelsByAddress.Remove(c.CreatorAddress);
    }
}
