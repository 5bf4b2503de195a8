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
            if ((byte)type < (byte)ChatMsg.Hello)
            {
                Reject(s, "wrong_service", "this is the chat service; room clients connect to the room port");
                return null;
            }
            return Bad("say hello first");
        }
        return type switch
        {
            ChatMsg.Subscribe => HandleSubscribe(s, ref r),
            ChatMsg.Unsubscribe => HandleUnsubscribe(s, ref r),
            ChatMsg.Publish => HandlePublish(s, ref r),
            ChatMsg.PrivateMessage => HandlePrivate(s, ref r),
            _ => Bad($"unknown message type {(byte)type}"),
        };
    }

    private Refusal? HandleHello(ChatSession s, ref WireReader r)
    {
        if (s.SaidHello) return Bad("hello was already said");
        // The version comes first and alone decides whether the rest can be read at all.
        uint version = r.ReadVarUInt();
        if (r.Ok && version != ChatWire.Version)
        {
            Reject(s, "protocol_version",
                $"this client speaks chat protocol {version} and the server {ChatWire.Version}; update the game or the server");
            return null;
        }
        string appId = r.ReadName("application id");
        string appVersion = r.ReadName("application version");
        string userId = r.ReadName("user id");
        var ticket = r.ReadBlock(ChatTickets.MaxTicketBytes);
        r.ExpectEnd();
        if (!r.Ok)
        {
            Reject(s, "malformed_hello", "unreadable hello: " + r.Error);
            return null;
        }
        if (!_options.AppIds.Contains(appId))
        {
            Reject(s, "unknown_app_id",
                $"unknown chat application id '{appId}'; set the chat application id to one this server accepts");
            return null;
        }
        if (!Tickets.TryCheck(ticket, out string ticketUser, out ulong holder, out string problem))
        {
            Reject(s, "bad_ticket", $"chat ticket refused: {problem}; reconnect to the room service for a new one");
            return null;
        }
        if (ticketUser != userId)
        {
            Reject(s, "ticket_user_mismatch", $"the chat ticket is for '{ticketUser}', not '{userId}'; connect with the name the room service knows");
            return null;
        }
        string key = ChatSpace.KeyOf(appId, appVersion);
        if (!_spaces.TryGetValue(key, out var space)) _spaces[key] = space = new ChatSpace(appId, appVersion);
        // One player at a time holds a name: a second session calling itself the same must not read the first one's private messages.
        if (space.Users.TryGetValue(userId, out var holders) && holders.Any(x => x.Holder != holder))
        {
            Reject(s, "name_in_use", $"another player is chatting as '{userId}'; choose another name to chat");
            return null;
        }
        s.SaidHello = true;
        s.Holder = holder;
        s.UserId = userId;
        s.Space = space;
        if (!space.Users.TryGetValue(userId, out var list)) space.Users[userId] = list = [];
        list.Add(s);
        var w = Begin(ChatMsg.Welcome);
        w.WriteVarUInt(ChatWire.Version);
        w.WriteVarUInt((uint)_options.MaxMessageBytes);
        w.WriteVarUInt((uint)_options.MaxChannelNameLength);
        w.WriteVarUInt((uint)_options.MaxChannelsPerUser);
        w.WriteVarUInt((uint)_options.HistoryPerChannel);
        SendTo(s);
        _log.LogInformation("Chat session {Session} connected: {User}, application {App} version {Version}", s.Id, userId, appId, appVersion);
        return null;
    }

    private static List<string> ReadChannelList(ref WireReader r)
    {
        int n = r.ReadCount(ChatWire.MaxListLength);
        var names = new List<string>(n);
        for (int i = 0; i < n && r.Ok; i++)
        {
            string name = r.ReadName("channel name");
            if (r.Ok && !names.Contains(name)) names.Add(name);
        }
        return names;
    }

    private Refusal? HandleSubscribe(ChatSession s, ref WireReader r)
    {
        var names = ReadChannelList(ref r);
        int history = (int)Math.Min(r.ReadVarUInt(), (uint)_options.HistoryPerChannel);
        r.ExpectEnd();
        if (!r.Ok) return Bad(r.Error!);
        if (names.Count == 0) return Invalid(ChatErrorCode.InvalidArguments, "no channel given");
        var space = s.Space!;
        var joined = new List<ChatChannel>();
        var problems = new string?[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            problems[i] = Join(space, s, names[i], out var channel);
            if (channel is not null) joined.Add(channel);
        }
        var w = Begin(ChatMsg.Subscribed);
        w.WriteVarUInt((uint)names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            w.WriteString(names[i]);
            w.WriteBool(problems[i] is null);
            w.WriteString(problems[i] ?? "");
        }
        SendTo(s);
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
        if (c is not null && s.Channels.Contains(c))
        {
            channel = c;
            return null;
        }
        if (s.Channels.Count >= _options.MaxChannelsPerUser)
            return $"already in {s.Channels.Count} channels, the most one connection may join; unsubscribe from one first";
        if (c is null)
        {
            if (_metrics.Groups >= _options.MaxChannels) return "the chat server holds too many channels; try again later";
            if (_channelsByAddress.AtLimit(s.Address, _options.MaxChannelsPerAddress))
                return $"{_options.MaxChannelsPerAddress} channels made from your address are still held, the most one address may have; join an existing channel";
            space.Channels[name] = c = new ChatChannel(name, _clock.Now, s.Address);
            _metrics.Groups++;
            _channelsByAddress.Add(s.Address);
        }
        var w = Begin(ChatMsg.UserSubscribed);
        w.WriteString(name);
        w.WriteString(s.UserId);
        foreach (var other in c.Subscribers) SendTo(other);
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
            bytes += lines[i].Sender.Length * 3 + lines[i].Payload.Length + 4;
            if (bytes > HistoryBatchBytes)
            {
                first = i + 1;
                break;
            }
        }
        if (first >= lines.Length) return;
        var w = Begin(ChatMsg.Messages);
        w.WriteString(c.Name);
        w.WriteVarUInt((uint)(lines.Length - first));
        for (int i = first; i < lines.Length; i++)
        {
            w.WriteString(lines[i].Sender);
            w.WriteBytes(lines[i].Payload);
        }
        SendTo(s);
    }

    private Refusal? HandleUnsubscribe(ChatSession s, ref WireReader r)
    {
        var names = ReadChannelList(ref r);
        r.ExpectEnd();
        if (!r.Ok) return Bad(r.Error!);
        if (names.Count == 0) return Invalid(ChatErrorCode.InvalidArguments, "no channel given");
        var space = s.Space!;
        foreach (var name in names)
            if (space.Channels.TryGetValue(name, out var c) && s.Channels.Contains(c))
                Leave(space, s, c);
        var w = Begin(ChatMsg.Unsubscribed);
        w.WriteVarUInt((uint)names.Count);
        foreach (var name in names) w.WriteString(name);
        SendTo(s);
        return null;
    }

    private Refusal? HandlePublish(ChatSession s, ref WireReader r)
    {
        if (ReadLine(ref r, "channel name", out string name, out var payload) is { } bad) return bad;
        if (!s.Space!.Channels.TryGetValue(name, out var c) || !s.Channels.Contains(c))
            return Fail(ChatErrorCode.NotSubscribed, $"subscribe to '{name}' before publishing to it");
        if (!TakeLine(s, ChatMsg.Publish, "line")) return null;
        var stored = payload.ToArray();
        c.History.Enqueue(new ChatChannel.HistoryLine(s.UserId, stored));
        while (c.History.Count > _options.HistoryPerChannel) c.History.Dequeue();
        c.LastActivity = _clock.Now;
        var w = Begin(ChatMsg.Messages);
        w.WriteString(c.Name);
        w.WriteVarUInt(1);
        w.WriteString(s.UserId);
        w.WriteBytes(stored);
        foreach (var member in c.Subscribers) SendTo(member);
        return null;
    }

    private Refusal? HandlePrivate(ChatSession s, ref WireReader r)
    {
        if (ReadLine(ref r, "user id", out string target, out var payload) is { } bad) return bad;
        if (!s.Space!.Users.TryGetValue(target, out var targets))
            return Fail(ChatErrorCode.UserOffline, $"'{target}' is not connected to chat");
        if (!TakeLine(s, ChatMsg.PrivateMessage, "message")) return null;
        var w = Begin(ChatMsg.PrivateMessageEvent);
        w.WriteString(s.UserId);
        w.WriteString(s.UserId + ":" + target);
        w.WriteBytes(payload);
        foreach (var t in targets) SendTo(t);
        if (!targets.Contains(s)) SendTo(s);
        return null;
    }

    /// <summary>What a published line and a private message both carry: a name, the payload, the web-hook flag.</summary>
    private Refusal? ReadLine(ref WireReader r, string nameWhat, out string name, out ReadOnlySpan<byte> payload)
    {
        name = r.ReadName(nameWhat);
        payload = ChatWire.ReadRawPayload(ref r, out int size);
        r.ReadBool(); // web-hook forwarding: accepted, nothing to forward to
        r.ExpectEnd();
        if (!r.Ok) return Bad(r.Error!);
        if (size > _options.MaxMessageBytes)
            return Invalid(ChatErrorCode.TooLarge, $"the message is {size} bytes; at most {_options.MaxMessageBytes}");
        return null;
    }

    /// <summary>Takes one line from the session's line rate; past it, the sender hears so (at most once a second).</summary>
    private bool TakeLine(ChatSession s, ChatMsg type, string what)
    {
        if (s.Lines.Take(_clock.Now)) return true;
        NoticeRate(s, type, $"more than {_options.LinesPerSecond} lines per second; slow down, this {what} was not sent");
        return false;
    }
}
