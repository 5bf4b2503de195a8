/*
 * Keeps one connection to the chat service and turns its traffic into listener calls. Connect
 * opens the connection, and the transport's events, raised while Service polls, send the hello and
 * decode incoming frames into queued notices. Service then runs those notices, and they, not the
 * decoding, change the channel set, the limits and most of the state. Operations such as Subscribe
 * and Publish check their input, append a message to a shared outgoing frame and leave the sending
 * to Flush. They are refused until the welcome notice has run, so callers wait for OnConnected
 * before using them.
 */
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Chat;

/// <summary>
/// Client of the chat service. Single-threaded: call <see cref="Service"/> once a frame; it receives,
/// raises the service's notices on the caller's thread in arrival order, and sends what was queued.
/// A call that cannot be carried out returns false and says why through
/// <see cref="IChatClientListener.OnDebugOutput"/> at once, inside the call.
/// </summary>
public sealed class ChatClient : IConnectionEvents, IDisposable
{
    private readonly IChatClientListener _listener;
    private readonly IClock _clock;
    /// <summary>
    /// The frame being filled: Queue appends to it, and Flush sends it and empties it.
    /// </summary>
    private readonly FrameBuilder _out = new(512);
    private readonly WireWriter _msg = new(256);
    private readonly WireWriter _payload = new(256);
    /// <summary>
    /// Filled while polling and emptied by Service. Each action carries decoded data, because the
    /// received span cannot be captured by a lambda.
    /// </summary>
    private readonly Queue<Action> _notices = new();
    /// <summary>
    /// Follows the service's confirmations, not this client's requests, and compares names by exact
    /// case: "Lobby" and "lobby" are two channels.
    /// </summary>
    private readonly HashSet<string> _channels = new(StringComparer.Ordinal);
    private IClientConnection? _connection;
    private bool _transportUp;
    private double _connectStarted;
    /// <summary>
    /// Set when this client itself decides to close. It replaces the transport's reason in what the
    /// listener and LastDisconnectReason get.
    /// </summary>
    private string? _closeNote;
    private bool _closePending;
    private byte[] _ticket = [];

    public ChatClient(IChatClientListener listener, ChatProtocol protocol, IClock? clock = null)
    {
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        Protocol = protocol ?? throw new ArgumentNullException(nameof(protocol));
        _clock = clock ?? SystemClock.Instance;
    }

    public ChatProtocol Protocol { get; }
    public ChatState State { get; private set; } = ChatState.Disconnected;

    /// <summary>Connected and accepted: publish and private messages are allowed.</summary>
    public bool CanChat => State == ChatState.Connected;

    public string AppId { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    public string UserId { get; private set; } = "";

    /// <summary>The channels the service has confirmed.</summary>
    public IReadOnlyCollection<string> Channels => _channels;

    public bool IsSubscribed(string channel) => _channels.Contains(channel);

    /// <summary>The server's bounds, known once connected.</summary>
    public ChatLimits Limits { get; private set; } = ChatLimits.Assumed;

    /// <summary>Seconds to wait for the service to accept the connection before giving up.</summary>
    public double ConnectTimeout { get; set; } = 10;

    /// <summary>
    /// Both values are written when the disconnect notice runs, and Connect does not reset them, so
    /// during a new connection they still describe the previous one.
    /// </summary>
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectReason { get; private set; } = "";

    // ---- connecting -------------------------------------------------------------------------

    /// <summary>
    /// Connects as the user the room client goes by, with the ticket the room service gave it for
    /// that name (the chat service accepts a user id only with one).
    /// </summary>
    public bool Connect(string appId, string appVersion, RoomClient identity)
    {
        // A null identity throws, whereas a missing ticket is an ordinary refusal that returns
        // false.
        ArgumentNullException.ThrowIfNull(identity);
        if (identity.ChatTicket.Length == 0)
            return Refuse(ChatDebugLevel.Error, "cannot connect to chat before the room service has given this client a chat ticket; connect to the room service first");
        return Connect(appId, appVersion, identity.ChatUserId, identity.ChatTicket);
    }

    /// <summary>
    /// Starts connecting as <paramref name="userId"/>, proven by <paramref name="ticket"/> from the room
    /// service; <see cref="IChatClientListener.OnConnected"/> follows from <see cref="Service"/>.
    /// </summary>
    public bool Connect(string appId, string appVersion, string userId, byte[] ticket)
    {
        // State returns to Disconnected only when the close notice runs or on Dispose, so a new
        // connection cannot start while the old one is still closing. Calling Connect from inside
        // OnDisconnected is allowed, since the state has changed by then.
        if (State != ChatState.Disconnected)
            return Refuse(ChatDebugLevel.Warning, $"cannot connect while {State}; disconnect first");
        if (string.IsNullOrEmpty(appId))
            return Refuse(ChatDebugLevel.Warning, "chat is off: no chat application id is set");
        if (!Names.IsValid(appId))
            return Refuse(ChatDebugLevel.Error, $"the chat application id must be 1-{WireLimits.MaxNameLength} printable characters");
        if (!Names.IsValid(appVersion))
            return Refuse(ChatDebugLevel.Error, $"the chat application version must be 1-{WireLimits.MaxNameLength} printable characters");
        if (!Names.IsValid(userId))
            return Refuse(ChatDebugLevel.Error, $"the chat user id must be 1-{WireLimits.MaxNameLength} printable characters, not '{userId}'");
        if (ticket is not { Length: > 0 })
            return Refuse(ChatDebugLevel.Error, "cannot connect to chat without a ticket from the room service");
        AppId = appId;
        AppVersion = appVersion;
        UserId = userId;
        _ticket = ticket;
        // Everything learned from or queued for the previous connection is dropped here, so that
        // old limits, channels or notices cannot leak into the new one.
        Limits = ChatLimits.Assumed;
        _channels.Clear();
        _notices.Clear();
        _out.Clear();
        _closeNote = null;
        _closePending = false;
        _transportUp = false;
        _connectStarted = _clock.Now;
        _connection = Protocol.Open();
        // The listener hears of this state inside Connect, not from Service. A true result means
        // only that the attempt has begun; acceptance or failure comes later as a notice.
        SetState(ChatState.Connecting);
        return true;
    }

    /// <summary>Sends what is queued and closes; <see cref="IChatClientListener.OnDisconnected"/> follows from <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        // After a transport close the connection is already null, so a late call does nothing and
        // the queued close notice still reports the end.
        if (_connection is null || State is ChatState.Disconnecting or ChatState.Disconnected) return;
        // Flushing has to come before Close, or messages queued since the last Service would be
        // lost.
        Flush();
        _connection.Close();
        SetState(ChatState.Disconnecting);
    }

    // ---- the per-frame call -----------------------------------------------------------------

    public void Service()
    {
        // Poll may call OnTransportClosed, which sets the connection to null; that is why the
        // checks below test it again.
        _connection?.Poll(this);
        // The wait covers both reaching the service and being welcomed. With a start at 100.0 and
        // a timeout of 10, the first Service call after 110.0 gives up.
        if (State == ChatState.Connecting && _connection is not null && _clock.Now - _connectStarted > ConnectTimeout)
            CloseWith($"no answer from the chat service at {Protocol.Endpoint} within {ConnectTimeout:0.#} s; check the chat host and port");
        if (_closePending && _connection is not null)
        {
            // Closed here rather than where the problem was found: that may be inside the transport's poll.
            _closePending = false;
            // Closing does not finish the job: the state stays Disconnecting until the transport
            // reports the close and that notice runs.
            _connection.Close();
            SetState(ChatState.Disconnecting);
        }
        while (_notices.TryDequeue(out var notice)) notice();
        // Runs after the notices so that whatever listeners queue from inside them, such as a
        // Subscribe in OnConnected, goes out in this same call.
        Flush();
    }

    private void Flush()
    {
        // An empty frame is not sent, so idle calls cost no traffic.
        if (_connection is null || !_transportUp || _out.IsEmpty) return;
        _connection.Send(_out.Span, NetChannel.Reliable);
        _out.Clear();
    }

    // ---- operations -------------------------------------------------------------------------

    public bool Subscribe(string channel, int messagesFromHistory = 0) => Subscribe([channel], messagesFromHistory);

    /// <summary>Joins channels and asks for up to <paramref name="messagesFromHistory"/> of each one's latest lines, delivered as one batch per channel.</summary>
    public bool Subscribe(IReadOnlyList<string> channels, int messagesFromHistory = 0)
    {
        if (!CheckChannels("subscribe", channels, out var names)) return false;
        // A negative history count becomes 0; cast directly to uint, -1 would wrap to 4294967295
        // and ask for everything.
        return Queue(new ChatSubscribe(names, (uint)Math.Max(0, messagesFromHistory)));
    }

    public bool Unsubscribe(IReadOnlyList<string> channels) =>
        CheckChannels("unsubscribe", channels, out var names) && Queue(new ChatUnsubscribe(names));

    /// <summary>
    /// Sends a line to a channel this client subscribed to; it comes back to every subscriber, this
    /// client included, in the order the service received it. The web-hook flag is carried but unused.
    /// </summary>
    public bool Publish(string channel, object message, bool forwardAsWebhook = false)
    {
        // The connection is checked first, since the server's limits are known only after the
        // welcome, and the size is checked before the message is encoded. Membership of the
        // channel is not checked here; the service can answer with NotSubscribed, which arrives
        // through OnError.
        if (!CheckConnected("publish") || !CheckChannelName("publish", channel) || !CheckMessage("publish", message)) return false;
        return Queue(new ChatPublish(channel, ChatPayload.Encode(_payload, message), forwardAsWebhook));
    }

    /// <summary>Sends text or bytes to every connection of <paramref name="userId"/> (and echoes it to this one).</summary>
    public bool SendPrivateMessage(string userId, object message, bool forwardAsWebhook = false)
    {
        if (!CheckConnected("send a private message")) return false;
        if (!Names.IsValid(userId))
            return Refuse(ChatDebugLevel.Error, $"cannot send a private message to '{userId}': not a valid user id");
        if (!CheckMessage("send a private message", message)) return false;
        return Queue(new ChatPrivateMessage(userId, ChatPayload.Encode(_payload, message), forwardAsWebhook));
    }

    /// <summary>
    /// Encodes one message into the reused scratch writer, then appends it to the frame. True means
    /// queued, not delivered. An oversized message is refused before it touches the frame, so
    /// messages already waiting are unaffected.
    /// </summary>
    private bool Queue<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        _msg.Clear();
        WireMessage.Write(_msg, message);
        // Only a long channel list gets here; the service would close the connection over it.
        if (_msg.Length > WireLimits.MaxMessageBytes)
            return Refuse(ChatDebugLevel.Error,
                $"cannot send {(ChatMsg)T.Kind}: it takes {_msg.Length} bytes and the chat service reads at most {WireLimits.MaxMessageBytes} in one message; name fewer channels at once");
        // The service closes connections that send frames past its bound, so a busy frame goes out in parts.
        if (!_out.IsEmpty && _out.Length + 2 + _msg.Length > ChatWire.MaxFrameBytes) Flush();
        // For example, with 32,000 bytes waiting, an 800-byte message counts as 32,802 against the
        // bound of 32,768, so the waiting bytes are flushed and this message opens a new frame.
        _out.Append(_msg.WrittenSpan);
        return true;
    }

    /// <summary>
    /// Refuse returns false, so the right-hand side both explains the failure and supplies the
    /// result; the other checks use the same pattern.
    /// </summary>
    private bool CheckConnected(string what) =>
        State == ChatState.Connected || Refuse(ChatDebugLevel.Error, $"cannot {what}: not connected to the chat service (state {State})");

    private bool CheckChannelName(string what, string channel) =>
        (Names.IsValid(channel) && channel.Length <= Limits.MaxChannelNameLength)
        || Refuse(ChatDebugLevel.Error, $"cannot {what} '{channel}': a channel name is 1-{Limits.MaxChannelNameLength} printable characters");

    /// <summary>
    /// Refuses the whole call at the first bad name, so a list is never partly sent. Duplicates are
    /// dropped with the first occurrence kept, so "a", "b", "a" gives "a", "b". The list length is
    /// checked before that, so repeated names count towards the 1024 allowed.
    /// </summary>
    private bool CheckChannels(string what, IReadOnlyList<string>? channels, out List<string> names)
    {
        names = [];
        if (!CheckConnected(what)) return false;
        if (channels is null || channels.Count == 0) return Refuse(ChatDebugLevel.Error, $"cannot {what}: no channel given");
        if (channels.Count > ChatWire.MaxListLength)
            return Refuse(ChatDebugLevel.Error, $"cannot {what} {channels.Count} channels at once; at most {ChatWire.MaxListLength}");
        foreach (var c in channels)
        {
            if (!CheckChannelName(what, c)) return false;
            if (!names.Contains(c)) names.Add(c);
        }
        return true;
    }

    private bool CheckMessage(string what, object? message)
    {
        // A negative size marks a value that is neither text nor bytes. A size exactly at the
        // limit passes.
        int size = ChatPayload.SizeOf(message);
        if (size < 0)
            return Refuse(ChatDebugLevel.Error, $"cannot {what}: a message is text or a byte array, not {message?.GetType().Name ?? "null"}");
        if (size > Limits.MaxMessageBytes)
            return Refuse(ChatDebugLevel.Error, $"cannot {what}: the message is {size} bytes and the chat service takes at most {Limits.MaxMessageBytes}");
        return true;
    }

    /// <summary>
    /// Calls the listener directly, inside the operation that failed, whereas Report queues its
    /// text for Service.
    /// </summary>
    private bool Refuse(ChatDebugLevel level, string message)
    {
        _listener.OnDebugOutput(level, message);
        return false;
    }

    // ---- transport events (only ever inside Poll) -------------------------------------------

    void IConnectionEvents.OnTransportConnected()
    {
        _transportUp = true;
        // The hello must be the first message the service reads, so the frame is emptied before it
        // is queued. The flush below sends it within the same poll, and the state stays Connecting
        // until the welcome notice runs.
        _out.Clear();
        Queue(new ChatHello(ChatWire.Version, AppId, AppVersion, UserId, _ticket));
        Flush();
    }

    void IConnectionEvents.OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel)
    {
        var r = new WireReader(frame);
        while (FrameBuilder.Next(ref r, out var message))
        {
            var type = (ChatMsg)message[0];
            // Chat kinds start at 128. A first byte of 5 therefore means another kind of service
            // and ends the connection, while 129, a client-to-server kind, passes here and is
            // reported by Unknown as unreadable.
            if ((byte)type < (byte)ChatMsg.Hello)
            {
                CloseWith($"{Protocol.Endpoint} answers as a room service, not the chat service; check the chat port setting");
                return;
            }
            var body = new WireReader(message[1..]);
            // An unreadable message costs only itself: the error is queued in its place, the
            // connection stays open and the loop goes on to the next message.
            if (Decode(type, ref body) is { } notice) _notices.Enqueue(notice);
            else Report(ChatDebugLevel.Error, $"unreadable {type} message from the chat service: {body.Error}");
        }
        // The loop also ends when the framing itself breaks. Messages decoded before that point
        // keep their notices.
        if (!r.Ok) Report(ChatDebugLevel.Error, "broken frame from the chat service: " + r.Error);
    }

    /// <summary>
    /// Releases the connection at once but leaves the state change to a notice, so messages that
    /// arrived before the close are still delivered ahead of OnDisconnected.
    /// </summary>
    void IConnectionEvents.OnTransportClosed(DisconnectCause cause, string reason)
    {
        _transportUp = false;
        _connection?.Dispose();
        _connection = null;
        string endpoint = Protocol.Endpoint;
        // Copied to a local because the field is cleared below, before the notice that needs the
        // text has run.
        string? note = _closeNote;
        _closeNote = null;
        _closePending = false;
        _notices.Enqueue(() =>
        {
            LastDisconnectCause = cause;
            LastDisconnectReason = note ?? reason;
            // A note outranks the cause: a timeout is closed by this client, yet it is logged as
            // an error with its own text rather than as a requested disconnect.
            var (level, text) = note is not null
                ? (ChatDebugLevel.Error, note)
                : cause switch
                {
                    DisconnectCause.ClientRequest => (ChatDebugLevel.Info, "disconnected from the chat service"),
                    DisconnectCause.Rejected => (ChatDebugLevel.Error, $"the chat service refused the connection: {reason}"),
                    DisconnectCause.ConnectFailed => (ChatDebugLevel.Error,
                        $"could not reach the chat service at {endpoint} ({reason}); check the chat host and port and that the server runs"),
                    DisconnectCause.ServerShutdown => (ChatDebugLevel.Warning, $"the chat service shut down: {reason}"),
                    _ => (ChatDebugLevel.Error, $"lost the chat service at {endpoint}: {reason}"),
                };
            // The channels and state are settled before OnDisconnected, so a listener that
            // reconnects there starts from a finished disconnect.
            _channels.Clear();
            SetState(ChatState.Disconnected);
            _listener.OnDebugOutput(level, text);
            _listener.OnDisconnected();
        });
    }

    /// <summary>
    /// Only marks the connection for closing; Service does it after the poll. The first note wins,
    /// so later problems in the same poll do not hide the original reason.
    /// </summary>
    private void CloseWith(string note)
    {
        if (_connection is null || _closePending) return;
        _closeNote = note;
        _closePending = true;
    }

    /// <summary>
    /// Queued rather than raised, so that the text keeps its place among the notices around it.
    /// </summary>
    private void Report(ChatDebugLevel level, string text) => _notices.Enqueue(() => _listener.OnDebugOutput(level, text));

    // ---- reading: each message becomes the notice it raises ---------------------------------

    /// <summary>The notice a message raises, or null with the reason in <paramref name="r"/> when it cannot be read.</summary>
    private Action? Decode(ChatMsg type, ref WireReader r) => type switch
    {
        ChatMsg.Welcome => WireMessage.TryRead(ref r, out ChatWelcome m) ? OnWelcome(m) : null,
        ChatMsg.Subscribed => WireMessage.TryRead(ref r, out ChatSubscribed m) ? OnSubscribed(m) : null,
        ChatMsg.Unsubscribed => WireMessage.TryRead(ref r, out ChatUnsubscribed m) ? OnUnsubscribed(m) : null,
        ChatMsg.Messages => WireMessage.TryRead(ref r, out ChatLines m) ? OnLines(m) : null,
        ChatMsg.PrivateMessageEvent => WireMessage.TryRead(ref r, out ChatPrivateMessageEvent m) ? OnPrivateMessage(m) : null,
        ChatMsg.UserSubscribed => WireMessage.TryRead(ref r, out ChatUserSubscribed m)
            ? () => _listener.OnUserSubscribed(m.Channel, m.UserId) : null,
        ChatMsg.UserUnsubscribed => WireMessage.TryRead(ref r, out ChatUserUnsubscribed m)
            ? () => _listener.OnUserUnsubscribed(m.Channel, m.UserId) : null,
        ChatMsg.Error => WireMessage.TryRead(ref r, out ChatError m) ? OnError(m) : null,
        _ => Unknown(ref r, type),
    };

    private static Action? Unknown(ref WireReader r, ChatMsg type)
    {
        // Failing the reader gives OnTransportFrame the error text it reports when Decode returns
        // null.
        r.Fail($"unknown message type {(byte)type}");
        return null;
    }

    /// <summary>
    /// The limits and state are set before OnConnected, so a listener can subscribe from inside it
    /// and be checked against the server's own bounds.
    /// </summary>
    private Action OnWelcome(ChatWelcome m) => () =>
    {
        Limits = m.Limits;
        SetState(ChatState.Connected);
        _listener.OnDebugOutput(ChatDebugLevel.Info, $"connected to the chat service at {Protocol.Endpoint} as '{UserId}'");
        _listener.OnConnected();
    };

    /// <summary>
    /// Builds two parallel arrays: if "a" joined and "b" did not, the listener gets "a", "b" with
    /// true, false, and only "a" enters the channel set. The set is updated, and a warning raised
    /// for each failure, before OnSubscribed is called.
    /// </summary>
    private Action OnSubscribed(ChatSubscribed m)
    {
        var channels = m.Results.Select(x => x.Channel).ToArray();
        var results = m.Results.Select(x => x.Joined).ToArray();
        return () =>
        {
            foreach (var x in m.Results)
            {
                if (x.Joined) _channels.Add(x.Channel);
                else _listener.OnDebugOutput(ChatDebugLevel.Warning, $"could not subscribe to '{x.Channel}': {x.Reason}");
            }
            _listener.OnSubscribed(channels, results);
        };
    }

    private Action OnUnsubscribed(ChatUnsubscribed m)
    {
        var channels = m.Channels.ToArray();
        return () =>
        {
            // Removed before the listener is told, so IsSubscribed already answers false inside
            // OnUnsubscribed.
            foreach (var c in channels) _channels.Remove(c);
            _listener.OnUnsubscribed(channels);
        };
    }

    /// <summary>
    /// Splits the lines into arrays where the same index is the same line. Payloads are decoded
    /// during the poll, and the whole batch reaches the listener in one call.
    /// </summary>
    private Action OnLines(ChatLines m)
    {
        string channel = m.Channel;
        var senders = new string[m.Lines.Length];
        var messages = new object[m.Lines.Length];
        for (int i = 0; i < senders.Length; i++)
        {
            senders[i] = m.Lines[i].Sender;
            messages[i] = ChatPayload.Decode(m.Lines[i].Payload);
        }
        return () => _listener.OnMessagesReceived(channel, senders, messages);
    }

    private Action OnPrivateMessage(ChatPrivateMessageEvent m)
    {
        var (sender, channelName, message) = (m.Sender, m.ChannelName, ChatPayload.Decode(m.Payload));
        return () => _listener.OnPrivateMessage(sender, message, channelName);
    }

    private Action OnError(ChatError m)
    {
        // These four codes are logged as warnings and the rest, such as TooLarge, as errors.
        // Neither kind changes the state here.
        var level = m.Code is ChatErrorCode.RateLimited or ChatErrorCode.UserOffline or ChatErrorCode.NotSubscribed
            or ChatErrorCode.TooManyChannels ? ChatDebugLevel.Warning : ChatDebugLevel.Error;
        // A value the enum does not define would print as a bare number, so it reads as "request"
        // instead.
        string what = Enum.IsDefined(m.Refused) ? m.Refused.ToString() : "request";
        return () => _listener.OnDebugOutput(level, $"the chat service refused {what}: {m.Reason}");
    }

    /// <summary>
    /// Notifies only on a real change, and assigns State first so that the listener reads the new
    /// value inside the callback.
    /// </summary>
    private void SetState(ChatState next)
    {
        if (State == next) return;
        State = next;
        _listener.OnStateChanged(next);
    }

    /// <summary>Drops the connection at once, without notices.</summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        _transportUp = false;
        _notices.Clear();
        _channels.Clear();
        // Assigned directly, because going through SetState would raise OnStateChanged.
        State = ChatState.Disconnected;
    }
}
