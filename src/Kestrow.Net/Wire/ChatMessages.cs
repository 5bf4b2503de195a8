using System.Text;
using System.Text.Unicode;
using Kestrow.Net.Chat;

namespace Kestrow.Net.Wire;

// The chat protocol, one message per type in the order of ChatMsg. Names are at most
// ChatWire.MaxNameLength characters, lists at most ChatWire.MaxListLength entries, and a line's payload
// (text or bytes) at most ChatWire.MaxPayloadBytes. Payloads keep their encoded form, so the server
// relays and stores them as they came.

// ---- client -> server ----------------------------------------------------------------------

/// <summary>The first message of a connection. The version comes first: it alone says whether the rest can be read.</summary>
public readonly ref struct ChatHello(uint version, string appId, string appVersion, string userId, ReadOnlySpan<byte> ticket)
    : IWireMessage<ChatHello>
{
    public uint Version { get; } = version;
    public string AppId { get; } = appId;
    public string AppVersion { get; } = appVersion;
    public string UserId { get; } = userId;

    /// <summary>The room service's signed word that this connection goes by <see cref="UserId"/>.</summary>
    public ReadOnlySpan<byte> Ticket { get; } = ticket;

    public static byte Kind => (byte)ChatMsg.Hello;

    /// <summary>
    /// The version a hello body starts with, read from a copy of <paramref name="body"/> so the caller's
    /// reader stays where it was; false when not even that can be read.
    /// </summary>
    public static bool TryReadVersion(WireReader body, out uint version)
    {
        version = body.ReadVarUInt();
        return body.Ok;
    }

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt(Version);
        w.WriteString(AppId);
        w.WriteString(AppVersion);
        w.WriteString(UserId);
        w.WriteBlock(Ticket);
    }

    public static ChatHello ReadBody(scoped ref WireReader r) => new(r.ReadVarUInt(), r.ReadName("application id"),
        r.ReadName("application version"), r.ReadName("user id"), r.ReadBlock(ChatWire.MaxTicketBytes));
}

/// <summary>Joins channels and asks for up to <see cref="History"/> of each one's latest lines.</summary>
public readonly record struct ChatSubscribe(IReadOnlyList<string> Channels, uint History) : IWireMessage<ChatSubscribe>
{
    public static byte Kind => (byte)ChatMsg.Subscribe;

    public void WriteBody(WireWriter w)
    {
        ChatNames.Write(w, Channels);
        w.WriteVarUInt(History);
    }

    public static ChatSubscribe ReadBody(scoped ref WireReader r) => new(ChatNames.Read(ref r), r.ReadVarUInt());
}

public readonly record struct ChatUnsubscribe(IReadOnlyList<string> Channels) : IWireMessage<ChatUnsubscribe>
{
    public static byte Kind => (byte)ChatMsg.Unsubscribe;

    public void WriteBody(WireWriter w) => ChatNames.Write(w, Channels);

    public static ChatUnsubscribe ReadBody(scoped ref WireReader r) => new(ChatNames.Read(ref r));
}

/// <summary>A line for a channel. The web-hook flag is carried and has nowhere to go.</summary>
public readonly ref struct ChatPublish(string channel, ReadOnlySpan<byte> payload, bool forwardAsWebhook) : IWireMessage<ChatPublish>
{
    public string Channel { get; } = channel;

    /// <summary>Encoded as <see cref="ChatPayload"/> writes it.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;
    public bool ForwardAsWebhook { get; } = forwardAsWebhook;

    public static byte Kind => (byte)ChatMsg.Publish;

    public void WriteBody(WireWriter w) => ChatPayload.WriteAddressed(w, Channel, Payload, ForwardAsWebhook);

    public static ChatPublish ReadBody(scoped ref WireReader r) =>
        new(r.ReadName("channel name"), ChatPayload.Read(ref r), r.ReadBool());
}

/// <summary>A line for every connection of one user.</summary>
public readonly ref struct ChatPrivateMessage(string userId, ReadOnlySpan<byte> payload, bool forwardAsWebhook)
    : IWireMessage<ChatPrivateMessage>
{
    public string UserId { get; } = userId;

    /// <summary>Encoded as <see cref="ChatPayload"/> writes it.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;
    public bool ForwardAsWebhook { get; } = forwardAsWebhook;

    public static byte Kind => (byte)ChatMsg.PrivateMessage;

    public void WriteBody(WireWriter w) => ChatPayload.WriteAddressed(w, UserId, Payload, ForwardAsWebhook);

    public static ChatPrivateMessage ReadBody(scoped ref WireReader r) =>
        new(r.ReadName("user id"), ChatPayload.Read(ref r), r.ReadBool());
}

// ---- server -> client ----------------------------------------------------------------------

/// <summary>The hello was accepted; the server's bounds follow so the client can refuse early.</summary>
public readonly record struct ChatWelcome(uint Version, ChatLimits Limits) : IWireMessage<ChatWelcome>
{
    public static byte Kind => (byte)ChatMsg.Welcome;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt(Version);
        w.WriteVarUInt((uint)Limits.MaxMessageBytes);
        w.WriteVarUInt((uint)Limits.MaxChannelNameLength);
        w.WriteVarUInt((uint)Limits.MaxChannelsPerUser);
        w.WriteVarUInt((uint)Limits.HistoryPerChannel);
    }

    public static ChatWelcome ReadBody(scoped ref WireReader r) => new(r.ReadVarUInt(),
        new ChatLimits((int)r.ReadVarUInt(), (int)r.ReadVarUInt(), (int)r.ReadVarUInt(), (int)r.ReadVarUInt()));
}

/// <summary>How one channel of a subscribe went: joined, or why not.</summary>
public readonly record struct ChatSubscription(string Channel, bool Joined, string Reason);

/// <summary>The answer to a subscribe, one entry per channel asked for.</summary>
public readonly record struct ChatSubscribed(IReadOnlyList<ChatSubscription> Results) : IWireMessage<ChatSubscribed>
{
    public static byte Kind => (byte)ChatMsg.Subscribed;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt((uint)Results.Count);
        for (int i = 0; i < Results.Count; i++)
        {
            var x = Results[i];
            w.WriteString(x.Channel);
            w.WriteBool(x.Joined);
            w.WriteString(x.Reason);
        }
    }

    public static ChatSubscribed ReadBody(scoped ref WireReader r)
    {
        var results = new ChatSubscription[r.ReadCount(ChatWire.MaxListLength)];
        for (int i = 0; i < results.Length && r.Ok; i++)
            results[i] = new ChatSubscription(r.ReadName("channel name"), r.ReadBool(), r.ReadString());
        return new ChatSubscribed(results);
    }
}

public readonly record struct ChatUnsubscribed(IReadOnlyList<string> Channels) : IWireMessage<ChatUnsubscribed>
{
    public static byte Kind => (byte)ChatMsg.Unsubscribed;

    public void WriteBody(WireWriter w) => ChatNames.Write(w, Channels);

    public static ChatUnsubscribed ReadBody(scoped ref WireReader r) => new(ChatNames.Read(ref r));
}

/// <summary>A line as it travels and as a channel keeps it: the sender the server stamped and the encoded payload.</summary>
public readonly record struct ChatLine(string Sender, byte[] Payload);

/// <summary>Lines of one channel, oldest first: one just published, or a batch of history.</summary>
public readonly ref struct ChatLines(string channel, ReadOnlySpan<ChatLine> lines) : IWireMessage<ChatLines>
{
    public string Channel { get; } = channel;
    public ReadOnlySpan<ChatLine> Lines { get; } = lines;

    public static byte Kind => (byte)ChatMsg.Messages;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Channel);
        w.WriteVarUInt((uint)Lines.Length);
        foreach (var line in Lines)
        {
            w.WriteString(line.Sender);
            w.WriteBytes(line.Payload);
        }
    }

    public static ChatLines ReadBody(scoped ref WireReader r)
    {
        string channel = r.ReadName("channel name");
        // A line is at least a one-byte sender length, a kind byte and a payload length.
        var lines = new ChatLine[r.ReadCount(ChatWire.MaxListLength, 3)];
        for (int i = 0; i < lines.Length && r.Ok; i++)
            lines[i] = new ChatLine(r.ReadName("sender"), ChatPayload.Read(ref r).ToArray());
        return new ChatLines(channel, lines);
    }
}

/// <summary>A private line as delivered to the target's connections and echoed to the sender's.</summary>
public readonly ref struct ChatPrivateMessageEvent(string sender, string channelName, ReadOnlySpan<byte> payload)
    : IWireMessage<ChatPrivateMessageEvent>
{
    /// <summary>"sender:target" names the pair's conversation.</summary>
    public const int MaxChannelNameBytes = ChatWire.MaxNameLength * 12;

    public string Sender { get; } = sender;
    public string ChannelName { get; } = channelName;

    /// <summary>Encoded as <see cref="ChatPayload"/> writes it.</summary>
    public ReadOnlySpan<byte> Payload { get; } = payload;

    public static byte Kind => (byte)ChatMsg.PrivateMessageEvent;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Sender);
        w.WriteString(ChannelName);
        w.WriteBytes(Payload);
    }

    public static ChatPrivateMessageEvent ReadBody(scoped ref WireReader r) =>
        new(r.ReadName("sender"), r.ReadString(MaxChannelNameBytes), ChatPayload.Read(ref r));
}

/// <summary>Someone else joined a channel this connection is in.</summary>
public readonly record struct ChatUserSubscribed(string Channel, string UserId) : IWireMessage<ChatUserSubscribed>
{
    public static byte Kind => (byte)ChatMsg.UserSubscribed;

    public void WriteBody(WireWriter w) => ChatNames.WritePair(w, Channel, UserId);

    public static ChatUserSubscribed ReadBody(scoped ref WireReader r) => new(r.ReadName("channel name"), r.ReadName("user id"));
}

/// <summary>Someone else left a channel this connection is in.</summary>
public readonly record struct ChatUserUnsubscribed(string Channel, string UserId) : IWireMessage<ChatUserUnsubscribed>
{
    public static byte Kind => (byte)ChatMsg.UserUnsubscribed;

    public void WriteBody(WireWriter w) => ChatNames.WritePair(w, Channel, UserId);

    public static ChatUserUnsubscribed ReadBody(scoped ref WireReader r) => new(r.ReadName("channel name"), r.ReadName("user id"));
}

/// <summary>
/// A refusal: the type of the message refused (as it arrived, so possibly no known type), why, and
/// what to do about it.
/// </summary>
public readonly record struct ChatError(ChatMsg Refused, ChatErrorCode Code, string Reason) : IWireMessage<ChatError>
{
    public static byte Kind => (byte)ChatMsg.Error;

    public void WriteBody(WireWriter w)
    {
        w.WriteByte((byte)Refused);
        w.WriteByte((byte)Code);
        w.WriteString(Reason);
    }

    public static ChatError ReadBody(scoped ref WireReader r) => new((ChatMsg)r.ReadByte(), (ChatErrorCode)r.ReadByte(), r.ReadString());
}

// ---- fields more than one message carries --------------------------------------------------

/// <summary>
/// A line's payload on the wire: a kind byte (text or bytes), then a length-prefixed block of at most
/// <see cref="ChatWire.MaxPayloadBytes"/>; text is UTF-8. Its size against a message limit is the block's length.
/// </summary>
public static class ChatPayload
{
    private const byte TextKind = 0;
    private const byte BytesKind = 1;

    /// <summary>Size a message takes against the message limit, or -1 when it is neither text nor bytes.</summary>
    public static int SizeOf(object? message) => message switch
    {
        string s => Encoding.UTF8.GetByteCount(s),
        byte[] b => b.Length,
        _ => -1,
    };

    /// <summary>Encodes text or bytes; <paramref name="w"/> is cleared first and holds the payload alone.</summary>
    public static ReadOnlySpan<byte> Encode(WireWriter w, object message)
    {
        w.Clear();
        switch (message)
        {
            case string s:
                w.WriteByte(TextKind);
                w.WriteString(s);
                break;
            case byte[] b:
                w.WriteByte(BytesKind);
                w.WriteBlock(b);
                break;
            default:
                throw new ArgumentException("a chat message is text or bytes", nameof(message));
        }
        return w.WrittenSpan;
    }

    /// <summary>What a published line and a private message both carry: where it goes, the payload, the web-hook flag.</summary>
    internal static void WriteAddressed(WireWriter w, string to, ReadOnlySpan<byte> payload, bool forwardAsWebhook)
    {
        w.WriteString(to);
        w.WriteBytes(payload);
        w.WriteBool(forwardAsWebhook);
    }

    /// <summary>Checks a payload (kind, bound, UTF-8 for text) and returns it as encoded; on bad input the reader fails.</summary>
    public static ReadOnlySpan<byte> Read(scoped ref WireReader r)
    {
        int start = r.Position;
        byte kind = r.ReadByte();
        if (!r.Ok) return default;
        if (kind is not (TextKind or BytesKind))
        {
            r.Fail($"unknown message kind {kind}");
            return default;
        }
        var block = r.ReadBlock(ChatWire.MaxPayloadBytes);
        if (r.Ok && kind == TextKind && !Utf8.IsValid(block)) r.Fail("string is not valid UTF-8");
        return r.Ok ? r.Slice(start, r.Position) : default;
    }

    /// <summary>The size of a payload <see cref="Read"/> accepted, as <see cref="SizeOf"/> counts it.</summary>
    public static int SizeOfEncoded(ReadOnlySpan<byte> payload)
    {
        var r = new WireReader(payload);
        r.ReadByte();
        return (int)r.ReadVarUInt();
    }

    /// <summary>A payload <see cref="Read"/> accepted, as the string or byte array it was sent as.</summary>
    public static object Decode(ReadOnlySpan<byte> payload)
    {
        var r = new WireReader(payload);
        return r.ReadByte() == TextKind ? r.ReadString(ChatWire.MaxPayloadBytes) : r.ReadBlock(ChatWire.MaxPayloadBytes).ToArray();
    }
}

/// <summary>Channel lists and the channel-and-user pairs of the join and leave notices.</summary>
internal static class ChatNames
{
    public static void Write(WireWriter w, IReadOnlyList<string> names)
    {
        w.WriteVarUInt((uint)names.Count);
        for (int i = 0; i < names.Count; i++) w.WriteString(names[i]);
    }

    public static string[] Read(scoped ref WireReader r)
    {
        var names = new string[r.ReadCount(ChatWire.MaxListLength)];
        for (int i = 0; i < names.Length && r.Ok; i++) names[i] = r.ReadName("channel name");
        return names;
    }

    public static void WritePair(WireWriter w, string channel, string userId)
    {
        w.WriteString(channel);
        w.WriteString(userId);
    }
}
