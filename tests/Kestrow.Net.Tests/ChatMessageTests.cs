/*
 * Tests the chat protocol from single bytes up to a connected client. Samples supplies one message
 * of each type and feeds the round-trip test, the check that no type is missing, the scripted
 * service's reply and the lookup of a reader for broken input. Other tests pin exact byte layouts,
 * build messages by hand with one field out of bounds, and check how payloads are encoded and
 * measured. Adding a chat message type therefore means adding a sample, and also an expected
 * notice if the service sends it.
 */
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class ChatMessageTests
{
    private static byte[] Payload(object message) => ChatPayload.Encode(new WireWriter(), message).ToArray();

    /// <summary>One sample of every chat message, each field set to something other than its default.</summary>
    private static IEnumerable<MessageCase> Samples() =>
    [
        MessageCase.Of("hello", new ChatHello(ChatWire.Version, "kestrow", "1.2", "Ann", [9, 8, 7, 6])),
        MessageCase.Of("subscribe", new ChatSubscribe(["lobby", "Room 7"], 5)),
        MessageCase.Of("unsubscribe", new ChatUnsubscribe(["Room 7"])),
        MessageCase.Of("publish", new ChatPublish("lobby", Payload("gg, encore ?"), true)),
        MessageCase.Of("private message", new ChatPrivateMessage("Bob", Payload(new byte[] { 0, 255, 7 }), true)),
        MessageCase.Of("welcome", new ChatWelcome(ChatWire.Version, new ChatLimits(512, 32, 16, 100))),
        MessageCase.Of("subscribed", new ChatSubscribed([new("lobby", true, ""), new("side", false, "try again later")])),
        MessageCase.Of("unsubscribed", new ChatUnsubscribed(["lobby", "side"])),
        MessageCase.Of("lines", new ChatLines("lobby", new ChatLine[] { new("Ann", Payload("hi")), new("Bob", Payload(new byte[] { 1, 2 })) })),
        MessageCase.Of("private message event", new ChatPrivateMessageEvent("Ann", "Ann:Bob", Payload("psst"))),
        MessageCase.Of("user subscribed", new ChatUserSubscribed("lobby", "Cy")),
        MessageCase.Of("user unsubscribed", new ChatUserUnsubscribed("lobby", "Dee")),
        MessageCase.Of("error", new ChatError(ChatMsg.Publish, ChatErrorCode.TooLarge, "the message is 600 bytes; at most 512")),
    ];

    public static TheoryData<MessageCase> Rows => new(Samples());

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_message_reads_back_as_written_and_nothing_shorter_or_longer_is_taken_for_it(MessageCase row) => row.AssertExact();

    /// <summary>
    /// Byte 0 of a sample is its type. Both sides are sorted and compared in full, so a missing
    /// type and a duplicated one fail alike.
    /// </summary>
    [Fact]
    public void Every_chat_message_type_has_exactly_one_row() =>
        Assert.Equal(Enum.GetValues<ChatMsg>().Order(), Samples().Select(row => (ChatMsg)row.Bytes[0]).Order());

    /// <summary>
    /// The publish message reads as type 131, length 5 and "lobby", payload kind 0 for text, length
    /// 2 and "hi", then 1 for the true flag.
    /// </summary>
    [Fact]
    public void Peers_of_this_protocol_version_read_the_same_bytes()
    {
        // Pinned: a change here is a new protocol version.
        Assert.Equal([131, 5, .. "lobby"u8, 0, 2, .. "hi"u8, 1],
            WireMessage.ToBytes(new ChatPublish("lobby", Payload("hi"), true)));
        // Type 163, channel length 1 and "c", a count of one line, sender length 3 and "Ann", then
        // payload kind 1 for raw bytes, length 2 and the bytes 7 and 8.
        Assert.Equal([163, 1, .. "c"u8, 1, 3, .. "Ann"u8, 1, 2, 7, 8],
            WireMessage.ToBytes(new ChatLines("c", new ChatLine[] { new("Ann", Payload(new byte[] { 7, 8 })) })));
        // Type 128, version 2, three strings with a length before each, then the ticket as length
        // 2 and its two bytes.
        Assert.Equal([128, 2, 1, .. "a"u8, 1, .. "v"u8, 1, .. "u"u8, 2, 5, 6],
            WireMessage.ToBytes(new ChatHello(2, "a", "v", "u", [5, 6])));
        // Type 167 is followed by 131, the type byte of the refused Publish, then error code 3 and
        // the text with its length.
        Assert.Equal([167, 131, 3, 2, .. "no"u8], WireMessage.ToBytes(new ChatError(ChatMsg.Publish, ChatErrorCode.TooLarge, "no")));
    }

    /// <summary>Answers a hello with one frame of every message the service may send.</summary>
    private sealed class ScriptedService(byte[] reply) : IServerEndpoint
    {
        private ISessionLink? _link;

        public int OnOpen(ISessionLink link)
        {
            _link = link;
            return 1;
        }

        /// <summary>
        /// The frame's content is not looked at: whatever arrives gets the whole reply. _link is
        /// set in OnOpen, which has to come first.
        /// </summary>
        public void OnReceive(int session, ReadOnlySpan<byte> frame, NetChannel channel) => _link!.Send(reply, NetChannel.Reliable);

        public void OnClose(int session, DisconnectCause cause, string reason) { }
    }

    /// <summary>
    /// Turns each callback into one line of text, so a single list shows both what the client
    /// reported and in which order.
    /// </summary>
    private sealed class Notices : IChatClientListener
    {
        public readonly List<string> Seen = [];

        public void OnConnected() => Seen.Add("connected");

        /// <summary>
        /// Senders and messages are parallel lists, paired by position. A byte array is shown by
        /// its length, since its ToString would give just the type name.
        /// </summary>
        public void OnMessagesReceived(string channel, IReadOnlyList<string> senders, IReadOnlyList<object> messages) =>
            Seen.AddRange(senders.Zip(messages, (s, m) => $"{channel} {s}: {(m is byte[] b ? $"{b.Length} bytes" : m)}"));

        public void OnPrivateMessage(string sender, object message, string channelName) => Seen.Add($"private {sender} ({channelName}): {message}");

        public void OnUserSubscribed(string channel, string userId) => Seen.Add($"joined {channel} {userId}");

        public void OnUserUnsubscribed(string channel, string userId) => Seen.Add($"left {channel} {userId}");

        public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) =>
            Seen.Add("subscribed " + string.Join(" ", channels.Zip(results, (c, ok) => $"{c}={ok}")));

        public void OnUnsubscribed(IReadOnlyList<string> channels) => Seen.Add("unsubscribed " + string.Join(" ", channels));

        public void OnDebugOutput(ChatDebugLevel level, string message)
        {
            // Info output is dropped so that the expected list holds warnings and errors without
            // routine chatter.
            if (level != ChatDebugLevel.Info) Seen.Add($"{level}: {message}");
        }
    }

    [Fact]
    public void The_client_raises_a_notice_for_every_message_the_service_sends()
    {
        var frame = new FrameBuilder();
        // Type bytes from Welcome upwards belong to the service. They go into one frame in sample
        // order, which puts the welcome first and fixes the order of the expected notices.
        foreach (var row in Samples().Where(r => r.Bytes[0] >= (byte)ChatMsg.Welcome)) frame.Append(row.Bytes);
        var clock = new VirtualClock();
        var network = new InMemoryNetwork(clock);
        var service = new ScriptedService(frame.Span.ToArray());
        var notices = new Notices();
        var client = new ChatClient(notices, ChatProtocol.InMemory(network), clock);
        Assert.True(client.Connect("kestrow", "1.2", "Ann", [1]));
        // Each round lets the client act, then the service, then moves the clock by 0.05 s. Ten
        // rounds give connecting, the hello and the reply time to pass through the in-memory
        // network.
        for (int i = 0; i < 10; i++)
        {
            client.Service();
            network.PumpServer(service);
            clock.Advance(0.05);
        }

        // The subscribed sample refuses "side", so it produces two notices: a warning with the
        // reason, then the result for both channels.
        Assert.Equal(
        [
            "connected",
            "Warning: could not subscribe to 'side': try again later",
            "subscribed lobby=True side=False",
            "unsubscribed lobby side",
            "lobby Ann: hi",
            "lobby Bob: 2 bytes",
            "private Ann (Ann:Bob): psst",
            "joined lobby Cy",
            "left lobby Dee",
            "Error: the chat service refused Publish: the message is 600 bytes; at most 512",
        ], notices.Seen);
        Assert.Equal(new ChatLimits(512, 32, 16, 100), client.Limits);
    }

    /// <summary>
    /// Writes a message field by field, without the message types, so that a test can produce input
    /// that breaks their rules.
    /// </summary>
    private static byte[] Bytes(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    private static void Name(WireWriter w, string name) => w.WriteString(name);

    /// <summary>
    /// Each row is well formed up to the field that breaks a rule, and the last value is a part of
    /// the expected error. The long list really holds as many names as it declares, so its length
    /// is the fault. The row with too many lines declares 50 but has 4 bytes left, a length and
    /// "Ann".
    /// </summary>
    public static TheoryData<string, byte[], string> PastALimit => new()
    {
        { "unknown payload kind", Bytes(w => { w.WriteByte((byte)ChatMsg.Publish); Name(w, "lobby"); w.WriteByte(2); w.WriteBlock([1]); w.WriteBool(false); }), "unknown message kind 2" },
        { "text that is not UTF-8", Bytes(w => { w.WriteByte((byte)ChatMsg.Publish); Name(w, "lobby"); w.WriteByte(0); w.WriteBlock([0xC3, 0x28]); w.WriteBool(false); }), "not valid UTF-8" },
        { "payload over the bound", Bytes(w => { w.WriteByte((byte)ChatMsg.PrivateMessage); Name(w, "Bob"); w.WriteByte(1); w.WriteBlock(new byte[ChatWire.MaxPayloadBytes + 1]); w.WriteBool(false); }), "exceeds limit 8192" },
        { "list over the bound", Bytes(w => { w.WriteByte((byte)ChatMsg.Unsubscribe); w.WriteVarUInt(ChatWire.MaxListLength + 1); for (int i = 0; i <= ChatWire.MaxListLength; i++) Name(w, "c"); }), "exceeds limit 1024" },
        { "channel name with a control character", Bytes(w => { w.WriteByte((byte)ChatMsg.UserSubscribed); Name(w, "lob\nby"); Name(w, "Cy"); }), "invalid channel name" },
        { "user id too long", Bytes(w => { w.WriteByte((byte)ChatMsg.UserUnsubscribed); Name(w, "lobby"); Name(w, new string('x', ChatWire.MaxNameLength + 1)); }), "invalid user id" },
        { "ticket over the bound", Bytes(w => { w.WriteByte((byte)ChatMsg.Hello); w.WriteVarUInt(ChatWire.Version); Name(w, "kestrow"); Name(w, "1.2"); Name(w, "Ann"); w.WriteBlock(new byte[ChatWire.MaxTicketBytes + 1]); }), "exceeds limit 512" },
        { "more lines than bytes", Bytes(w => { w.WriteByte((byte)ChatMsg.Messages); Name(w, "lobby"); w.WriteVarUInt(50); Name(w, "Ann"); }), "bytes left" },
        { "a bool that is not one", Bytes(w => { w.WriteByte((byte)ChatMsg.Subscribed); w.WriteVarUInt(1); Name(w, "lobby"); w.WriteByte(2); Name(w, ""); }), "bad bool" },
    };

    [Theory]
    [MemberData(nameof(PastALimit))]
    public void A_field_past_its_limit_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        // A MessageCase knows how to read its own type, so the sample with the same type byte
        // provides the reader. Single relies on there being one sample per type.
        var row = Samples().Single(r => r.Bytes[0] == bytes[0]);
        var (rewritten, error) = row.Reencode(bytes);
        Assert.True(rewritten is null, $"{what} was read");
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Sizes count the content in UTF-8 bytes, without the kind and length in front. "gg, été" has
    /// 7 characters, two of which take 2 bytes, giving 9. The last row sits exactly on the limit
    /// and must be accepted.
    /// </summary>
    public static TheoryData<object, int> Payloads => new()
    {
        { "", 0 },
        { "gg, été", 9 },
        { new byte[] { 0, 1, 255 }, 3 },
        { new string('x', ChatWire.MaxPayloadBytes), ChatWire.MaxPayloadBytes },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_payload_comes_back_as_the_text_or_bytes_it_was_and_counts_its_size_alike_at_both_ends(object message, int size)
    {
        var encoded = Payload(message);
        var r = new WireReader(encoded);
        var read = ChatPayload.Read(ref r);
        // AtEnd shows that the reader consumed the whole encoding, with no bytes left over.
        Assert.True(r.Ok && r.AtEnd, r.Error);
        Assert.Equal(encoded, read.ToArray());
        Assert.Equal(message, ChatPayload.Decode(read));
        Assert.Equal((size, size), (ChatPayload.SizeOf(message), ChatPayload.SizeOfEncoded(read)));
    }
}
