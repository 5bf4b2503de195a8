/*
 * Takes clients through the life of a room: creating it, joining by name or at random, leaving,
 * being kicked, the change of master and the shutdown of the server. Calls such as CreateRoom and
 * LeaveRoom only start the work, so the tests subscribe to an event or watch a state and let the
 * rig run until it changes. Outcomes are caught in nullable variables that stay null until the
 * handler fires, which gives the rig a condition to wait for.
 */
using Kestrow.Net;

namespace Kestrow.Server.Tests;

public class RoomLifecycleTests
{
    [Fact]
    public void Creator_is_master_and_joiners_get_increasing_actor_numbers()
    {
        var rig = new Rig();
        var host = rig.Connect("Host");
        var hostLog = new Recorder(host);
        Assert.True(host.CreateRoom("arena", new RoomOptions { MaxPlayers = 4, CustomProperties = { { "map", 2 } } }));
        // The state has to move during the call, before the hub has run a step.
        Assert.Equal(ClientState.ConnectingToGameServer, host.State);
        rig.Settle(() => host.InRoom);
        var guest = rig.Connect("Guest");
        guest.JoinRoom("arena");
        rig.Settle(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2);

        Assert.True(host.IsMasterClient);
        Assert.False(guest.IsMasterClient);
        Assert.Equal(1, host.LocalPlayer.ActorNumber);
        Assert.Equal(2, guest.LocalPlayer.ActorNumber);
        Assert.Equal(2, guest.CurrentRoom!.CustomProperties["map"]);
        // Players are listed in the order they joined, also for the one who came last.
        Assert.Equal(["Host", "Guest"], guest.PlayerList.Select(p => p.NickName));
        Assert.True(guest.CurrentRoom.GetPlayer(1)!.IsMasterClient);
        // The creator becomes master without a notice, so only its own join and the guest's
        // arrival are logged.
        Assert.Equal(["joined", "entered:2"], hostLog.Lines);
    }

    [Fact]
    public void Unnamed_rooms_get_unique_names_and_a_taken_name_fails()
    {
        var rig = new Rig();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        var c = rig.Connect("C");
        // Null and the empty string both ask for a generated name, and the two names must differ.
        a.CreateRoom(null);
        b.CreateRoom("");
        rig.Settle(() => a.InRoom && b.InRoom);
        Assert.NotEqual(a.CurrentRoom!.Name, b.CurrentRoom!.Name);

        ErrorCode? failed = null;
        c.CreateRoomFailed += (code, _) => failed = code;
        c.CreateRoom(a.CurrentRoom.Name);
        rig.Settle(() => failed is not null);
        Assert.Equal(ErrorCode.RoomNameTaken, failed);
        // A refused creation puts the client back where it was, connected and ready for another
        // try.
        Assert.Equal(ClientState.ConnectedToMaster, c.State);
        Assert.True(c.IsConnectedAndReady);
    }

    [Theory]
    [InlineData("missing", ErrorCode.RoomNotFound)]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("closed", ErrorCode.RoomClosed)]
    public void Joining_by_name_fails_with_a_reason(string room, ErrorCode expected)
    {
        // The three cases share one setup. The room "missing" is never created, "full" is filled
        // by its owner alone, and "closed" has three places free, so that only being closed can
        // keep the joiner out.
        var rig = new Rig();
        var owner = rig.Connect("Owner");
        owner.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        rig.Settle(() => owner.InRoom);
        var owner2 = rig.Connect("Owner2");
        owner2.CreateRoom("closed", new RoomOptions { MaxPlayers = 4 });
        rig.Settle(() => owner2.InRoom);
        owner2.SetRoomOpen(false);
        // Nothing signals here that the closing has been handled, so the server gets a moment for
        // it before the joiner asks.
        rig.Run(0.2);

        var joiner = rig.Connect("Joiner");
        ErrorCode? failed = null;
        joiner.JoinRoomFailed += (code, _) => failed = code;
        joiner.JoinRoom(room);
        rig.Settle(() => failed is not null);
        Assert.Equal(expected, failed);
        Assert.False(joiner.InRoom);
    }

    [Fact]
    public void Join_random_matches_lobby_visible_properties_only()
    {
        var rig = new Rig();
        var custom = rig.Connect("Custom");
        // This room publishes the key with the wrong value; the next one has the right value but
        // does not publish it. Neither may match the search.
        custom.CreateRoom("custom", new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = { { "isInMatchmaking", false } },
            LobbyProperties = ["isInMatchmaking"],
        });
        var hidden = rig.Connect("Hidden");
        hidden.CreateRoom("hiddenKey", new RoomOptions { MaxPlayers = 4, CustomProperties = { { "isInMatchmaking", true } } });
        rig.Settle(() => custom.InRoom && hidden.InRoom);

        var seeker = rig.Connect("Seeker");
        (ErrorCode Code, string Text)? failed = null;
        seeker.JoinRandomFailed += (code, text) => failed = (code, text);
        seeker.JoinRandomRoom(new PropertyTable { { "isInMatchmaking", true } });
        rig.Settle(() => failed is not null);
        Assert.Equal(ErrorCode.NoMatchFound, failed!.Value.Code);
        Assert.True(seeker.IsConnectedAndReady);

        var mm = rig.Connect("Matchmaker");
        // Now a room that publishes the key as true. Its map is neither published nor asked for
        // and must not prevent the match.
        mm.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = { { "isInMatchmaking", true }, { "map", 1 } },
            LobbyProperties = ["isInMatchmaking"],
        });
        rig.Settle(() => mm.InRoom);
        seeker.JoinRandomRoom(new PropertyTable { { "isInMatchmaking", true } });
        rig.Settle(() => seeker.InRoom);
        // The matchmaker chose no name, so the room is recognised by the one it was given.
        Assert.Equal(mm.CurrentRoom!.Name, seeker.CurrentRoom!.Name);
    }

    [Fact]
    public void Join_random_skips_full_and_closed_rooms()
    {
        var rig = new Rig();
        var full = rig.Connect("F");
        full.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var closed = rig.Connect("C");
        // Three places stay free here, so it is the closing alone that rules this room out.
        closed.CreateRoom("closed", new RoomOptions { MaxPlayers = 4 });
        rig.Settle(() => full.InRoom && closed.InRoom);
        closed.SetRoomOpen(false);
        rig.Run(0.1);
        var seeker = rig.Connect("S");
        ErrorCode? failed = null;
        seeker.JoinRandomFailed += (code, _) => failed = code;
        // Without a filter, properties can't be the cause of the failure.
        seeker.JoinRandomRoom();
        rig.Settle(() => failed is not null);
        Assert.Equal(ErrorCode.NoMatchFound, failed);
    }

    [Fact]
    public void Leaving_returns_to_master_and_others_see_the_departure()
    {
        var rig = new Rig();
        // A tuple is evaluated from left to right, so Room has connected both clients before
        // Clients[1] is read.
        var (a, b) = (rig.Room(2)[0], rig.Hub.Clients[1]);
        var aLog = new Recorder(a);
        bool backOnMaster = false;
        b.ConnectedToMaster += () => backOnMaster = true;
        LeaveCause? cause = null;
        b.LeftRoom += c => cause = c;

        Assert.True(b.LeaveRoom());
        Assert.Equal(ClientState.DisconnectingFromGameServer, b.State);
        // Waits for both sides, since the leaver's notice and the other player's new count are
        // separate events.
        rig.Settle(() => cause is not null && a.CurrentRoom!.PlayerCount == 1);
        Assert.Equal(LeaveCause.Requested, cause);
        Assert.True(backOnMaster);
        Assert.Equal(ClientState.ConnectedToMaster, b.State);
        Assert.Null(b.CurrentRoom);
        // The one who leaves is not the master, so no master line follows.
        Assert.Equal(["playerLeft:2"], aLog.Lines);

        a.LeaveRoom();
        rig.Settle(() => a.State == ClientState.ConnectedToMaster);
        // The room is gone from the server once its last player has left.
        Assert.Equal(0, rig.Hub.Server.Stats.Rooms);
    }

    [Fact]
    public void Master_passes_to_the_lowest_remaining_actor()
    {
        var rig = new Rig();
        var c = rig.Room(4);
        // The recorders belong to actors 2, 3 and 4, the ones who stay.
        var logs = c.Skip(1).Select(x => new Recorder(x)).ToArray();
        c[0].LeaveRoom();
        rig.Settle(() => c.Skip(1).All(x => x.CurrentRoom!.MasterClientId == 2));
        Assert.True(c[1].IsMasterClient);
        // Each of them hears of the departure first and of the new master second, and the new
        // master itself is told as well.
        foreach (var log in logs) Assert.Equal(["playerLeft:1", "master:2"], log.Lines);

        // A disconnect counts the same as a leave.
        c[1].Disconnect();
        rig.Settle(() => c[2].IsMasterClient);
        Assert.Equal(3, c[3].MasterClient!.ActorNumber);
    }

    [Fact]
    public void Kick_is_master_only()
    {
        var rig = new Rig();
        var c = rig.Room(3);
        var guestLog = new Recorder(c[1]);
        // A guest learns from the return value that it may not kick.
        Assert.False(c[1].Kick(3));

        Assert.True(c[0].Kick(3));
        LeaveCause? cause = null;
        // Subscribing after the call is early enough, as the notice comes only while the hub runs.
        c[2].LeftRoom += x => cause = x;
        rig.Settle(() => cause is not null && c[1].CurrentRoom!.PlayerCount == 2);
        Assert.Equal(LeaveCause.Kicked, cause);
        Assert.Contains("playerLeft:3", guestLog.Lines);
    }

    [Fact]
    public void Different_game_versions_never_see_each_others_rooms()
    {
        var rig = new Rig();
        var old = rig.Connect("Old", "0.1");
        old.CreateRoom("arena");
        rig.Settle(() => old.InRoom);
        var newer = rig.Connect("New", "0.2");
        ErrorCode? failed = null;
        newer.JoinRoomFailed += (code, _) => failed = code;
        newer.JoinRoom("arena");
        rig.Settle(() => failed is not null);
        // A room of this very name exists, but for version 0.1, so it is reported as not found and
        // not as a mismatch.
        Assert.Equal(ErrorCode.RoomNotFound, failed);
        // The name is free in this version, although the other version's arena is still in use.
        newer.CreateRoom("arena");
        rig.Settle(() => newer.InRoom);
    }

    [Fact]
    public void Server_shutdown_disconnects_clients_with_the_cause()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        (DisconnectCause Cause, string Reason)? seen = null;
        c[1].Disconnected += (cause, reason) => seen = (cause, reason);
        rig.Hub.Server.Shutdown("maintenance");
        rig.Settle(() => seen is not null);
        Assert.Equal(DisconnectCause.ServerShutdown, seen!.Value.Cause);
        // The text given to Shutdown reaches the client unchanged.
        Assert.Equal("maintenance", seen.Value.Reason);
        Assert.Equal(ClientState.Disconnected, c[1].State);
        Assert.False(c[1].InRoom);
    }
}
