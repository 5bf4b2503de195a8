/*
 * Fills the places one network address may hold on the room server or the chat server, then checks
 * that the next request is refused with a readable reason. Clients from a second address show that
 * the limit counts per address and not for the whole server. Most tests drive a simulated hub,
 * where nothing moves until the rig runs or settles, so each action is followed by one of these
 * before its result is read. The last test repeats the connection limit over real UDP sockets on
 * loopback.
 */
using System.Net;
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;
using Kestrow.Server.Hosting;
using Kestrow.Server.Rooms;
using Kestrow.Server.Tests.Chat;

namespace Kestrow.Server.Tests;

/// <summary>One network address cannot take all the connections, rooms or chat channels: it is told why, others are not affected.</summary>
public class AddressLimitTests
{
    private const string Crowd = "203.0.113.7";

    /// <summary>
    /// Connects a client that appears to come from the given address and drives the hub until the
    /// outcome is known. Disconnected also ends the wait, so a refused client is returned for the
    /// caller to inspect.
    /// </summary>
    private static RoomClient ConnectFrom(Rig rig, string nick, string address)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }, rig.Hub.Clock) { NickName = nick };
        c.Connect(rig.Hub.Network.Connect(address), rig.Hub.GameVersion);
        rig.Hub.Attach(c);
        rig.Hub.RunUntil(() => c.State is ClientState.ConnectedToMaster or ClientState.Disconnected);
        return c;
    }

    [Fact]
    public void Connections_past_the_limit_from_one_address_are_refused_with_the_reason_and_a_freed_place_is_taken_again()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxSessionsPerAddress = 3 });
        var crowd = Enumerable.Range(0, 3).Select(i => ConnectFrom(rig, $"C{i}", Crowd)).ToList();
        Assert.All(crowd, c => Assert.Equal(ClientState.ConnectedToMaster, c.State));

        var extra = ConnectFrom(rig, "Extra", Crowd);
        Assert.Equal(ClientState.Disconnected, extra.State);
        Assert.Equal(DisconnectCause.Rejected, extra.LastDisconnectCause);
        Assert.Contains("too many connections from your address", extra.LastDisconnectReason);
        Assert.Equal(ClientState.ConnectedToMaster, ConnectFrom(rig, "Elsewhere", "198.51.100.1").State);

        // The disconnect has to reach the server before the place is free, hence the run before
        // the next attempt. Two of the three places are then taken, and "Again" gets the third.
        crowd[0].Disconnect();
        rig.Run();
        Assert.Equal(ClientState.ConnectedToMaster, ConnectFrom(rig, "Again", Crowd).State);
    }

    [Fact]
    public void Rooms_past_the_limit_from_one_address_are_refused_and_closing_one_frees_its_place()
    {
        // Only rooms are limited to two here, so all three clients connect and the refusal comes
        // at room creation, reported through CreateRoomFailed while the third client stays
        // connected.
        var rig = new Rig(options: new RoomServerOptions { MaxRoomsPerAddress = 2 });
        var crowd = Enumerable.Range(0, 3).Select(i => ConnectFrom(rig, $"C{i}", Crowd)).ToList();
        (ErrorCode, string)? failed = null;
        crowd[2].CreateRoomFailed += (code, text) => failed = (code, text);
        for (int i = 0; i < 3; i++) crowd[i].CreateRoom($"r{i}");
        rig.Run();

        Assert.True(crowd[0].InRoom && crowd[1].InRoom);
        Assert.False(crowd[2].InRoom);
        Assert.Equal(ErrorCode.AddressLimit, failed!.Value.Item1);
        Assert.Contains("your address", failed.Value.Item2);
        var other = rig.Connect("Other");
        other.CreateRoom("mine");
        rig.Settle(() => other.InRoom);

        crowd[0].LeaveRoom();
        rig.Run();
        // One room of this address is left after the leaver's has closed, so this retry is the
        // second of two and passes.
        crowd[2].CreateRoom("r2");
        rig.Settle(() => crowd[2].InRoom);
    }

    /// <summary>
    /// Sends one subscribe request and returns the server's verdict per channel. Counting the
    /// earlier answers first keeps a second call on the same peer from taking an old answer for the
    /// new one.
    /// </summary>
    private static List<(string Name, bool Ok, string Reason)> Subscribe(ChatRig rig, RawChatPeer raw, params string[] channels)
    {
        int before = raw.Received.Count(m => m.Type == ChatMsg.Subscribed);
        raw.Send(new ChatSubscribe(channels, 0));
        rig.Settle(() => { raw.Poll(); return raw.Received.Count(m => m.Type == ChatMsg.Subscribed) > before; });
        var answer = raw.Received.Last(m => m.Type == ChatMsg.Subscribed);
        // A received message holds its type apart from its body, while TryRead wants the type byte
        // in front, so the two are joined again.
        Assert.True(WireMessage.TryRead([(byte)answer.Type, .. answer.Body], out ChatSubscribed subscribed, out string? error), error);
        return subscribed.Results.Select(x => (x.Channel, x.Joined, x.Reason)).ToList();
    }

    [Fact]
    public void Chat_channels_made_from_one_address_are_bounded_while_joining_existing_ones_and_other_addresses_go_on()
    {
        var rig = new ChatRig(new ChatServerOptions { MaxChannelsPerAddress = 3, MaxSessionsPerAddress = 2 });
        var a = new RawChatPeer(rig, Crowd).Hello("a");
        // With a limit of three, c1 to c3 are created and c4 is refused; the other channels in the
        // same request are not affected.
        var got = Subscribe(rig, a, "c1", "c2", "c3", "c4");
        Assert.Equal([true, true, true, false], got.Select(g => g.Ok));
        Assert.Contains("your address", got[3].Reason);

        var b = new RawChatPeer(rig, Crowd).Hello("b");
        // The second session shares the address's count: c1 exists already and costs nothing to
        // join, but c5 would be a fourth channel.
        Assert.Equal([true, false], Subscribe(rig, b, "c1", "c5").Select(g => g.Ok));
        var other = new RawChatPeer(rig, "198.51.100.1").Hello("o");
        Assert.True(Subscribe(rig, other, "c5").Single().Ok);

        // Sessions a and b use up both places of the address, so this peer must not wait for a
        // connection that will not come; the test polls until it is closed.
        var third = new RawChatPeer(rig, Crowd, waitForConnection: false);
        rig.Settle(() => { third.Poll(); return third.Closed; });
        Assert.Contains("too many connections from your address", third.CloseReason);
    }

    [Fact]
    public void Over_udp_connections_past_the_limit_from_one_address_are_turned_away_at_the_handshake()
    {
        // Port 0 lets the system pick a free port, which is why service.Port is read only after
        // Start.
        using var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            StatsInterval = TimeSpan.Zero,
            Rooms = new RoomServerOptions { MaxSessionsPerAddress = 2 },
        });
        service.Start();
        var first = UdpTests.Connect(service.Port, "A");
        var second = UdpTests.Connect(service.Port, "B");
        var third = new RoomClient();
        third.Connect(new UdpClientConnection("127.0.0.1", service.Port, maxConnectAttempts: 3), "test");
        // All three clients are passed in, as the first two must stay connected while the third is
        // turned away; that is asserted below.
        UdpTests.Until(() => third.State == ClientState.Disconnected, first, second, third);
        Assert.Equal(DisconnectCause.Rejected, third.LastDisconnectCause);
        Assert.Contains("too many connections from your address", third.LastDisconnectReason);
        Assert.True(first.IsConnectedAndReady && second.IsConnectedAndReady);
        foreach (var c in new[] { first, second, third }) c.Dispose();
    }
}
