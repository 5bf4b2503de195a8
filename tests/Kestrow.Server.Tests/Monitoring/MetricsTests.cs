/*
 * Compares what the room and chat meters report with a short session whose traffic is known. Each
 * test attaches a MeterReader to the server's own meter before any client connects, so its sums
 * start with the first message, then plays out joins, calls and refusals. Observe has to be called
 * before reading gauges, since observable instruments report only when asked.
 */
using Kestrow.Net;
using Kestrow.Server.Chat;
using Kestrow.Server.Monitoring;
using Kestrow.Server.Rooms;
using Kestrow.Server.Tests.Chat;

namespace Kestrow.Server.Tests.Monitoring;

public class MetricsTests
{
    [Fact]
    public void A_room_session_shows_in_the_room_meter_with_refusals_counted_by_reason()
    {
        // Three players and the lost client fill the four sessions, so the late client is the
        // fifth and is refused.
        var rig = new Rig(options: new RoomServerOptions { MaxSessions = 4 });
        using var meter = new MeterReader(rig.Hub.Server.Metrics.Meter);
        Assert.Equal(ServiceMetrics.RoomMeterName, rig.Hub.Server.Metrics.Meter.Name);

        var players = rig.Room(3);
        // The call gives the server something to relay, which the check on the relay delay
        // histogram needs.
        players[0].SendRpc(1, "Ping", RpcTarget.Others);
        var lost = rig.Connect("lost");
        // True only means that the request was accepted for sending; the refusal comes back while
        // the rig runs. The client stays connected and keeps its session.
        Assert.True(lost.JoinRoom("nowhere"));
        rig.Run();
        var late = rig.Hub.CreateClient("late");
        rig.Settle(() => late.State == ClientState.Disconnected);

        Assert.Equal(DisconnectCause.Rejected, late.LastDisconnectCause);
        Assert.StartsWith("The server is full", late.LastDisconnectReason);
        meter.Observe();
        Assert.Equal(4, meter.Value("kestrow.rooms.clients"));
        Assert.Equal(1, meter.Value("kestrow.rooms.rooms"));
        Assert.Equal(1, meter.Value("kestrow.rooms.refusals", ServiceMetrics.ServerFull));
        Assert.Equal(1, meter.Value("kestrow.rooms.refusals", "room_not_found"));
        var stats = rig.Hub.Server.Stats;
        Assert.Equal(stats.MessagesIn, meter.Value("kestrow.rooms.messages.in"));
        Assert.Equal(stats.MessagesOut, meter.Value("kestrow.rooms.messages.out"));
        // Four hellos, one creation with two joins, and the call with the failed join make at
        // least 9; other traffic may add to that.
        Assert.True(meter.Value("kestrow.rooms.messages.in") >= 4 + 3 + 2, "each hello, the creation and joins, the call and the failed join");
        Assert.True(meter.Value("kestrow.rooms.bytes.in") > 0 && meter.Value("kestrow.rooms.bytes.out") > 0);
        Assert.True(meter.Records("kestrow.rooms.relay.delay") > 0);

        // Disconnecting gives up a session, leaving a room does not, so the client count goes from
        // 4 to 3 rather than 2.
        players[2].Disconnect();
        players[1].LeaveRoom();
        rig.Run(1);
        Assert.Equal(3, meter.Observe().Value("kestrow.rooms.clients"));
        // The other two players are already out, so this empties the room and the server must drop
        // it.
        players[0].LeaveRoom();
        rig.Run(1);
        Assert.Equal(0, meter.Observe().Value("kestrow.rooms.rooms"));
    }

    [Fact]
    public void A_chat_session_shows_in_the_chat_meter()
    {
        var rig = new ChatRig(new ChatServerOptions { MaxSessions = 2 });
        using var meter = new MeterReader(rig.Hub.Server.Metrics.Meter);
        Assert.Equal(ServiceMetrics.ChatMeterName, rig.Hub.Server.Metrics.Meter.Name);

        var stranger = rig.Start("eve", appId: "someone-elses-app");
        // The stranger has to be gone before the users connect, as there are only two sessions.
        rig.Settle(() => stranger.Log.Disconnected, "the stranger was not turned away");
        var users = rig.InChannel("lobby", "ann", "bob");
        Assert.True(users[0].Client.Publish("lobby", "hello"));
        // The call returns true although no such user is online; the refusal is counted later, as
        // user_offline.
        Assert.True(users[1].Client.SendPrivateMessage("nobody", "are you there?"));
        // Ann and bob hold both sessions, so this one is refused as server_full and never gets to
        // chat.
        var third = rig.Start("cyd");
        rig.Run(1);

        Assert.False(third.Client.CanChat);
        meter.Observe();
        Assert.Equal(2, meter.Value("kestrow.chat.clients"));
        Assert.Equal(1, meter.Value("kestrow.chat.channels"));
        Assert.Equal(1, meter.Value("kestrow.chat.refusals", ServiceMetrics.ServerFull));
        Assert.Equal(1, meter.Value("kestrow.chat.refusals", "user_offline"));
        Assert.Equal(1, meter.Value("kestrow.chat.refusals", "unknown_app_id"));
        // Two connects, two subscribes, the line and the private message make at least 6.
        Assert.True(meter.Value("kestrow.chat.messages.in") >= 2 + 2 + 2, "connects, subscribes, the line and the private message");
        Assert.True(meter.Value("kestrow.chat.messages.out") >= 2, "the line reached both subscribers");
        Assert.True(meter.Value("kestrow.chat.bytes.out") > 0);
    }
}
