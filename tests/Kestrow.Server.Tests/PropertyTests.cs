/*
 * Follows property writes from the client that makes them to everyone else. A writer changes its
 * own copy and raises its notice during the call; the written keys then travel through the server,
 * and the others merge them while the hub runs. Recorders and event handlers keep the notices in
 * order, and links with latency let writes cross on the way. The last test looks at room
 * properties from the lobby, where a listing shows just the keys the room has published.
 */
using System.Numerics;
using Kestrow.Net;

namespace Kestrow.Server.Tests;

public class PropertyTests
{
    [Fact]
    public void Writer_sees_its_notice_at_once_and_others_get_only_the_written_keys()
    {
        var rig = new Rig();
        // With no new before the braces, the entries are added to the table that RoomOptions
        // already holds.
        var c = rig.Room(2, new RoomOptions { MaxPlayers = 4, CustomProperties = { { "map", 1 }, { "started", false } } });
        var writer = new Recorder(c[0]);
        var reader = new Recorder(c[1]);

        c[0].SetRoomProperties(new PropertyTable { { "started", true }, { "gameStartTime", 12.5 } });
        // Checked before the hub runs, so the notice must come from the call itself and not from
        // the server's answer.
        Assert.Equal(["room:{started=True, gameStartTime=12.5}"], writer.Lines);
        Assert.Equal(true, c[0].CurrentRoom!.CustomProperties["started"]);

        rig.Run();
        Assert.Equal(["room:{started=True, gameStartTime=12.5}"], reader.Lines);
        // The key that was not written keeps its value, so a write merges into the table and does
        // not replace it.
        Assert.Equal(1, c[1].CurrentRoom!.CustomProperties["map"]);
        // Still one line after the round trip: the writer is not told of its own change a second
        // time.
        Assert.Single(writer.Lines);
    }

    [Fact]
    public void Null_deletes_a_key_everywhere()
    {
        var rig = new Rig();
        var c = rig.Room(2, new RoomOptions { CustomProperties = { { "rankings", new[] { "a" } } } });
        // The deletion comes from the second client, which is not the master, and must take effect
        // for the creator as well.
        c[1].SetRoomProperties(new PropertyTable { { "rankings", null } });
        rig.Run();
        Assert.False(c[0].CurrentRoom!.CustomProperties.ContainsKey("rankings"));
        Assert.False(c[1].CurrentRoom!.CustomProperties.ContainsKey("rankings"));
    }

    [Fact]
    public void Player_properties_of_any_participant_can_be_written_and_notify_with_the_player()
    {
        var rig = new Rig();
        var c = rig.Room(3);
        var log = new Recorder(c[2]);
        // The second client writes to the first one's player while the third one watches, so
        // writer, owner and witness are three different clients.
        var victim = c[1].CurrentRoom!.GetPlayer(1)!;
        Assert.True(victim.SetCustomProperties(new PropertyTable { { "kills", 3 } }));
        rig.Run();
        Assert.Equal(["player1:{kills=3}"], log.Lines);
        Assert.Equal(3, c[0].LocalPlayer.CustomProperties["kills"]);
    }

    [Fact]
    public void Late_joiner_receives_room_and_player_properties()
    {
        var rig = new Rig();
        var c = rig.Room(1);
        c[0].LocalPlayer.SetCustomProperties(new PropertyTable { { "score", -1 }, { "character", 2 } });
        c[0].SetRoomProperties(new PropertyTable { { "botNames", new[] { "Bot1" } } });
        rig.Run();
        var late = rig.Connect("Late");
        late.JoinRoom("arena");
        rig.Settle(() => late.InRoom);
        // InRoom is the sole thing waited for, so the properties must be in place by the time the
        // join counts as done.
        Assert.Equal(new[] { "Bot1" }, late.CurrentRoom!.CustomProperties["botNames"]);
        Assert.Equal(2, late.CurrentRoom.GetPlayer(1)!.CustomProperties["character"]);
    }

    [Fact]
    public void Concurrent_writes_of_one_key_converge_on_the_later_write()
    {
        var rig = new Rig(new Kestrow.Net.Transport.LinkConditions(Latency: 0.03));
        var c = rig.Room(3);
        var seen = c.Select(x => new List<string>()).ToArray();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so a handler that used i would later
            // find 3 in it and index past the array. The copy is fixed for each client.
            int k = i;
            c[i].RoomPropertiesChanged += t => { if (t["botScores"] is Vector3[] v) seen[k].Add($"{v[0].X}"); };
        }
        // Both write before either hears of the other; the server applies the first one it receives first.
        c[0].SetRoomProperties(new PropertyTable { { "botScores", new[] { new Vector3(1, 0, 0) } } });
        c[1].SetRoomProperties(new PropertyTable { { "botScores", new[] { new Vector3(2, 0, 0) } } });
        rig.Run(1);

        var finals = c.Select(x => ((Vector3[])x.CurrentRoom!.CustomProperties["botScores"]!)[0].X).ToArray();
        // Comparing with the first client's value tests that all agree, whichever of 1 and 2 it
        // is.
        Assert.All(finals, f => Assert.Equal(finals[0], f));
        // No client ends on a value it was not last told about.
        for (int i = 0; i < 3; i++) Assert.Equal($"{finals[0]}", seen[i][^1]);
    }

    [Fact]
    public void A_writer_that_rewrites_quickly_never_sees_its_older_value_come_back()
    {
        var rig = new Rig(new Kestrow.Net.Transport.LinkConditions(Latency: 0.05));
        var c = rig.Room(2);
        var values = new List<object?>();
        c[0].RoomPropertiesChanged += t => values.Add(t["n"]);
        c[0].SetRoomProperties(new PropertyTable { { "n", 1 } });
        rig.Hub.Step();
        c[0].SetRoomProperties(new PropertyTable { { "n", 2 } });
        rig.Run(1);
        // Exactly two notices: whatever comes back from the server about the 1 must not raise a
        // third or undo the 2.
        Assert.Equal([1, 2], values);
        Assert.Equal(2, c[1].CurrentRoom!.CustomProperties["n"]);
    }

    [Fact]
    public void Lobby_lists_visible_rooms_with_lobby_keys_and_pushes_changes()
    {
        var rig = new Rig();
        var browser = rig.Connect("Browser");
        var lists = new List<IReadOnlyList<RoomListing>>();
        browser.RoomListUpdated += l => lists.Add(l);
        browser.JoinLobby();
        rig.Settle(() => browser.InLobby && lists.Count == 1);
        Assert.Empty(lists[0]);

        var host = rig.Connect("Host");
        host.CreateRoom("Host", new RoomOptions
        {
            MaxPlayers = 6,
            CustomProperties = { { "map", 3 }, { "secret", 1 }, { "isInMatchmaking", false } },
            LobbyProperties = ["map", "isInMatchmaking"],
        });
        var hidden = rig.Connect("Hidden");
        hidden.CreateRoom("Hidden", new RoomOptions { IsVisible = false });
        // The invisible room is created as well, yet the list must settle at one entry.
        rig.Settle(() => lists.Count >= 2 && lists[^1].Count == 1);
        var listing = Assert.Single(lists[^1]);
        Assert.Equal(("Host", 1, 6, true), (listing.Name, listing.PlayerCount, listing.MaxPlayers, listing.IsOpen));
        // The secret key was not published and is missing; the others come in the order of
        // LobbyProperties.
        Assert.Equal(["map", "isInMatchmaking"], listing.CustomProperties.Keys);

        host.SetRoomOpen(false);
        rig.Settle(() => !browser.RoomList[0].IsOpen);
        // An update brings a new list object, so a list kept from before is not the one the
        // browser now holds.
        Assert.NotSame(lists[^2], browser.RoomList);
    }
}
