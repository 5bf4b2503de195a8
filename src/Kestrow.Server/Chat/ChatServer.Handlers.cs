/*
 * Answers what a chat client sends: the hello that ties a session to a user and a space, then
 * joining and leaving channels, publishing lines and private messages. Handle lets nothing but the
 * hello through until one has succeeded, so the later handlers can rely on the session having a
 * space. A space holds the channels and users of one application id and version, and messages are
 * delivered only within it. A returned refusal hands the problem to the caller; null means the
 * message was carried out or already turned down here.
 */
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Wire;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Chat;

public sealed partial class ChatServer
{
    private Refusal? Handle(ChatSession s, ChatMsg type, ref WireReader r)
    {
        if (type == ChatMsg.Hello) return HandleHello(s, ref r);
        if (!s.SaidHello)
        {
            // Type numbers below Hello's are not chat messages, so the sender is taken for a room
            // client and told about the port instead of being asked for a hello.
            if ((byte)type < (byte)ChatMsg.Hello)
            {
                Reject(s, "wrong_service", "this is the chat service; room clients connect to the room port");
                return null;
            }
            return Bad("say hello first");
        }
        // Each message is decoded in full before its handler runs, so a malformed one changes no
        // state and the reader's error becomes the refusal.
        return type switch
        {
            ChatMsg.Subscribe => WireMessage.TryRead(ref r, out ChatSubscribe m) ? HandleSubscribe(s, m) : Bad(r.Error!),
            ChatMsg.Unsubscribe => WireMessage.TryRead(ref r, out ChatUnsubscribe m) ? HandleUnsubscribe(s, m) : Bad(r.Error!),
            ChatMsg.Publish => WireMessage.TryRead(ref r, out ChatPublish m) ? HandlePublish(s, m) : Bad(r.Error!),
            ChatMsg.PrivateMessage => WireMessage.TryRead(ref r, out ChatPrivateMessage m) ? HandlePrivate(s, m) : Bad(r.Error!),
            _ => Bad($"unknown message type {(byte)type}"),
        };
    }

    private Refusal? HandleHello(ChatSession s, ref WireReader r)
    {
        if (s.SaidHello) return Bad("hello was already said");
        // The version is read without ref, so r stays at the start for the full read below. It
        // comes first because a hello of another protocol version may not decode, and its sender
        // should then hear about the version, not about a malformed message.
        if (ChatHello.TryReadVersion(r, out uint version) && version != ChatWire.Version)
        {
            Reject(s, "protocol_version",
                $"this client speaks chat protocol {version} and the server {ChatWire.Version}; update the game or the server");
            return null;
        }
        if (!WireMessage.TryRead(ref r, out ChatHello hello))
        {
            Reject(s, "malformed_hello", "unreadable hello: " + r.Error);
            return null;
        }
        if (!_options.AppIds.Contains(hello.AppId))
        {
            Reject(s, "unknown_app_id",
                $"unknown chat application id '{hello.AppId}'; set the chat application id to one this server accepts");
            return null;
        }
        if (!Tickets.TryCheck(hello.Ticket, out string ticketUser, out ulong holder, out string problem))
        {
            Reject(s, "bad_ticket", $"chat ticket refused: {problem}; reconnect to the room service for a new one");
            return null;
        }
        string userId = hello.UserId;
        // The ticket vouches for the name, and the match is exact: a ticket for 'Ana' does not
        // admit 'ana'.
        if (ticketUser != userId)
        {
            Reject(s, "ticket_user_mismatch", $"the chat ticket is for '{ticketUser}', not '{userId}'; connect with the name the room service knows");
            return null;
        }
        string key = ChatSpace.KeyOf(hello.AppId, hello.AppVersion);
        if (!_spaces.TryGetValue(key, out var space)) _spaces[key] = space = new ChatSpace(hello.AppId, hello.AppVersion);
        // One player at a time holds a name: a second session calling itself the same must not read the first one's private messages.
        if (space.Users.TryGetValue(userId, out var holders) && holders.Any(x => x.Holder != holder))
        {
            Reject(s, "name_in_use", $"another player is chatting as '{userId}'; choose another name to chat");
            return null;
        }
        // Set only once every check has passed: a rejected hello leaves the session without name
        // or space, and SaidHello is what opens the handlers that use s.Space.
        s.SaidHello = true;
        s.Holder = holder;
        s.UserId = userId;
        s.Space = space;
        if (!space.Users.TryGetValue(userId, out var list)) space.Users[userId] = list = [];
        list.Add(s);
        var limits = new ChatLimits(_options.MaxMessageBytes, _options.MaxChannelNameLength, _options.MaxChannelsPerUser, _options.HistoryPerChannel);
        Send(s, new ChatWelcome(ChatWire.Version, limits));
        _log.LogInformation("Chat session {Session} connected: {User}, application {App} version {Version}", s.Id, userId, hello.AppId, hello.AppVersion);
        return null;
    }

    /// <summary>A channel list with each name once, in the order first given.</summary>
    private static List<string> EachOnce(IReadOnlyList<string> channels)
    {
        var names = new List<string>(channels.Count);
        foreach (var name in channels)
            if (!names.Contains(name)) names.Add(name);
        return names;
    }

    private Refusal? HandleSubscribe(ChatSession s, ChatSubscribe m)
    {
        var names = EachOnce(m.Channels);
        if (names.Count == 0) return Invalid(ChatErrorCode.InvalidArguments, "no channel given");
        // Compared as unsigned, so a huge request cannot turn negative in the cast: 4,000,000,000
        // asked for with 100 kept gives 100.
        int history = (int)Math.Min(m.History, (uint)_options.HistoryPerChannel);
        var space = s.Space!;
        var joined = new List<ChatChannel>();
        var results = new ChatSubscription[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            // One failed channel does not stop the rest; each name gets its own result, with the
            // reason if it failed.
            string? problem = Join(space, s, names[i], out var channel);
            if (channel is not null) joined.Add(channel);
            results[i] = new ChatSubscription(names[i], problem is null, problem ?? "");
        }
        // The results go out ahead of the history, so the client learns that it joined before old
        // lines arrive.
        Send(s, new ChatSubscribed(results));
        if (history > 0)
            foreach (var c in joined)
                SendHistory(s, c, history);
        return null;
    }

    /// <summary>Subscribes one channel; returns why not, or null. Being subscribed already counts as success.</summary>
    private string? Join(ChatSpace space, ChatSession s, string name, out ChatChannel? channel)
    {
        channel = null;
        if (name.Length > _options.MaxChannelNameLength)
            return $"channel names are at most {_options.MaxChannelNameLength} characters";
        space.Channels.TryGetValue(name, out var c);
        // Tested before the limits, so a session at its channel limit can still subscribe again to
        // a channel it is in. The channel is handed back, so its history is sent again, but the
        // other members get no second notice.
        if (c is not null && s.Channels.Contains(c))
        {
            channel = c;
            return null;
        }
        if (s.Channels.Count >= _options.MaxChannelsPerUser)
            return $"already in {s.Channels.Count} channels, the most one connection may join; unsubscribe from one first";
        if (c is null)
        {
            // This limit and the next apply only to making a channel; joining an existing one
            // skips both.
            if (_metrics.Groups >= _options.MaxChannels) return "the chat server holds too many channels; try again later";
            if (_channelsByAddress.AtLimit(s.Address, _options.MaxChannelsPerAddress))
                return $"{_options.MaxChannelsPerAddress} channels made from your address are still held, the most one address may have; join an existing channel";
            // The channel counts against its creator's address, whoever joins later. The map, the
            // group count and the address count must change together, or the limits above drift
            // from what is held.
            space.Channels[name] = c = new ChatChannel(name, _clock.Now, s.Address);
            _metrics.Groups++;
            _channelsByAddress.Add(s.Address);
        }
        // Announced before the session is added, so the newcomer gets no notice of its own
        // arrival. Membership is then recorded on both sides: sending uses the channel's list,
        // permission checks the session's.
        SendToAll(c.Subscribers, new ChatUserSubscribed(name, s.UserId));
        c.Subscribers.Add(s);
        s.Channels.Add(c);
        channel = c;
        return null;
    }

    /// <summary>The latest <paramref name="count"/> lines as one batch, oldest first; nothing when the channel has none.</summary>
    private void SendHistory(ChatSession s, ChatChannel c, int count)
    {
        var lines = c.History.ToArray();
        int first = Math.Max(0, lines.Length - count);
        int bytes = 0;
        for (int i = lines.Length - 1; i >= first; i--)
        {
            // A UTF-16 char takes at most three bytes in UTF-8, so the name is bounded without
            // encoding it.
            bytes += lines[i].Sender.Length * 3 + lines[i].Payload.Length + 4;
            if (bytes > HistoryBatchBytes)
            {
                first = i + 1;
                break;
            }
        }
        // Reached with an empty history, and also when the newest line alone exceeds the budget,
        // as first then equals lines.Length.
        if (first >= lines.Length) return;
        Send(s, new ChatLines(c.Name, lines.AsSpan(first)));
    }

    private Refusal? HandleUnsubscribe(ChatSession s, ChatUnsubscribe m)
    {
        var names = EachOnce(m.Channels);
        if (names.Count == 0) return Invalid(ChatErrorCode.InvalidArguments, "no channel given");
        var space = s.Space!;
        foreach (var name in names)
            if (space.Channels.TryGetValue(name, out var c) && s.Channels.Contains(c))
                Leave(space, s, c);
        // Lists every name asked for, including channels the session was not in, so a repeated
        // unsubscribe gets the same answer.
        Send(s, new ChatUnsubscribed(names));
        return null;
    }

    private Refusal? HandlePublish(ChatSession s, ChatPublish m)
    {
        // Size and membership are checked before the rate, so a refused line uses up none of the
        // sender's allowance.
        if (TooLarge(m.Payload) is { } big) return big;
        if (!s.Space!.Channels.TryGetValue(m.Channel, out var c) || !s.Channels.Contains(c))
            return Fail(ChatErrorCode.NotSubscribed, $"subscribe to '{m.Channel}' before publishing to it");
        if (!TakeLine(s, ChatMsg.Publish, "line")) return null;
        // The line outlives this call in the history, so it gets its own copy of the payload.
        var line = new ChatLine(s.UserId, m.Payload.ToArray());
        // Added first, then trimmed from the oldest end; with a history of 0 the queue ends up
        // empty, yet the line is still sent below.
        c.History.Enqueue(line);
        while (c.History.Count > _options.HistoryPerChannel) c.History.Dequeue();
        c.LastActivity = _clock.Now;
        // The sender is a subscriber too, so its own line comes back to it.
        SendToAll(c.Subscribers, new ChatLines(c.Name, new ReadOnlySpan<ChatLine>(in line)));
        return null;
    }

    private Refusal? HandlePrivate(ChatSession s, ChatPrivateMessage m)
    {
        if (TooLarge(m.Payload) is { } big) return big;
        if (!s.Space!.Users.TryGetValue(m.UserId, out var targets))
            return Fail(ChatErrorCode.UserOffline, $"'{m.UserId}' is not connected to chat");
        if (!TakeLine(s, ChatMsg.PrivateMessage, "message")) return null;
        // Encoded once for all receivers. The second argument names the conversation from sender
        // to target: 'ana' writing to 'ben' gives "ana:ben" on both ends.
        var message = Encode(new ChatPrivateMessageEvent(s.UserId, s.UserId + ":" + m.UserId, m.Payload));
        foreach (var t in targets) SendTo(t, message);
        // The sending session gets a copy as well, unless it was already among the targets because
        // the user wrote to itself.
        if (!targets.Contains(s)) SendTo(s, message);
        return null;
    }

    private Refusal? TooLarge(ReadOnlySpan<byte> payload)
    {
        // Measured by SizeOfEncoded, not by the span's length; a size equal to the limit still
        // passes.
        int size = ChatPayload.SizeOfEncoded(payload);
        return size > _options.MaxMessageBytes
            ? Invalid(ChatErrorCode.TooLarge, $"the message is {size} bytes; at most {_options.MaxMessageBytes}")
            : null;
    }

    /// <summary>Takes one line from the session's line rate; past it, the sender hears so (at most once a second).</summary>
    private bool TakeLine(ChatSession s, ChatMsg type, string what)
    {
        // Channel lines and private messages draw on the same allowance. On false the caller
        // returns null, since the notice below takes the place of a refusal.
        if (s.Lines.Take(_clock.Now)) return true;
        NoticeRate(s, type, $"more than {_options.LinesPerSecond} lines per second; slow down, this {what} was not sent");
        return false;
    }
}
