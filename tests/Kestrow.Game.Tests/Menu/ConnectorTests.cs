/*
 * Exercises the connector from the menu to the game scene: connecting and retrying, matchmaking,
 * custom rooms, bot filling, change of master and the way back after a lost connection. Tests
 * usually bring clients to the lobby through ConnectThroughMenu, call the connector inside
 * MatchRig.In, and let the rig run until the state they need appears. Results are read from the
 * room and player properties, the scene name and the client log. Time limits are measured on the
 * rig's simulated clock and follow from the bot settings in Rig, so changing those settings means
 * reworking the ranges in the assertions.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Menu;

public class ConnectorTests
{
    /// <summary>
    /// Here a first bot is due 4 to 6 seconds after creation is set going (3 plus 1 to 3), and
    /// later ones follow at gaps of 1 to 3 seconds. Extra settings come last so that they override
    /// a default with the same key.
    /// </summary>
    private static MatchRig Rig(params string[] settings) =>
        new(new[] { "requiredPlayers=4", "createBots=true", "startCreatingBotsAfter=3", "minBotCreationTime=1", "maxBotCreationTime=3", "gameLength=20", "preparationTime=1" }.Concat(settings));

    private static Network N(App app) => MatchRig.NetOf(app);
    private static PropertyTable RoomProps(App app) => N(app).CurrentRoom!.CustomProperties;
    /// <summary>
    /// Compares the whole message, so it also serves to show that a message was not logged.
    /// </summary>
    private static bool Logged(App app, string text) => app.Log.Recent.Any(e => e.Message == text);

    private static void ConnectThroughMenu(MatchRig rig, params App[] apps)
    {
        rig.ToMenu(apps);
        rig.Settle(() => apps.All(a => N(a).InLobby), 5, "lobby");
    }

    [Fact]
    public void The_first_attempt_starts_at_once_and_a_lost_connection_is_retried_two_seconds_after_it_ends()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        rig.ToMenu(a);
        // The limit of 0.2 seconds is well below the two-second retry delay, so a first attempt
        // that waited for that delay would fail here.
        rig.Settle(() => N(a).IsConnecting, 0.2, "first attempt");
        Assert.InRange(rig.Host.Now, 0, 3 * rig.Host.FrameSeconds);
        rig.Settle(() => N(a).InLobby, 2, "lobby");
        Assert.Equal("0.1", N(a).Client.GameVersion);
        Assert.Single(a.Log.Recent, e => e.Message.StartsWith("In the lobby ") && e.Message.EndsWith(" s after start; the menu can find a match."));

        rig.Hub.Server.Shutdown("maintenance");
        rig.Settle(() => N(a).State == ClientState.Disconnected, 1, "drop");
        // The drop is noticed by polling, so this time can be off by a frame or so. The range
        // below therefore allows two frames early and three frames late around the 2 seconds.
        double dropped = rig.Host.Now;
        rig.Settle(() => N(a).IsConnecting, 3, "second attempt");
        Assert.InRange(rig.Host.Now - dropped, 2.0 - 2 * rig.Host.FrameSeconds, 2.0 + 3 * rig.Host.FrameSeconds);
        rig.Settle(() => N(a).InLobby, 2, "lobby again");
        Assert.Equal("0.1", N(a).Client.GameVersion);
        Assert.Single(a.Log.Recent, e => e.Message.StartsWith("In the lobby ")); // said once, at start-up
    }

    [Fact]
    public void Finding_no_room_creates_a_matchmaking_room_and_the_entry_writes_the_starting_properties()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        // The choice is made before matchmaking because entering the room copies it into the
        // player's character property, checked below as the last value, 2.
        MatchRig.In(a, () => DataCarrier.chosenCharacter = 2);
        ConnectThroughMenu(rig, a);
        MatchRig.In(a, () => MatchRig.ConnectorOf(a).FindMatch());
        rig.Settle(() => N(a).InRoom, 2, "room");

        var room = N(a).CurrentRoom!;
        Assert.False(string.IsNullOrEmpty(room.Name));
        Assert.Equal(4, room.MaxPlayers);
        Assert.False(room.CleanupCacheOnLeave);
        Assert.Equal(["isInMatchmaking"], room.LobbyProperties);
        Assert.Equal(false, room.CustomProperties["started"]);
        Assert.Equal(true, room.CustomProperties["isInMatchmaking"]);
        // The test does not choose the map, so it checks just that the index is valid for the
        // configured map list.
        Assert.InRange((int)room.CustomProperties["map"]!, 0, rig.Content.Match.maps.Count - 1);
        var me = N(a).LocalPlayer.CustomProperties;
        // The score starts at -1, unlike the kills, deaths and otherScore, which start at 0.
        Assert.Equal((-1, 0, 0, 0, 2), ((int)me["score"]!, (int)me["kills"]!, (int)me["deaths"]!, (int)me["otherScore"]!, (int)me["character"]!));
        var c = MatchRig.ConnectorOf(a);
        Assert.Equal((1, false, false), (c.totalPlayerCount, c.inCustom, c.isInCustomGame));

        // The custom game's start button does nothing in a matchmaking room.
        MatchRig.In(a, c.StartGame);
        Assert.False(c.loadNow);
        Assert.False(RoomProps(a).ContainsKey("botNames"));
    }

    [Fact]
    public void Players_who_find_a_match_at_the_same_moment_share_one_room()
    {
        var rig = Rig();
        var apps = rig.AddClients(["Ana", "Bo", "Cy"]);
        ConnectThroughMenu(rig, apps);
        // All ask before the service has answered any of them.
        foreach (var app in apps) MatchRig.In(app, () => MatchRig.ConnectorOf(app).FindMatch());
        rig.Settle(() => apps.All(x => N(x).InRoom), 2, "in a room");

        // One distinct room name and one master show that the simultaneous requests did not end in
        // separate rooms, which is the risk when nobody finds a room yet.
        Assert.Single(apps.Select(x => N(x).CurrentRoom!.Name).Distinct());
        Assert.Single(apps, x => N(x).IsMasterClient);
        Assert.All(apps, x => Assert.Equal(3, N(x).CurrentRoom!.PlayerCount));
        var room = N(apps[0]).CurrentRoom!;
        Assert.Equal((4, true, false), (room.MaxPlayers, (bool)room.CustomProperties["isInMatchmaking"]!, (bool)room.CustomProperties["started"]!));
        Assert.Equal(["isInMatchmaking"], room.LobbyProperties);
    }

    [Fact]
    public void When_the_service_can_neither_match_nor_make_a_room_the_menu_says_why()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        ConnectThroughMenu(rig, a);
        // With a limit of 0 rooms there is nothing to join and creation is refused too, so both
        // ways into a match fail while the connection itself stays up.
        rig.Hub.Server.Options.MaxRoomsPerVersion = 0;
        MatchRig.In(a, () => MatchRig.ConnectorOf(a).FindMatch());
        rig.Run(0.5);

        var menu = MatchRig.In(a, () => a.Scene.FindObjectOfType<SampleMainMenu>()!);
        Assert.StartsWith("No match could be found or made: ", menu.messagePopupText!.Text);
        Assert.Contains("try again later", menu.messagePopupText.Text);
        Assert.False(N(a).InRoom);
        // The failure must leave the client connected and ready, so that the player can act on the
        // advice to try again.
        Assert.True(N(a).IsConnectedAndReady);
    }

    /// <summary>
    /// Both cases fill the same 4 places: 1 human needs 3 bots, 2 humans need 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void The_master_adds_bots_one_at_a_time_until_the_room_is_full_then_everyone_plays(int humans, int bots)
    {
        var rig = Rig();
        var apps = rig.AddClients(new[] { "Ana", "Bo" }[..humans]);
        var a = apps[0];
        ConnectThroughMenu(rig, apps);
        // Clients enter one by one, so the first becomes the master and the others find its room.
        // The bot delay is measured after the last of them is in.
        foreach (var app in apps)
        {
            MatchRig.In(app, () => MatchRig.ConnectorOf(app).FindMatch());
            rig.Settle(() => N(app).InRoom, 2, "in the room");
        }
        Assert.All(apps, x => Assert.Equal(N(a).CurrentRoom!.Name, N(x).CurrentRoom!.Name));
        double entered = rig.Host.Now;

        var rosters = new List<(double at, string[] names)>();
        // The condition also works as a sampler: while waiting for the game scene it notes the
        // time and the names whenever the roster changes length. Recording stops once the master
        // leaves the menu.
        rig.Settle(() =>
        {
            if (a.Scene.Name == SceneNames.MainMenu && N(a).CurrentRoom?.CustomProperties["botNames"] is string[] names && (rosters.Count == 0 || rosters[^1].names.Length != names.Length))
                rosters.Add((rig.Host.Now, names));
            return apps.All(x => x.Scene.Name == rig.GameScene);
        }, 20, "game scene everywhere");

        // The recorded lengths must be 1, 2, 3 for three bots. Two bots written at once would
        // leave out a number and fail.
        Assert.Equal(Enumerable.Range(1, bots), rosters.Select(r => r.names.Length));
        // The first bot must come 3.9 to 6.1 seconds after entry, and the gaps between later ones
        // must lie between 0.9 and 3.1, each with 0.1 seconds of slack.
        Assert.InRange(rosters[0].at - entered, 3 + 1 - 0.1, 3 + 3 + 0.1);
        for (int i = 1; i < rosters.Count; i++) Assert.InRange(rosters[i].at - rosters[i - 1].at, 1 - 0.1, 3 + 0.1);
        var final = rosters[^1].names;
        // Drops the leading letters and parses the rest, so a bot name must be letters followed by
        // a number. The numbers must run on without gaps: if the first is 41, three bots give 41,
        // 42, 43.
        var numbers = final.Select(n => int.Parse(new string(n.SkipWhile(char.IsLetter).ToArray()))).ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], bots), numbers);
        Assert.All(final, n => Assert.Contains(rig.Content.Connector.botPrefixes, p => n.StartsWith(p, StringComparison.Ordinal)));
        Assert.Equal(bots, a.Log.Recent.Count(e => e.Message == "New bot created!"));

        // The room is closed when the match starts, so nobody can still join through matchmaking.
        Assert.False(N(a).CurrentRoom!.IsOpen);
        rig.UntilPlaying();
        // The sequences are compared in order, so the clients must agree on the position of each
        // bot as well as on the names.
        Assert.All(apps, x => Assert.Equal(final, MatchRig.Gm(x)!.bots.Select(p => p.NickName)));
        Assert.All(apps, x => Assert.Equal(humans + bots, MatchRig.In(x, () => MatchRig.Gm(x)!.GetPlayerList().Count)));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_custom_game_starts_when_the_host_says_so_with_missing_places_filled_by_bots_if_allowed(bool allowBots, int bots)
    {
        var rig = Rig();
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        ConnectThroughMenu(rig, a, b);
        MatchRig.In(a, () => MatchRig.ConnectorOf(a).CreateCustomGame(1, 4, allowBots));
        rig.Settle(() => N(a).InRoom, 2, "custom room");
        // The room is named after its host's nickname, which is how Bo can join it by name below.
        Assert.Equal("Ana", N(a).CurrentRoom!.Name);
        Assert.Equal(["started", "map", "customAllowBots", "isInMatchmaking"], N(a).CurrentRoom!.LobbyProperties);
        MatchRig.In(b, () => N(b).JoinRoom("Ana"));
        rig.Settle(() => N(b).InRoom, 2, "joined");
        Assert.True(MatchRig.ConnectorOf(b).isInCustomGame);

        // Eight seconds is longer than the 6 in which a matchmaking room would have had its first
        // bot, so a custom room that filled or started by itself would show here.
        rig.Run(8);
        Assert.Equal(SceneNames.MainMenu, a.Scene.Name);
        Assert.False(RoomProps(a).ContainsKey("botNames"));

        MatchRig.In(a, () => MatchRig.ConnectorOf(a).StartGame());
        // The roster is read right after the call, with no frame run in between, so StartGame has
        // to write it at once. Two humans in a room of 4 give 2 bots; without bots the property is
        // absent and counts as 0.
        Assert.Equal(bots, RoomProps(a).TryGet("botNames", out string[] names) ? names.Length : 0);
        rig.Settle(() => new[] { a, b }.All(x => MatchRig.Gm(x) is { chosenMap: 1 }), 3, "game scene");
        Assert.All(new[] { a, b }, x => Assert.Equal(bots, MatchRig.Gm(x)!.bots.Count));
    }

    [Fact]
    public void Cancelling_with_a_bot_creation_pending_leaves_the_room_and_creates_nothing()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        ConnectThroughMenu(rig, a);
        var c = MatchRig.ConnectorOf(a);
        MatchRig.In(a, c.FindMatch);
        rig.Settle(() => N(a).InRoom, 2, "room");
        // Between the 3-second start and the earliest bot at 4 seconds, a creation is pending and
        // nothing has been made yet.
        rig.Run(3.5);
        Assert.True(c.IsInvoking(nameof(Connector.CreateABot)));
        MatchRig.In(a, c.CancelMatchmaking);
        rig.Run(8);
        Assert.False(N(a).InRoom);
        Assert.Empty(c.curBots);
        Assert.False(Logged(a, "New bot created!"));
        Assert.False(c.IsInvoking(nameof(Connector.CreateABot)));
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_takes_over_bot_creation()
    {
        // A room of 3 still has a free place with both humans in it, so it does not start before
        // Ana leaves. Bo then needs two bots to fill it.
        var rig = Rig("requiredPlayers=3");
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        ConnectThroughMenu(rig, a, b);
        MatchRig.In(a, () => MatchRig.ConnectorOf(a).FindMatch());
        rig.Settle(() => N(a).InRoom, 2, "room");
        MatchRig.In(b, () => MatchRig.ConnectorOf(b).FindMatch());
        rig.Settle(() => N(b).InRoom, 2, "joined");
        MatchRig.In(a, () => MatchRig.ConnectorOf(a).CancelMatchmaking());
        rig.Settle(() => N(b).IsMasterClient, 2, "new master");
        double took = rig.Host.Now;

        rig.Settle(() => N(b).CurrentRoom?.CustomProperties.ContainsKey("botNames") == true, 8, "first bot by the new master");
        // The new master goes through the full start delay, counted from the takeover: 3.9 to 6.1
        // seconds with the slack.
        Assert.InRange(rig.Host.Now - took, 3 + 1 - 0.1, 3 + 3 + 0.1);
        rig.Settle(() => b.Scene.Name == rig.GameScene, 10, "the new master starts the match");
        Assert.Equal(2, MatchRig.Gm(b)!.bots.Count);
        Assert.Equal(SceneNames.MainMenu, a.Scene.Name);
        Assert.False(Logged(a, "New bot created!"));
    }

    [Fact]
    public void A_lost_connection_goes_back_to_the_menu_which_shows_the_message_once()
    {
        var rig = new MatchRig(["preparationTime=1"], setup: MatchRig.StandInCharacters);
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.StartMatch();
        rig.UntilPlaying();
        rig.Hub.Server.Shutdown("maintenance");
        rig.Settle(() => new[] { a, b }.All(x => x.Scene.Name == SceneNames.MainMenu), 3, "back in the menu");
        rig.Run(0.1);
        foreach (var app in new[] { a, b })
        {
            var menu = MatchRig.In(app, () => app.Scene.FindObjectOfType<SampleMainMenu>()!);
            Assert.Equal("You've been disconnected from the game!\nThe game server closed: maintenance.", menu.messagePopupText!.Text);
            // Showing the message empties the carrier, which is why a later visit to the menu does
            // not repeat it.
            Assert.Equal("", MatchRig.In(app, () => DataCarrier.message));
            // From the first return on there must be one returnToMenu and two scene loads, the
            // loading screen and then the menu. A second return for the same lost connection would
            // lengthen this list.
            Assert.Equal(["returnToMenu", "sceneLoaded", "sceneLoaded"], rig.EventsOf(app).SkipWhile(e => e.Name != "returnToMenu").Select(e => e.Name));
        }
        // And the menu's keeper connects again.
        rig.Settle(() => N(a).InLobby, 4, "reconnected");
    }
}
