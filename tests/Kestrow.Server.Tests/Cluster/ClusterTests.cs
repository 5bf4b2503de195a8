/*
 * Plays through a three-node cluster with clients connected to different nodes, checking that
 * listing, joining, random matching and room names work as if there were one server. The cluster
 * is a class fixture, so it starts once and the tests share it: each uses room names or a "mode"
 * value of its own to keep clear of the others' rooms, and disposes its clients at the end. Until
 * services the clients while waiting, so each wait must name those that have to make progress.
 */
using Kestrow.Net;
using static Kestrow.Server.Tests.Cluster.ClusterRig;

namespace Kestrow.Server.Tests.Cluster;

[Collection(ClusterRig.Collection)]
public class ClusterTests(ClusterRig rig) : IClassFixture<ClusterRig>
{
    /// <summary>
    /// The same table serves as a room's properties and as the filter of a random join, so a test
    /// meets only rooms made with its own mode.
    /// </summary>
    private static PropertyTable Matchmaking(string mode) => new() { ["mode"] = mode };

    /// <summary>
    /// Naming "mode" in LobbyProperties is what puts it in the lobby's listing of the room.
    /// </summary>
    private static RoomOptions MatchOptions(string mode, byte max) => new()
    {
        MaxPlayers = max,
        CustomProperties = Matchmaking(mode),
        LobbyProperties = ["mode"],
    };

    [Fact]
    public void A_room_made_on_one_node_is_listed_on_another_and_a_join_there_is_redirected_to_it()
    {
        var a = rig.Connect(0, "Ann");
        var b = rig.Connect(1, "Ben");
        b.JoinLobby();
        a.CreateRoom("across", new RoomOptions { MaxPlayers = 4, CustomProperties = Matchmaking("listed"), LobbyProperties = ["mode"] });
        // Waits for two separate things: the room's creation on node 0 and its listing reaching
        // the lobby through node 1.
        Until(() => a.InRoom && b.RoomList.Any(r => r.Name == "across"), a, b);
        var listed = b.RoomList.Single(r => r.Name == "across");
        Assert.Equal((1, 4, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal("listed", listed.CustomProperties["mode"]);

        string? redirectedTo = null;
        int joined = 0;
        // The handlers go on before the join, so that no event of the redirect is missed.
        b.Redirected += (_, address) => redirectedTo = address;
        b.JoinedRoom += () => joined++;
        var entered = new List<string>();
        a.PlayerEntered += p => entered.Add(p.NickName);
        b.JoinRoom("across");
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);

        Assert.Equal($"127.0.0.1:{rig.RoomPort(0)}", redirectedTo);
        // Where it talks now, which is where the game's chat goes to find the room's channel.
        Assert.Equal(("127.0.0.1", rig.RoomPort(0)), (b.ServerHost, b.ServerPort));
        // The join passes through two servers, yet the game must hear of it just once.
        Assert.Equal(1, joined);
        Assert.Equal(["Ben"], entered);
        Assert.Equal("across", b.CurrentRoom!.Name);
        // The relay is the owning node's: a call reaches across at once.
        var calls = new List<string>();
        a.RpcReceived += c => calls.Add(c.Method);
        int view = b.Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        b.SendRpc(view, "Hurt", RpcTarget.Others, ["Ben", 1, true]);
        Until(() => calls.Count == 1, a, b);
        // And the lobby on node B counts the player who came from B.
        var c2 = rig.Connect(2, "Cid");
        c2.JoinLobby();
        Until(() => c2.RoomList.Any(r => r.Name == "across" && r.PlayerCount == 2), a, b, c2);
        Dispose(a, b, c2);
    }

    [Fact]
    public void Two_players_on_different_nodes_meet_through_join_random_or_create()
    {
        var a = rig.Connect(0, "Ada");
        var b = rig.Connect(2, "Bo");
        a.JoinRandomOrCreateRoom(Matchmaking("meet"), 2, MatchOptions("meet", 2));
        // Ada's room must exist before Bo asks, since this test is about finding a room, not about
        // asking at once.
        Until(() => a.InRoom, a);
        b.JoinRandomOrCreateRoom(Matchmaking("meet"), 2, MatchOptions("meet", 2));
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Dispose(a, b);
    }

    [Fact]
    public void Players_who_look_at_the_same_moment_through_different_nodes_share_one_room()
    {
        var players = new[] { rig.Connect(0, "Kai"), rig.Connect(1, "Lu"), rig.Connect(2, "Mo") };
        // No wait between the calls, so no player has a finished room to find. Three places are
        // just enough for all of them to share one.
        foreach (var p in players) p.JoinRandomOrCreateRoom(Matchmaking("same-moment"), 3, MatchOptions("same-moment", 3));
        Until(() => players.All(p => p.InRoom) && players[0].CurrentRoom!.PlayerCount == 3, players);
        Assert.Single(players.Select(p => p.CurrentRoom!.Name).Distinct());
        Dispose(players);
    }

    [Fact]
    public void Join_random_finds_a_room_of_another_node_and_says_no_match_when_there_is_none()
    {
        var a = rig.Connect(1, "Al");
        var b = rig.Connect(0, "Bea");
        var failures = new List<ErrorCode>();
        b.JoinRandomFailed += (code, _) => failures.Add(code);
        // No room carries this mode, so the failure is certain whatever other tests have left
        // behind.
        b.JoinRandomRoom(Matchmaking("random-none"));
        Until(() => failures.Count == 1, b);
        Assert.Equal(ErrorCode.NoMatchFound, failures[0]);

        // With no name given, the room gets a generated one that begins with "room-", as checked
        // below.
        a.CreateRoom(null, MatchOptions("random", 3));
        Until(() => a.InRoom, a);
        // This condition acts as well as tests: each time a join has failed and the client is back
        // at ConnectedToMaster, it asks again. The state check holds back a second request while
        // one is under way.
        Until(() =>
        {
            // The listing reaches the directory within a publish interval; ask again until it has.
            if (!b.InRoom && b.State == ClientState.ConnectedToMaster) b.JoinRandomRoom(Matchmaking("random"));
            return b.InRoom;
        }, a, b);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.StartsWith("room-", a.CurrentRoom.Name);
        Dispose(a, b);
    }

    [Fact]
    public void A_full_room_of_another_node_refuses_and_the_player_stays_in_its_lobby()
    {
        var a = rig.Connect(0, "Fay");
        var b = rig.Connect(0, "Gil");
        var c = rig.Connect(1, "Hal");
        a.CreateRoom("full-one", new RoomOptions { MaxPlayers = 2 });
        Until(() => a.InRoom, a);
        b.JoinRoom("full-one");
        Until(() => b.InRoom, a, b);
        c.JoinLobby();
        // Hal's lobby has to show both players before he tries, so that the refusal rests on a
        // count that has already crossed to his node.
        Until(() => c.RoomList.Any(r => r.Name == "full-one" && r.PlayerCount == 2), a, b, c);

        var failures = new List<(ErrorCode, string)>();
        c.JoinRoomFailed += (code, text) => failures.Add((code, text));
        c.JoinRoom("full-one");
        Until(() => failures.Count == 1, a, b, c);
        Assert.Equal(ErrorCode.RoomFull, failures[0].Item1);
        Assert.Contains("full-one", failures[0].Item2);
        // The failed join must neither move him to the other node nor drop him from the lobby, so
        // the next join can start from there.
        Assert.Equal(ClientState.JoinedLobby, c.State);

        c.JoinRoom("nowhere-at-all");
        Until(() => failures.Count == 2, a, b, c);
        Assert.Equal(ErrorCode.RoomNotFound, failures[1].Item1);
        Dispose(a, b, c);
    }

    [Fact]
    public void A_room_name_is_taken_for_the_whole_cluster()
    {
        var a = rig.Connect(2, "Ivy");
        var b = rig.Connect(1, "Jo");
        a.CreateRoom("only-once");
        Until(() => a.InRoom, a);
        var failures = new List<ErrorCode>();
        b.CreateRoomFailed += (code, _) => failures.Add(code);
        b.CreateRoom("only-once");
        // Also ends if the second creation succeeds, so that the comparison below fails at once
        // rather than after a minute's wait.
        Until(() => failures.Count == 1 || b.InRoom, a, b);
        Assert.Equal([ErrorCode.RoomNameTaken], failures);
        Dispose(a, b);
    }

    /// <summary>
    /// Takes the players off the shared cluster, so they do not linger as sessions in the tests
    /// that follow.
    /// </summary>
    private static void Dispose(params RoomClient[] clients)
    {
        foreach (var c in clients) c.Dispose();
    }
}
