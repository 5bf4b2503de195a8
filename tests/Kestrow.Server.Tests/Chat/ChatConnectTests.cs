/*
 * Drives chat connection attempts that are bound to fail and checks that each one ends
 * disconnected with a reason the caller can read. A chat client reports its failure through the
 * listener, as an Error in the debug output together with the disconnect notice, while the room
 * client passes the reason to its Disconnected event. Nothing here runs in the background, so a
 * result appears only after the clients have been serviced and their network or clock stepped.
 */
using Kestrow.Net.Chat;
using Kestrow.Net;
using Kestrow.Server.InMemory;

namespace Kestrow.Server.Tests.Chat;

public class ChatConnectTests
{
    [Fact]
    public void An_unknown_application_id_is_refused_and_reported_through_debug_output()
    {
        var rig = new ChatRig();
        var good = rig.InChannel("arena", "Ann")[0];
        var stranger = rig.Start("Eve", appId: "someone-elses-app");
        rig.Settle(() => stranger.Log.Disconnected);
        good.Client.Publish("arena", "still here");
        rig.Run();

        var (level, text) = Assert.Single(stranger.Log.Debug);
        Assert.Equal(ChatDebugLevel.Error, level);
        Assert.Contains("unknown chat application id 'someone-elses-app'", text);
        Assert.Equal(ChatState.Disconnected, stranger.Client.State);
        Assert.Equal(DisconnectCause.Rejected, stranger.Client.LastDisconnectCause);
        // The check compares whole entries, so "disconnected" in the log does not count as
        // "connected".
        Assert.DoesNotContain("connected", stranger.Log.Lines);
        Assert.Equal(["arena Ann: still here"], good.Log.Received);
    }

    [Fact]
    public void Each_service_tells_a_client_of_the_other_that_it_came_to_the_wrong_port()
    {
        var rooms = new InMemoryRoomHub();
        var chatLog = new ChatLog();
        var chat = new ChatClient(chatLog, ChatProtocol.InMemory(rooms.Network), rooms.Clock);
        chat.Connect(ChatSettings.DefaultAppId, "0.1", "Ann", rooms.Server.ChatTickets.Issue("Ann", 1));
        // This client was built by hand, so the condition services it each time the room hub
        // checks whether to stop.
        Assert.True(rooms.RunUntil(() =>
        {
            chat.Service();
            return chatLog.Disconnected;
        }));
        Assert.Contains(chatLog.Debug, d => d.Level == ChatDebugLevel.Error && d.Text.Contains("answers as a room service"));

        var rig = new ChatRig();
        var room = new RoomClient(new RoomClientSettings { SendRate = 0 }, rig.Hub.Clock) { NickName = "Bob" };
        string? reason = null;
        room.Disconnected += (_, r) => reason = r;
        room.Connect(rig.Hub.Network.Connect(), "0.1");
        // The rig steps the chat hub while the condition services the room client, which no hub
        // drives.
        rig.Settle(() =>
        {
            room.Service();
            return reason is not null;
        });
        Assert.Contains("this is the chat service", reason);
    }

    [Fact]
    public void A_service_that_never_answers_is_given_up_on_with_a_reason()
    {
        var rig = new ChatRig();
        var log = new ChatLog();
        // Nothing pumps this network, so the hello is never answered.
        var client = new ChatClient(log, ChatProtocol.InMemory(new Net.Transport.InMemoryNetwork(rig.Hub.Clock)), rig.Hub.Clock)
        {
            ConnectTimeout = 3,
        };
        client.Connect(ChatSettings.DefaultAppId, "0.1", "Ann", rig.Ticket("Ann"));
        // The loop allows 300 × 0.05 = 15 clock seconds, five times the timeout, so a client that
        // never gives up fails the test instead of hanging it.
        for (int i = 0; i < 300 && !log.Disconnected; i++)
        {
            client.Service();
            rig.Hub.Clock.Advance(0.05);
        }
        Assert.True(log.Disconnected);
        Assert.Contains(log.Debug, d => d.Level == ChatDebugLevel.Error && d.Text.Contains("no answer from the chat service"));
        Assert.Equal(ChatState.Disconnected, client.State);
    }
}
