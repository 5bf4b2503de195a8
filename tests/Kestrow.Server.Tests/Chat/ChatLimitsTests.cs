/*
 * Sets limits through ChatServerOptions, or keeps the defaults, and checks what passes and what is
 * refused on either side of them. A ChatClient applies some limits itself, returning false and
 * raising an Error, so RawChatPeer is used to send what a client would hold back and to read the
 * server's own replies. Refusals are asynchronous, so each test runs the hub before it looks at
 * the logs. Several tests then go on chatting to show that a refusal harms neither other users
 * nor, where it is not closed, the connection itself.
 */
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;

namespace Kestrow.Server.Tests.Chat;

public class ChatLimitsTests
{
    /// <summary>
    /// Sends the request without a ChatClient's checks, which is how the bad-input test can
    /// subscribe before any hello.
    /// </summary>
    private static void SubscribeRaw(RawChatPeer raw, string channel) =>
        raw.Send(new ChatSubscribe([channel], 0));

    [Fact]
    public void An_oversized_line_is_refused_by_the_client_and_by_the_server_while_the_others_chat_on()
    {
        var rig = new ChatRig(new ChatServerOptions { MaxMessageBytes = 100 });
        var users = rig.InChannel("arena", "Ann", "Bob");
        var (ann, bob) = (users[0], users[1]);

        // The bound counts UTF-8 bytes: 50 two-byte letters fit, 51 do not.
        Assert.True(ann.Client.Publish("arena", new string('é', 50)));
        Assert.False(ann.Client.Publish("arena", new string('é', 51)));
        // A byte payload is measured by its length, so 101 is one over the bound.
        Assert.False(ann.Client.Publish("arena", new byte[101]));
        rig.Run();
        // One error for each of the two refused calls. The line of exactly 100 bytes raises none.
        Assert.Equal(2, ann.Log.Debug.Count(d => d.Level == ChatDebugLevel.Error && d.Text.Contains("at most 100")));

        // A peer that ignores the bound is refused by the server itself.
        var raw = new RawChatPeer(rig).Hello("Raw");
        SubscribeRaw(raw, "arena");
        // 101 one-byte letters are one over the bound. The refusal reports 101 bytes, so the limit
        // is counted on the text and not on its encoding around it.
        raw.Send(new ChatPublish("arena", ChatPayload.Encode(new WireWriter(), new string('y', 101)), false));
        bob.Client.Publish("arena", "still fine");
        raw.Run();

        var refusal = Assert.Single(raw.Errors);
        Assert.Equal((ChatMsg.Publish, ChatErrorCode.TooLarge), (refusal.Op, refusal.Code));
        Assert.Contains("101 bytes; at most 100", refusal.Reason);
        // An oversized line costs the message and not the connection.
        Assert.False(raw.Closed);
        foreach (var u in users)
            Assert.Equal([$"arena Ann: {new string('é', 50)}", "arena Bob: still fine"], u.Log.Received);
    }

    [Fact]
    public void A_flood_is_cut_to_the_burst_with_one_warning_while_the_others_are_unaffected()
    {
        var rig = new ChatRig(new ChatServerOptions { LinesPerSecond = 5, LineBurst = 10 });
        var users = rig.InChannel("arena", "Ann", "Bob", "Cy");
        var (flooder, bob, cy) = (users[0], users[1], users[2]);

        // Each call returns true because the line rate is enforced by the server, not the client.
        // The clock does not move inside the loop, so nothing is earned back: the burst lets 10
        // lines through and the other 30 are dropped.
        for (int i = 1; i <= 40; i++) Assert.True(flooder.Client.Publish("arena", $"spam {i}"));
        bob.Client.Publish("arena", "hello");
        rig.Run();

        foreach (var u in users)
        {
            Assert.Equal(Enumerable.Range(1, 10).Select(i => $"arena Ann: spam {i}"), u.Log.Received.Where(l => l.Contains("Ann")));
            Assert.Contains("arena Bob: hello", u.Log.Received);
        }
        // Problems leaves out Info, so this also proves that 30 dropped lines give a single
        // warning rather than one each.
        var warning = Assert.Single(flooder.Log.Problems);
        Assert.StartsWith("Warning", warning);
        Assert.Contains("lines per second", warning);
        Assert.Empty(bob.Log.Problems.Concat(cy.Log.Problems));

        // Not thrown out: after a pause the same connection talks again.
        rig.Run(1);
        // The second that has passed earns about five lines at LinesPerSecond = 5, enough for this
        // one.
        flooder.Client.Publish("arena", "sorry");
        rig.Run();
        Assert.True(flooder.Client.CanChat);
        Assert.Equal("arena Ann: sorry", cy.Log.Received.Last());
    }

    [Fact]
    public void Channel_bounds_are_refused_per_channel_with_a_reason()
    {
        var rig = new ChatRig(new ChatServerOptions { MaxChannelsPerUser = 3, MaxChannelNameLength = 8 });
        var ann = rig.Connect("Ann");

        // The name has 13 characters against a limit of 8, and the client refuses it without
        // asking the server.
        Assert.False(ann.Client.Subscribe("much-too-long"));
        Assert.Contains(ann.Log.Debug, d => d.Level == ChatDebugLevel.Error && d.Text.Contains("1-8 printable characters"));

        // The number of channels is judged by the server, so the call returns true for all five.
        // The first three in list order are taken, and c4 and c5 each bring a warning.
        Assert.True(ann.Client.Subscribe(["c1", "c2", "c3", "c4", "c5"]));
        rig.Settle(() => ann.Client.IsSubscribed("c1"));
        // The condition above is met by c1 alone, so the hub runs on to let the other answers
        // arrive.
        rig.Run();
        Assert.Equal(["c1", "c2", "c3"], ann.Client.Channels.Order());
        Assert.Equal(2, ann.Log.Debug.Count(d => d.Level == ChatDebugLevel.Warning && d.Text.Contains("unsubscribe from one first")));
        Assert.True(ann.Client.CanChat);
    }

    [Fact]
    public void A_channel_list_too_long_for_one_message_is_refused_by_the_client_which_stays_connected()
    {
        var rig = new ChatRig();
        var ann = rig.Connect("Ann");
        // Each name is 3 digits and 57 letters, so 300 of them come to 18,000 characters. The
        // digits keep the names distinct, and the first ten, 600 characters, fit in one message.
        var many = Enumerable.Range(0, 300).Select(i => $"{i:000}" + new string('c', 57)).ToArray();

        Assert.False(ann.Client.Subscribe(many));
        Assert.Contains(ann.Log.Debug, d => d.Level == ChatDebugLevel.Error && d.Text.Contains("name fewer channels at once"));
        Assert.True(ann.Client.Subscribe(many[..10]));
        rig.Settle(() => ann.Client.Channels.Count == 10);
        Assert.True(ann.Client.CanChat);
    }

    [Fact]
    public void Many_large_lines_in_one_frame_go_out_in_parts_and_all_arrive()
    {
        // The burst of 20 lets the twelve lines below pass the line rate, so that the frame size
        // is the only limit under test.
        var rig = new ChatRig(new ChatServerOptions { MaxMessageBytes = ChatWire.MaxPayloadBytes, LineBurst = 20 });
        var users = rig.InChannel("arena", "Ann", "Bob");
        // With its index appended a line has 8,001 or 8,002 characters, and twelve come to about
        // 96,000.
        var line = new string('z', 8000);
        // Twelve of these are well past what the service takes in one frame.
        for (int i = 0; i < 12; i++) Assert.True(users[0].Client.Publish("arena", line + i));
        rig.Settle(() => users[1].Log.Received.Count() == 12);
        Assert.Empty(users.SelectMany(u => u.Log.Problems));
        Assert.True(users[0].Client.CanChat);
    }

    [Fact]
    public void Every_kind_of_message_a_client_sends_is_read_by_the_service()
    {
        var rig = new ChatRig();
        var raw = new RawChatPeer(rig).Hello("Raw");
        // Takes the types a client sends to be those between Hello and Welcome. A new type given a
        // number in that range is tested without a change here; one outside it is not.
        var kinds = Enum.GetValues<ChatMsg>().Where(k => k is > ChatMsg.Hello and < ChatMsg.Welcome).ToArray();
        foreach (var kind in kinds) raw.Send(kind, _ => { });
        raw.Run();

        // Read and found short, not turned away as a type the service does not know.
        Assert.Equal(kinds, raw.Errors.Select(e => e.Op));
        Assert.All(raw.Errors, e => Assert.Contains("truncated", e.Reason));
    }

    /// <summary>
    /// Each row holds the case name used by the switch, the text expected, and whether the
    /// connection is closed. The text is looked for in the close reason if it is, and among the
    /// error replies if not. A new row needs a branch in the switch, or nothing is sent for it.
    /// </summary>
    public static TheoryData<string, string, bool> BadInput => new()
    {
        { "newer protocol", "speaks chat protocol 3 and the server 2", true },
        { "hello cut short", "unreadable hello", true },
        { "empty hello", "unreadable hello", true },
        { "publish before hello", "say hello first", false },
        { "unknown type", "unknown message type 200", false },
        { "room hello", "this is the chat service", true },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_a_reason_and_the_service_carries_on(string what, string says, bool closes)
    {
        var rig = new ChatRig();
        var ann = rig.InChannel("arena", "Ann")[0];
        var raw = new RawChatPeer(rig);
        switch (what)
        {
            case "newer protocol": raw.Send(RawChatPeer.HelloAs("Raw", version: 3)); break;
            // Only the version is written, so the hello ends before its remaining fields.
            case "hello cut short": raw.Send(ChatMsg.Hello, w => w.WriteVarUInt(ChatWire.Version)); break;
            case "empty hello": raw.Send(ChatMsg.Hello, _ => { }); break;
            case "publish before hello": SubscribeRaw(raw, "arena"); break;
            case "unknown type":
                // The hello comes first so that the reply is about the unknown type and not about
                // a missing hello.
                raw.Hello("Raw");
                raw.Send((ChatMsg)200, _ => { });
                break;
            case "room hello": raw.Send((ChatMsg)1, w => w.WriteVarUInt(1)); break;
        }
        raw.Run();

        if (closes)
        {
            Assert.True(raw.Closed);
            Assert.Contains(says, raw.CloseReason);
        }
        else
        {
            Assert.False(raw.Closed);
            Assert.Contains(raw.Errors, e => e.Reason.Contains(says));
        }
        ann.Client.Publish("arena", "unbothered");
        rig.Run();
        Assert.Equal(["arena Ann: unbothered"], ann.Log.Received);
    }
}
