using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

public class FaultContainmentTests
{
    private sealed class FaultyClock : IClock
    {
        public double Time;
        public bool Fail;
        public double Now => Fail ? throw new InvalidOperationException("clock fault") : Time;
    }

    private sealed class Link : ISessionLink
    {
        public int FramesSent;
        public DisconnectCause? ClosedWith;
        public string Reason = "";
        public void Send(ReadOnlySpan<byte> frame, NetChannel channel) => FramesSent++;
        public void Close(DisconnectCause cause, string reason) => (ClosedWith, Reason) = (cause, reason);
    }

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
        server.OnReceive(goodId, Frame(MsgType.Ping), NetChannel.Reliable);
        server.Tick();
        Assert.Null(good.ClosedWith);
        Assert.Equal(1, server.Stats.Sessions);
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
        rig.Hub.Server.Shutdown("the server is shutting down");
        rig.Settle(() => seen is not null);

        Assert.Equal((DisconnectCause.ServerShutdown, "the server is shutting down"), seen!.Value);
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.False(c.IsConnectedAndReady);
        Assert.Equal(0, connectedNotices);
    }
}
