/*
 * Checks that trouble with one session stays with that session. The first class drives the servers
 * directly, without a network: OnOpen registers a fake link and returns an id, OnReceive feeds it
 * a frame, and Tick or Shutdown sends what is queued. FaultyClock and Link can be told to throw,
 * so a fault can be placed in a chosen step. ClientCloseRaceTests looks at the client's side,
 * where a welcome and a close arrive together.
 */
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

public class FaultContainmentTests
{
    private sealed class FaultyClock : IClock
    {
        public double Time;
        public bool Fail;
        /// <summary>
        /// While Fail is set, any server code that reads the time throws, which puts a fault inside
        /// message handling without a malformed frame.
        /// </summary>
        public double Now => Fail ? throw new InvalidOperationException("clock fault") : Time;
    }

    private sealed class Link : ISessionLink
    {
        public int FramesSent;
        public bool Throws;
        /// <summary>
        /// The backlog is a fixed number set by the test; sending neither raises nor drains it.
        /// </summary>
        public int Queued;
        public int QueuedReliablePackets => Queued;
        public DisconnectCause? ClosedWith;
        public string Reason = "";

        public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            if (Throws) throw new InvalidOperationException("send fault");
            FramesSent++;
        }

        public void Close(DisconnectCause cause, string reason) => (ClosedWith, Reason) = (cause, reason);
    }

    /// <summary>
    /// Builds a frame holding one message with a type and no body.
    /// </summary>
    private static byte[] Frame(MsgType type)
    {
        var frame = new FrameBuilder();
        frame.BeginMessage(type);
        frame.EndMessage(ushort.MaxValue);
        return frame.Span.ToArray();
    }

    [Fact]
    public void A_message_that_faults_inside_the_server_closes_only_its_own_session()
    {
        var clock = new FaultyClock { Time = 1 };
        var server = new RoomServer(clock: clock);
        var (bad, good) = (new Link(), new Link());
        int badId = server.OnOpen(bad), goodId = server.OnOpen(good);

        clock.Fail = true;
        server.OnReceive(badId, Frame(MsgType.Ping), NetChannel.Reliable); // must not throw
        clock.Fail = false;

        Assert.Equal(DisconnectCause.ProtocolViolation, bad.ClosedWith);
        Assert.Contains("could not handle", bad.Reason);
        Assert.Null(good.ClosedWith);
        // The same message now succeeds for the other session, so the earlier failure was the
        // clock's and left the server usable.
        server.OnReceive(goodId, Frame(MsgType.Ping), NetChannel.Reliable);
        server.Tick();
        Assert.Null(good.ClosedWith);
        Assert.Equal(1, server.Stats.Sessions);
    }

    [Fact]
    public void A_send_that_faults_during_the_tick_or_the_shutdown_closes_only_that_session()
    {
        var server = new RoomServer(clock: new FaultyClock { Time = 1 });
        var (bad, good) = (new Link(), new Link());
        int badId = server.OnOpen(bad), goodId = server.OnOpen(good);
        server.OnReceive(badId, Frame(MsgType.JoinLobby), NetChannel.Reliable); // queues an error for the tick
        server.OnReceive(goodId, Frame(MsgType.JoinLobby), NetChannel.Reliable);
        // Set only after both messages are in, so the fault comes when the tick sends, not while
        // receiving.
        bad.Throws = true;

        server.Tick(); // must not throw

        Assert.Equal(DisconnectCause.ProtocolViolation, bad.ClosedWith);
        Assert.Null(good.ClosedWith);
        Assert.True(good.FramesSent > 0);
        Assert.Equal(1, server.Stats.Sessions);

        good.Throws = true;
        server.OnReceive(goodId, Frame(MsgType.JoinLobby), NetChannel.Reliable);
        server.Shutdown("the server is shutting down"); // must not throw either
        // The session is counted out even though its last send threw.
        Assert.Equal(0, server.Stats.Sessions);
    }

    /// <summary>Both services bound what they hold for one client.</summary>
    public static TheoryData<string> Services => new() { "rooms", "chat" };

    [Theory, MemberData(nameof(Services))]
    public void A_client_that_falls_too_far_behind_is_closed_and_the_others_are_served(string service)
    {
        var clock = new FaultyClock { Time = 1 };
        // Both services are driven through this interface, so only the setup differs and the
        // checks below hold for either.
        IServerEndpoint server;
        Action tick;
        byte[] asks;
        if (service == "rooms")
        {
            var rooms = new RoomServer(new RoomServerOptions { MaxQueuedReliablePackets = 100 }, clock);
            (server, tick, asks) = (rooms, rooms.Tick, Frame(MsgType.JoinLobby));
        }
        else
        {
            var chat = new ChatServer(new ChatServerOptions { MaxQueuedReliablePackets = 100 }, clock);
            // Anything before the hello is refused with a reason.
            var frame = new FrameBuilder();
            frame.Append([(byte)ChatMsg.Subscribe]);
            (server, tick, asks) = (chat, chat.Tick, frame.Span.ToArray());
        }
        // 101 is one above the limit of 100 set for both services, while the other link reports no
        // backlog at all.
        var (slow, good) = (new Link { Queued = 101 }, new Link());
        foreach (int id in new[] { server.OnOpen(slow), server.OnOpen(good) }) server.OnReceive(id, asks, NetChannel.Reliable);
        tick();

        Assert.Equal(DisconnectCause.ProtocolViolation, slow.ClosedWith);
        Assert.Contains("behind", slow.Reason);
        // The slow client is closed before the tick sends it anything, so its backlog does not
        // grow further.
        Assert.Equal(0, slow.FramesSent);
        Assert.Null(good.ClosedWith);
        Assert.True(good.FramesSent > 0);
    }
}


public class ClientCloseRaceTests
{
    [Fact]
    public void A_welcome_and_a_close_in_one_poll_end_disconnected_with_the_servers_reason()
    {
        var rig = new Rig();
        var c = rig.Hub.CreateClient("Ana");
        (DisconnectCause Cause, string Reason)? seen = null;
        int connectedNotices = 0;
        c.Disconnected += (cause, reason) => seen = (cause, reason);
        c.ConnectedToMaster += () => connectedNotices++;

        // The server answers the hello and goes away before the client polls again.
        rig.Settle(() => rig.Hub.Server.Stats.Sessions == 1 && rig.Hub.Network.PacketsDelivered >= 1);
        // By now the server has a session and its answer is under way, so the close follows right
        // behind the welcome.
        rig.Hub.Server.Shutdown("the server is shutting down");
        rig.Settle(() => seen is not null);

        Assert.Equal((DisconnectCause.ServerShutdown, "the server is shutting down"), seen!.Value);
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.False(c.IsConnectedAndReady);
        // The close wins over the welcome: the client never announces a connection that has
        // already ended.
        Assert.Equal(0, connectedNotices);
    }
}
