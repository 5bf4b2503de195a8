/*
 * Sends messages at and past the size limits and checks who bears the result: an oversized message
 * closes its sender while the others in the room or channel carry on, and one of exactly the limit
 * still arrives. Hand-written peers do the sending, and LongCall fills a body to a chosen length
 * for them. The property and lobby tests go the other way: they let the server gather more than it
 * can keep or list, then check that a client still reads a smaller result with nothing cut short
 * inside it.
 */
using Kestrow.Net;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

/// <summary>Messages too long for their limits, received or built: never relayed whole, never forging others.</summary>
public class OversizeTests
{
    /// <summary>A call whose string arguments make its body <paramref name="bodyBytes"/> long after the type byte.</summary>
    private static void LongCall(WireWriter w, int bodyBytes)
    {
        // The target counts from here and not from the start of the writer, so the type byte
        // already written is left out. For 16,385 bytes the division below gives five strings:
        // four of 3,990 characters and a last one that takes up the rest.
        int start = w.Length;
        w.WriteVarInt(7);
        w.WriteString("Jumped");
        w.WriteByte((byte)RpcTarget.Others);
        int strings = bodyBytes / 4000 + 1;
        w.WriteVarUInt((uint)strings);
        int left = bodyBytes - (w.Length - start);
        for (int i = 0; i < strings; i++)
        {
            int overhead = 1 + (i == strings - 1 ? 2 : 3);
            // The last string fills what is left, less three bytes kept for what is written around
            // its characters; the others stop at 3,990. The space left is measured from the writer
            // again after each string, so no estimate adds up over the loop.
            int n = i == strings - 1 ? left - overhead : Math.Min(3990, left - overhead - 1);
            n = Math.Max(0, n);
            ValueCodec.Write(w, new string('z', n));
            left = bodyBytes - (w.Length - start);
        }
    }

    [Theory]
    [InlineData(16 * 1024 + 1)]
    [InlineData(65_531)] // relayed with the sender's stamp it would pass 65,535 and its length would wrap
    [InlineData(65_534)]
    public void A_message_over_the_limit_closes_its_sender_and_reaches_nobody(int bodyBytes)
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var raw = new RawPeer(rig);
        raw.JoinRoom("arena");
        rig.Settle(() => c[1].CurrentRoom!.PlayerCount == 3);
        // Attached once the third player is in, so the log starts empty and the departure must be
        // its only line. A relayed call would add an rpc line.
        var log = new Recorder(c[1]);

        raw.Send(MsgType.Rpc, w => LongCall(w, bodyBytes));
        // Called for its steps and polls; the codes it returns are not needed.
        raw.Errors();
        rig.Run();

        Assert.True(raw.Closed);
        // Either wording will do, because the longest bodies may be stopped by another limit than
        // the 16,384 one.
        Assert.Matches("exceeds (the 16384|65536)", raw.CloseReason);
        Assert.Equal([$"playerLeft:3"], log.Lines);
        Assert.True(c[0].IsMasterClient);
        Assert.Equal(ClientState.Joined, c[1].State);
    }

    [Fact]
    public void The_chat_service_closes_a_sender_whose_message_is_over_the_limit_too()
    {
        var rig = new Chat.ChatRig();
        var users = rig.InChannel("lobby", "Ann");
        var raw = new Chat.RawChatPeer(rig).Hello("Raw");
        raw.Send(Net.Chat.ChatMsg.Publish, w =>
        {
            w.WriteString("lobby");
            // The payload alone is one byte over, so the message is too long however little the
            // channel name adds.
            w.WriteBytes(new byte[WireLimits.MaxMessageBytes + 1]);
        });
        // The peer sees its own closing only when it is polled, so the condition has to do that
        // itself.
        rig.Settle(() => { raw.Poll(); return raw.Closed; });
        Assert.Contains("exceeds the 16384", raw.CloseReason);
        Assert.True(users[0].Client.CanChat);
    }

    [Fact]
    public void A_message_at_the_limit_is_relayed()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var raw = new RawPeer(rig);
        raw.JoinRoom("arena");
        rig.Settle(() => c[1].CurrentRoom!.PlayerCount == 3);
        var calls = new List<RpcCall>();
        c[1].RpcReceived += calls.Add;

        // One byte less than the limit, because the type byte counts too: 16,383 and 1 make
        // exactly 16,384.
        raw.Send(MsgType.Rpc, w => LongCall(w, WireLimits.MaxMessageBytes - 1));
        rig.Run();

        Assert.False(raw.Closed);
        Assert.Equal("Jumped", Assert.Single(calls).Method);
    }

    [Fact]
    public void Frames_cannot_carry_a_message_longer_than_their_length_prefix_says()
    {
        var frame = new FrameBuilder();
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.Append(new byte[ushort.MaxValue + 1]));
        frame.Append(new byte[ushort.MaxValue]);
        // The refused append left nothing behind: the frame holds 65,535 bytes and a two-byte
        // length prefix, 65,537 in all.
        Assert.Equal(ushort.MaxValue + 2, frame.Length);
    }

    [Fact]
    public void Room_properties_stop_at_the_budget_and_a_joiner_still_gets_the_whole_room()
    {
        var rig = new Rig();
        var c = rig.Room(1);
        var errors = new List<ErrorCode>();
        c[0].ErrorReceived += (code, _) => errors.Add(code);
        // 24 writes of 3 KB each would make 72 KB of properties.
        for (int i = 0; i < 24; i++)
        {
            c[0].SetRoomProperties(new PropertyTable { { $"blob{i}", new string('p', 3000) } });
            rig.Run(0.1);
        }
        Assert.Contains(ErrorCode.TooLarge, errors);

        var joiner = rig.Connect("Late");
        var joinerErrors = new List<string>();
        joiner.ErrorReceived += (_, text) => joinerErrors.Add(text);
        Assert.True(joiner.JoinRoom("arena"));
        rig.Settle(() => joiner.InRoom);
        rig.Run();
        Assert.Empty(joinerErrors);
        // Read from the late joiner, who knows only what the server sent. Eight entries are
        // already 24,000 characters, more than the 16,384 bytes a client's message may have, and
        // 23 at most means that at least one write was refused.
        var kept = joiner.CurrentRoom!.CustomProperties;
        // Every write the server took, and none it refused (the writer's own copy keeps what it wrote).
        Assert.InRange(kept.Count, 8, 23);
        // Each refusal brings one error, so 5 TooLarge errors would leave 19 entries.
        Assert.Equal(24 - errors.Count(e => e == ErrorCode.TooLarge), kept.Count);
    }

    [Fact]
    public void A_lobby_of_many_rooms_with_large_lobby_properties_still_gets_a_readable_list()
    {
        var rig = new Rig();
        const int rooms = 24; // 24 × 4 KB of lobby properties: more than one message can say
        for (int i = 0; i < rooms; i++)
        {
            var host = rig.Connect($"Host{i}");
            host.CreateRoom($"room{i:00}", new RoomOptions
            {
                MaxPlayers = 4,
                CustomProperties = new PropertyTable { { "map", new string('m', 4000) } },
                LobbyProperties = ["map"],
            });
        }
        rig.Run();
        // The browser connects after the rooms were made, so its very first list already has too
        // much to carry.
        var browser = rig.Connect("Browser");
        var errors = new List<string>();
        browser.ErrorReceived += (_, text) => errors.Add(text);
        IReadOnlyList<RoomListing>? list = null;
        browser.RoomListUpdated += l => list = l;
        browser.JoinLobby();
        rig.Settle(() => list is not null);
        rig.Run();

        Assert.Empty(errors);
        Assert.Equal(ClientState.JoinedLobby, browser.State);
        // The oldest rooms that fit, in order, each listed whole.
        Assert.InRange(list!.Count, 10, rooms - 1);
        // Ten listings would have to be room00 to room09, with no gap where a room was skipped.
        Assert.Equal(Enumerable.Range(0, list.Count).Select(i => $"room{i:00}"), list.Select(r => r.Name));
        Assert.All(list, r => Assert.Equal(4000, ((string)r.CustomProperties["map"]!).Length));
    }

    [Fact]
    public void Asking_for_the_lobby_again_and_again_brings_no_list_per_request()
    {
        var rig = new Rig();
        for (int i = 0; i < 3; i++)
        {
            var host = rig.Connect($"Host{i}");
            host.CreateRoom($"room{i}", new RoomOptions { CustomProperties = new PropertyTable { { "map", new string('m', 4000) } }, LobbyProperties = ["map"] });
        }
        rig.Run();
        var raw = new RawPeer(rig);
        raw.Send(MsgType.JoinLobby);
        raw.Errors();
        // Three rooms of 4,000 characters make each list about 12,000, so one answer for each of
        // these 200 requests would come to some 2.4 million.
        for (int i = 0; i < 200; i++) raw.Send(MsgType.JoinLobby);
        raw.Errors();
        rig.Run(1);
        // Running the rig does not read for this peer, so what came in during that second is
        // collected here before the count.
        raw.Poll();
        Assert.InRange(raw.Received.Count(m => m.Type == MsgType.RoomList), 1, 3);
        Assert.False(raw.Closed);
    }
}
