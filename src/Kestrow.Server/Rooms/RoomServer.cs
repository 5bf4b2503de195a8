/*
 * Splits incoming frames into messages and gathers outgoing ones into frames that leave on a later
 * tick. OnReceive passes each message to Handle, and a refusal that comes back goes through
 * Refuse, which answers the client and may count a strike against it. Replies are written by
 * Compose into one shared buffer, then SendTo or SendToRoom appends them to each session's
 * reliable or unreliable frame and queues the session for Tick. CloseSession flushes what is
 * waiting before it closes the link, and RemoveSession takes the session out of its room, lobby
 * and address count.
 */
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Monitoring;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Rooms;

/// <summary>
/// The room service, independent of any transport and of real time: a transport feeds it through
/// <see cref="IServerEndpoint"/>, and <see cref="Tick"/> sends each peer one frame per channel carrying
/// every message due to it. Single-threaded; every call must come from the same thread.
/// </summary>
public sealed partial class RoomServer : IServerEndpoint
{
    /// <summary>
    /// Size at which a reliable frame is sent early instead of growing until the tick. A single
    /// message may be larger than this; it then travels in a frame of its own.
    /// </summary>
    private const int ReliableFlushBytes = 32 * 1024;

    private readonly RoomServerOptions _options;
    private readonly IClock _clock;
    private readonly ILogger _log;
    private readonly Dictionary<int, Session> _sessions = [];
    private readonly Dictionary<string, VersionSpace> _spaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Sessions with frames due at the next tick. Each pair of lists is swapped when flushed, so
    /// sessions queued during a flush land in the other list and wait for the next one.
    /// </summary>
    private List<Session> _queued = [];
    private List<Session> _flushing = [];
    private List<Session> _streamQueued = [];
    private List<Session> _streamFlushing = [];
    private double _nextStreamFlush;
    /// <summary>
    /// Shared by every outgoing message: the next Compose overwrites it, so a composed message must
    /// be sent before anything else composes, Refuse included.
    /// </summary>
    private readonly WireWriter _msg = new(512);
    private readonly ServiceMetrics _metrics;
    private readonly AddressCounts _sessionsByAddress = new();
    private readonly AddressCounts _roomsByAddress = new();
    private long _dropped;
    private int _nextSession = 1;
    private double _nextHousekeeping;

    /// <summary>
    /// The options are validated before anything is built from them, and ChatTickets must be set
    /// before the redirect key is derived from it.
    /// </summary>
    public RoomServer(RoomServerOptions? options = null, IClock? clock = null, ILogger? logger = null, ServiceMetrics? metrics = null)
    {
        _options = options ?? new RoomServerOptions();
        _options.Validate();
        _clock = clock ?? SystemClock.Instance;
        _log = logger ?? NullLogger.Instance;
        _metrics = metrics ?? new ServiceMetrics(ServiceMetrics.RoomMeterName, "kestrow.rooms", "rooms");
        ChatTickets = _options.ChatTickets ?? ChatTickets.WithNewSecret();
        _catalog = _options.Catalog ?? SoloCatalog.Instance;
        _redirects = new RedirectTickets(ChatTickets.DeriveKey("kestrow room redirect"));
    }

    /// <summary>The service's instruments; the core keeps their totals.</summary>
    public ServiceMetrics Metrics => _metrics;

    public RoomServerOptions Options => _options;

    /// <summary>Signs the chat ticket every session is given.</summary>
    public ChatTickets ChatTickets { get; }

    /// <summary>The network clock every client synchronises to, in seconds.</summary>
    public double Now => _clock.Now;

    /// <summary>
    /// Built anew on each read; HeldBytes walks every version space, while the traffic totals come
    /// straight from the metrics.
    /// </summary>
    public RoomServerStats Stats
    {
        get => new()
        {
            MessagesIn = _metrics.MessagesIn,
            MessagesOut = _metrics.MessagesOut,
            BytesIn = _metrics.BytesIn,
            BytesOut = _metrics.BytesOut,
            FramesOut = _metrics.FramesOut,
            Rejected = _metrics.Rejected,
            Sessions = _sessions.Count,
            Rooms = _metrics.Groups,
            Dropped = _dropped,
            HeldBytes = _spaces.Values.Sum(s => s.Bytes),
            GameVersions = _spaces.Count,
        };
    }

    /// <summary>The rooms of every game version, oldest first, at most <paramref name="limit"/>.</summary>
    public List<RoomSummary> DescribeRooms(int limit = 200)
    {
        double now = _clock.Now;
        var list = new List<RoomSummary>();
        foreach (var space in _spaces.Values)
            foreach (var room in space.Rooms.Values)
            {
                // The name is empty when the master's actor number matches no current member.
                string master = room.Members.TryGetValue(room.MasterActor, out var m) ? m.Session.NickName : "";
                list.Add(new RoomSummary(room.Name, space.Version, room.Members.Count, room.MaxPlayers, master, now - room.CreatedAt, room.IsOpen));
            }
        // The greatest age sorts first, so cutting the tail below drops the newest rooms.
        list.Sort((a, b) => b.AgeSeconds.CompareTo(a.AgeSeconds));
        if (list.Count > limit) list.RemoveRange(limit, list.Count - limit);
        return list;
    }

    // ---- transport side ---------------------------------------------------------------------

    /// <summary>What a client is told when it finds the server at its client limit; the game shows it as it is.</summary>
    public const string ServerFullReason = "The server is full; try again later";

    /// <summary>
    /// A refused link still gets an id, but no session is stored under it, so later calls with that
    /// id are ignored. Ids count upward and are not reused.
    /// </summary>
    public int OnOpen(ISessionLink link)
    {
        int id = _nextSession++;
        if (!Admission.Admit(link, _sessions.Count, _options.MaxSessions, ServerFullReason,
                _sessionsByAddress, _options.MaxSessionsPerAddress, _metrics))
            return id;
        _sessions[id] = new Session(id, link, _clock.Now)
        {
            Messages = new TokenBucket(_options.MessagesPerSecond, _options.MessageBurst, _clock.Now),
        };
        _metrics.Clients = _sessions.Count;
        return id;
    }

    public void OnReceive(int sessionId, ReadOnlySpan<byte> frame, NetChannel channel)
    {
        // A transport may still deliver frames for a session that was refused or has just been
        // closed; these are dropped before they are counted.
        if (!_sessions.TryGetValue(sessionId, out var s) || s.Closed) return;
        _metrics.BytesIn += frame.Length;
        if (frame.Length > WireLimits.MaxFrameBytes)
        {
            CloseSession(s, DisconnectCause.ProtocolViolation, $"frame of {frame.Length} bytes exceeds {WireLimits.MaxFrameBytes}");
            return;
        }
        var r = new WireReader(frame);
        try
        {
            // Closed is tested before each message because handling or refusing the previous one
            // may have closed the session, and the rest of its frame must then go unread.
            while (!s.Closed && FrameBuilder.Next(ref r, out var message))
            {
                _metrics.MessagesIn++;
                if (message.Length > WireLimits.MaxMessageBytes)
                {
                    CloseSession(s, DisconnectCause.ProtocolViolation, WireLimits.MessageTooLong(message.Length));
                    return;
                }
                // A message without a token is skipped, not the whole frame: later messages in it
                // each try for a token of their own.
                if (!TakeToken(s)) continue;
                var type = (MsgType)message[0];
                if (channel == NetChannel.Unreliable && type is not (MsgType.Stream or MsgType.Ping))
                {
                    Refuse(s, type, ErrorCode.InvalidOperation, $"{type} is not accepted on the unreliable channel", strike: true);
                    continue;
                }
                var body = new WireReader(message[1..]);
                var refusal = Handle(s, type, ref body);
                if (refusal is { } x) Refuse(s, type, x.Code, x.Reason, x.Strike);
            }
        }
        catch (Exception e)
        {
            // A fault one peer's message runs into must cost that peer its session, not everyone the service.
            _log.LogError(e, "Session {Session} ({Nick}): a message could not be handled; closing the session", s.Id, s.NickName);
            CloseSession(s, DisconnectCause.ProtocolViolation, "the server could not handle a message from this client; reconnect");
            return;
        }
        // The loop ends both at the end of the frame and on a read error, and only r.Ok tells them
        // apart. Messages ahead of the broken part have already taken effect.
        if (!r.Ok && !s.Closed)
            CloseSession(s, DisconnectCause.ProtocolViolation, "malformed frame: " + r.Error);
    }

    /// <summary>
    /// The link is already gone here, so nothing is flushed or closed, only removed. An id that
    /// CloseSession has already removed is ignored.
    /// </summary>
    public void OnClose(int sessionId, DisconnectCause cause, string reason)
    {
        if (!_sessions.TryGetValue(sessionId, out var s)) return;
        _log.LogInformation("Session {Session} ({Nick}) disconnected: {Cause} {Reason}", s.Id, s.NickName, cause, reason);
        RemoveSession(s);
    }

    /// <summary>Sends every queued frame, pushes due lobby lists and drops sessions that never said hello.</summary>
    public void Tick()
    {
        double now = _clock.Now;
        if (_catalog.SpansNodes) TakeCatalogAnswers();
        foreach (var space in _spaces.Values)
            if (space.ListDirty && now - space.LastPush >= _options.LobbyPushInterval)
                PushRoomList(space);
        if (now >= _nextHousekeeping)
        {
            _nextHousekeeping = now + 1;
            // Works on a copy, since CloseSession removes entries from _sessions during the walk.
            foreach (var s in _sessions.Values.ToList())
            {
                if (!s.SaidHello && now - s.OpenedAt > _options.HelloTimeout)
                    CloseSession(s, DisconnectCause.ProtocolViolation, "no hello within the time allowed");
                // Renewed at half its life, so the ticket a client holds is always good for a chat connect.
                else if (s.SaidHello && now - s.TicketIssuedAt >= ChatTickets.Lifetime.TotalSeconds / 2)
                    SendChatTicket(s);
            }
            // A version space goes only when it has no rooms, an empty lobby and no session still
            // pointing at it; otherwise that session would keep using a space the dictionary no
            // longer holds.
            foreach (var key in _spaces.Where(p => p.Value.Rooms.Count == 0 && p.Value.Lobby.Count == 0).Select(p => p.Key).ToList())
                if (!_sessions.Values.Any(x => x.Space?.Version == key)) _spaces.Remove(key);
        }
        // Swapped, not walked in place: closing a session whose send faults may queue more.
        (_queued, _flushing) = (_flushing, _queued);
        foreach (var s in _flushing)
        {
            try
            {
                // Queued is already false if the session was closed, and so flushed, after it was
                // put on the list. The delay runs from the first message waiting: queued at 10.000
                // s and sent at 10.015 s records 15 ms.
                if (s.Queued) _metrics.RecordRelayDelay((now - s.QueuedAt) * 1000);
                if (!TooFarBehind(s)) Flush(s);
            }
            catch (Exception e)
            {
                Faulted(s, e, "its frames could not be sent");
            }
        }
        _flushing.Clear();
        // Comes after the loop above, whose Flush also sends waiting streams, so only sessions
        // without reliable traffic are left to serve.
        if (now >= _nextStreamFlush) FlushStreams(now);
    }

    /// <summary>
    /// Sends the relayed streams held since the last stream send. Reliable sends above already took
    /// along what was waiting for their sessions, in the same datagram.
    /// </summary>
    private void FlushStreams(double now)
    {
        double interval = _options.StreamFlushInterval;
        // Keeps a steady beat without bursts after a stall. With a 0.020 interval and a flush due
        // at 1.000, running at 1.005 sets the next to 1.020; running at 1.050 sets it to 1.060,
        // not the already past 1.020. An interval of 0 makes it due every tick.
        _nextStreamFlush = interval > 0 ? Math.Max(_nextStreamFlush + interval, now + interval / 2) : now;
        (_streamQueued, _streamFlushing) = (_streamFlushing, _streamQueued);
        foreach (var s in _streamFlushing)
        {
            s.StreamQueued = false;
            try
            {
                // The frame is empty when a reliable flush took the streams along; the session
                // stays listed until now, which keeps it from being added twice.
                if (!s.Closed && !s.Unreliable.IsEmpty) Send(s, s.Unreliable, NetChannel.Unreliable);
            }
            catch (Exception e)
            {
                Faulted(s, e, "its frames could not be sent");
            }
        }
        _streamFlushing.Clear();
    }

    /// <summary>Tells every client the server is going away and closes them; one that cannot be told is still closed.</summary>
    public void Shutdown(string reason)
    {
        foreach (var s in _sessions.Values.ToList())
        {
            try
            {
                CloseSession(s, DisconnectCause.ServerShutdown, reason);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Session {Session} could not be told of the shutdown", s.Id);
                // CloseSession may have failed before setting this. Once set, SendTo and OnReceive
                // ignore the session.
                s.Closed = true;
                _sessions.Remove(s.Id);
            }
        }
    }

    /// <summary>Closes a session that has left too much unacknowledged: what the server holds for it must stay bounded.</summary>
    private bool TooFarBehind(Session s)
    {
        // Exactly the permitted number of packets is still accepted; one more closes the session.
        if (s.Closed || s.Link.QueuedReliablePackets <= _options.MaxQueuedReliablePackets) return false;
        // Emptied first because CloseSession flushes, which would add still more to a link that is
        // already behind.
        s.Reliable.Clear();
        s.Unreliable.Clear();
        CloseSession(s, DisconnectCause.ProtocolViolation,
            $"this client is more than {_options.MaxQueuedReliablePackets} packets behind what the server sent it; reconnect");
        return true;
    }

    /// <summary>A fault in one session's share of the tick closes that session, not the service.</summary>
    private void Faulted(Session s, Exception e, string what)
    {
        _log.LogError(e, "Session {Session} ({Nick}): {What}; closing the session", s.Id, s.NickName, what);
        try
        {
            // Send clears a frame only after the link took it, so the frame that failed is still
            // here and the flush in CloseSession would run into the same fault.
            s.Reliable.Clear();
            s.Unreliable.Clear();
            CloseSession(s, DisconnectCause.ProtocolViolation, "the server could not send to this client; reconnect");
        }
        catch (Exception again)
        {
            _log.LogError(again, "Session {Session} could not be closed cleanly; forgetting it", s.Id);
            // Called directly because CloseSession returns at once for a session already marked
            // closed, as this one is if closing its link threw.
            RemoveSession(s);
        }
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>Writes the message to send next; <see cref="SendTo(Session, NetChannel)"/> and <see cref="SendToRoom"/> send it.</summary>
    private void Compose<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        _msg.Clear();
        WireMessage.Write(_msg, message);
    }

    private void SendTo(Session s, NetChannel channel = NetChannel.Reliable) => SendTo(s, _msg.WrittenSpan, channel);

    /// <summary>
    /// Appends to the session's frame and leaves the sending to a later flush, unless the frame
    /// would outgrow its limit.
    /// </summary>
    private void SendTo(Session s, ReadOnlySpan<byte> message, NetChannel channel)
    {
        if (s.Closed) return;
        var frame = channel == NetChannel.Reliable ? s.Reliable : s.Unreliable;
        int limit = channel == NetChannel.Reliable ? ReliableFlushBytes : s.Link.MaxUnreliableFrame;
        // The 2 is the length prefix each message takes in a frame. Reliable messages are held to
        // the framing maximum rather than the flush size; unreliable ones must fit a single frame
        // of the link.
        if (2 + message.Length > (channel == NetChannel.Reliable ? 2 + WireLimits.MaxFramedMessageBytes : limit))
        {
            // Handlers bound what they build, so this is a fault of ours; the message is lost, not the service.
            _dropped++;
            _log.LogError("A {Type} message of {Bytes} bytes does not fit the {Channel} channel to session {Session}; dropped",
                (MsgType)message[0], message.Length, channel, s.Id);
            return;
        }
        // Sends what is waiting to make room, keeping the order. With 32,000 bytes in the reliable
        // frame, a message of 1,000 would make 33,002, over 32,768, so the frame goes first.
        if (!frame.IsEmpty && frame.Length + 2 + message.Length > limit)
        {
            Send(s, frame, channel);
        }
        frame.Append(message);
        _metrics.MessagesOut++;
        if (channel == NetChannel.Unreliable && _options.StreamFlushInterval > 0)
        {
            // Held for the stream send (or the next reliable one to this session, whichever is first).
            if (!s.StreamQueued)
            {
                s.StreamQueued = true;
                _streamQueued.Add(s);
            }
            return;
        }
        if (!s.Queued)
        {
            // The flag keeps a session on the list once, and QueuedAt stays the time of the first
            // message since the last flush.
            s.Queued = true;
            s.QueuedAt = _clock.Now;
            _queued.Add(s);
        }
    }

    /// <summary>
    /// Sends the composed message to every member but one; an exceptActor that matches no member
    /// leaves nobody out.
    /// </summary>
    private void SendToRoom(Room room, int exceptActor, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var m in room.Members)
            if (m.Actor != exceptActor) SendTo(m.Session, _msg.WrittenSpan, channel);
    }

    /// <summary>
    /// Clears the flag even for a closed session, and sends held streams along with the reliable
    /// frame whatever the stream interval.
    /// </summary>
    private void Flush(Session s)
    {
        s.Queued = false;
        if (s.Closed) return;

        if (!s.Reliable.IsEmpty) Send(s, s.Reliable, NetChannel.Reliable);
        if (!s.Unreliable.IsEmpty) Send(s, s.Unreliable, NetChannel.Unreliable);
    }

    private void Send(Session s, FrameBuilder frame, NetChannel channel)
    {
        s.Link.Send(frame.Span, channel);
        _metrics.BytesOut += frame.Length;
        _metrics.FramesOut++;
        frame.Clear();
    }

    // ---- refusing ---------------------------------------------------------------------------

    private readonly record struct Refusal(ErrorCode Code, string Reason, bool Strike);

    /// <summary>
    /// Bad, NotAllowed and Invalid count as strikes toward closing the session; Fail is for
    /// requests that could not be met and costs the client nothing.
    /// </summary>
    private static Refusal Bad(string reason) => new(ErrorCode.Malformed, reason, true);
    private static Refusal NotAllowed(string reason) => new(ErrorCode.NotAllowed, reason, true);
    private static Refusal Invalid(string reason) => new(ErrorCode.InvalidArguments, reason, true);
    private static Refusal Fail(ErrorCode code, string reason) => new(code, reason, false);

    private void Refuse(Session s, MsgType type, ErrorCode code, string reason, bool strike)
    {
        _metrics.Refused(ReasonNames<ErrorCode>.Of(code));
        if (strike)
        {
            _metrics.Rejected++;
            // Only the first five strikes of a session are logged, so a misbehaving client cannot
            // flood the log. LogPolicyRefusal reads the same counter without raising it.
            if (s.LoggedRejections++ < 5)
                _log.LogWarning("Rejected {Type} from session {Session} ({Nick}): {Code} {Reason}", type, s.Id, s.NickName, code, reason);
        }
        // Requests to enter or leave a room or lobby are answered with a message naming the failed
        // operation; other refusals get a general error with the type in its text.
        if (type is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom or MsgType.JoinRandomOrCreate or MsgType.JoinWithTicket or MsgType.CreateWithTicket
            or MsgType.JoinLobby or MsgType.LeaveRoom)
            Compose(new OperationFailedMsg(type, code, reason));
        else
            Compose(new ErrorMsg(code, $"{type}: {reason}"));
        SendTo(s);
        // MaxStrikes refusals are tolerated: with 50, the 51st closes the session. The answer is
        // queued before this, so the flush in CloseSession still delivers it.
        if (strike && ++s.Strikes > _options.MaxStrikes)
            CloseSession(s, DisconnectCause.ProtocolViolation, $"too many refused messages (last: {reason})");
    }

    /// <summary>
    /// Spends one message from the session's allowance. When it is used up the message is dropped,
    /// but notice and strike come at most once a second, so a short burst costs one strike rather
    /// than one per message.
    /// </summary>
    private bool TakeToken(Session s)
    {
        double now = _clock.Now;
        if (s.Messages.Take(now)) return true;
        if (now - s.LastRateNotice >= 1)
        {
            s.LastRateNotice = now;
            Refuse(s, MsgType.Error, ErrorCode.RateLimited,
                $"more than {_options.MessagesPerSecond} messages per second; messages are being dropped", strike: true);
        }
        return false;
    }

    // ---- sessions ---------------------------------------------------------------------------

    private void CloseSession(Session s, DisconnectCause cause, string reason)
    {
        if (s.Closed) return;
        if (cause == DisconnectCause.ProtocolViolation)
            _log.LogWarning("Closing session {Session} ({Nick}): {Reason}", s.Id, s.NickName, reason);
        // Must come before Closed is set, because Flush sends nothing for a closed session and the
        // client would miss its last messages.
        Flush(s);
        s.Closed = true;
        s.Link.Close(cause, reason);
        RemoveSession(s);
    }

    /// <summary>
    /// May run twice for one session, for example after a failed close, so each step checks whether
    /// there is still something to undo.
    /// </summary>
    private void RemoveSession(Session s)
    {
        // Set here too, since OnClose arrives without CloseSession; messages caused by the
        // member's leaving are then not queued for the leaver.
        s.Closed = true;
        if (s.Room is { } room && room.Members.TryGetValue(s.Actor, out var member))
            RemoveMember(room, member, leaveCause: null);
        if (s.Space is { } space && space.Lobby.Remove(s)) { }
        s.Crypto?.Dispose();
        s.Crypto = null;
        // The address count drops only when the session was really in the table, so a second run
        // does not free a place twice.
        if (_sessions.Remove(s.Id)) _sessionsByAddress.Remove(s.Address);
        _metrics.Clients = _sessions.Count;
    }
}
