/*
 * Checks the single request that joins a random matching room or else makes one, seen from
 * RoomClients and from the server's room count. Clients connect through a Rig, send their
 * requests, and Settle then runs the rig until a condition holds, so requests made before one
 * Settle compete with each other. Matchmaking is the filter and NewRoom the options for a room
 * that would satisfy it.
 */
using Kestrow.Net;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

public class JoinRandomOrCreateTests
{
    private static PropertyTable Matchmaking => new() { { "isInMatchmaking", true } };

    /// <summary>
    /// The nested braces add to the table RoomOptions already holds, while LobbyProperties is
    /// replaced. Only isInMatchmaking is listed for the lobby, and it is the one key Matchmaking
    /// filters on.
    /// </summary>
    private static RoomOptions NewRoom(byte maxPlayers = 4) => new()
    {
        MaxPlayers = maxPlayers,
        CustomProperties = { { "isInMatchmaking", true }, { "started", false } },
        LobbyProperties = ["isInMatchmaking"],
    };

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Players_who_look_at_the_same_moment_end_up_in_one_room_with_one_master(int players)
    {
        var rig = new Rig();
        var clients = Enumerable.Range(1, players).Select(i => rig.Connect($"P{i}")).ToArray();
        // Everyone asks before the rig settles, so nobody has a room to find yet. With five
        // players the first request must make the room and the other four must land in it.
        foreach (var c in clients) Assert.True(c.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom(8)));
        rig.Settle(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == players));

        Assert.Single(clients.Select(c => c.CurrentRoom!.Name).Distinct());
        Assert.Single(clients, c => c.IsMasterClient);
        Assert.True(clients[0].IsMasterClient);
        // Counted on the server, where a surplus room left behind by a race would show even if no
        // client were in it.
        Assert.Equal(1, rig.Hub.Server.Stats.Rooms);
        // Reads the room through the last client, which joined it, so the options must have
        // travelled from the creator by way of the server.
        var room = clients[^1].CurrentRoom!;
        Assert.Equal((8, true), (room.MaxPlayers, (bool)room.CustomProperties["isInMatchmaking"]!));
        Assert.Equal(["isInMatchmaking"], room.LobbyProperties);
    }

    [Fact]
    public void A_matching_room_is_joined_and_full_closed_or_unmatched_rooms_lead_to_a_new_one()
    {
        var rig = new Rig();
        var custom = rig.Connect("Custom");
        // This room is open and has three free seats, so only the property value false keeps the
        // seeker out.
        custom.CreateRoom("custom", new RoomOptions { MaxPlayers = 4, CustomProperties = { { "isInMatchmaking", false } }, LobbyProperties = ["isInMatchmaking"] });
        var full = rig.Connect("Full");
        // This room matches the filter, but its creator takes the only seat.
        full.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom(1));
        rig.Settle(() => custom.InRoom && full.InRoom);

        var seeker = rig.Connect("Seeker");
        seeker.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom());
        rig.Settle(() => seeker.InRoom);
        Assert.NotEqual("custom", seeker.CurrentRoom!.Name);
        Assert.NotEqual(full.CurrentRoom!.Name, seeker.CurrentRoom.Name);
        Assert.True(seeker.IsMasterClient);

        var second = rig.Connect("Second");
        second.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom());
        rig.Settle(() => second.InRoom);
        Assert.Equal(seeker.CurrentRoom.Name, second.CurrentRoom!.Name);

        // Two of the four seats are still free and the properties match, so being closed is the
        // only reason for the third player to be turned elsewhere.
        seeker.SetRoomOpen(false);
        // Gives the closing time to take effect before the third player asks.
        rig.Run(0.1);
        var third = rig.Connect("Third");
        third.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom());
        rig.Settle(() => third.InRoom);
        Assert.NotEqual(seeker.CurrentRoom.Name, third.CurrentRoom!.Name);
        // The four are the custom room, the full one, the seeker's and the third player's; the
        // second player added none.
        Assert.Equal(4, rig.Hub.Server.Stats.Rooms);
    }

    [Fact]
    public void When_no_room_can_be_made_the_caller_is_told_why_and_stays_ready()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxRoomsPerVersion = 1 });
        var first = rig.Connect("First");
        // The one room allowed is also full, so the late client can neither join nor create.
        first.CreateRoom("only", new RoomOptions { MaxPlayers = 1 });
        rig.Settle(() => first.InRoom);

        var late = rig.Connect("Late");
        (ErrorCode Code, string Text)? failed = null;
        late.JoinRandomOrCreateFailed += (code, text) => failed = (code, text);
        late.JoinRandomOrCreateRoom(Matchmaking, 0, NewRoom());
        rig.Settle(() => failed is not null);

        Assert.Equal(ErrorCode.ServerFull, failed!.Value.Code);
        Assert.Contains("try again later", failed.Value.Text);
        Assert.Equal(ClientState.ConnectedToMaster, late.State);
        Assert.False(late.InRoom);
    }

    [Fact]
    public void A_name_for_the_room_to_be_made_is_refused()
    {
        var rig = new Rig();
        var raw = new RawPeer(rig);
        // Sent as a raw message because the client call used above takes no room name.
        raw.Send(new JoinRandomOrCreateMsg(new PropertyTable(), 0, new RoomRequest("my-room", 4, true, true, false, new PropertyTable(), [], null)));
        Assert.Equal([ErrorCode.InvalidArguments], raw.Errors());
        Assert.Equal(0, rig.Hub.Server.Stats.Rooms);
    }
}
