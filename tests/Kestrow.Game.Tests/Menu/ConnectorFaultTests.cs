/*
 * Puts bot creation under overlapping events (a leave, a cancel, a role change, a join in the same
 * frame) and checks the shared botNames room property together with the connector's own fields. A
 * test builds its own rig, takes its clients to the lobby through InLobby, then enters a custom
 * room through CustomRoom or a matchmaking room through FindMatch. Actions on a client run inside
 * MatchRig.In, and the rig is then run or settled so that the other clients can react. Several
 * checks are for something that must not happen, so the simulated time they wait has to outlast
 * the bot timings set in Rig.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Menu;

/// <summary>Bot filling and the room-start flag across departures, cancels and joins that race a bot.</summary>
public class ConnectorFaultTests
{
    /// <summary>
    /// With these timings a first bot is due 1.5 to 2 seconds after creation is set going. Settings
    /// passed in are appended after the defaults, so a repeated key relies on the later entry
    /// winning.
    /// </summary>
    private static MatchRig Rig(params string[] settings) =>
        new(new[] { "requiredPlayers=4", "createBots=true", "startCreatingBotsAfter=1", "minBotCreationTime=0.5", "maxBotCreationTime=1", "gameLength=20", "preparationTime=1" }.Concat(settings));

    private static Network N(App app) => MatchRig.NetOf(app);
    private static Connector C(App app) => MatchRig.ConnectorOf(app);
    /// <summary>
    /// Counts the roster as this client sees it in the room property. A missing property counts as
    /// 0, but the client must be in a room.
    /// </summary>
    private static int Bots(App app) => N(app).CurrentRoom!.CustomProperties.TryGet("botNames", out string[]? n) ? n!.Length : 0;

    private static void InLobby(MatchRig rig, params App[] apps)
    {
        rig.ToMenu(apps);
        rig.Settle(() => apps.All(a => N(a).InLobby), 5, "lobby");
    }

    /// <summary>
    /// Joiners enter one after another, so the host stays master and the player order is known. On
    /// return the host has seen them all.
    /// </summary>
    private static void CustomRoom(MatchRig rig, App host, int size, bool bots, params App[] joiners)
    {
        MatchRig.In(host, () => C(host).CreateCustomGame(0, size, bots));
        rig.Settle(() => N(host).InRoom, 2, "custom room");
        foreach (var j in joiners)
        {
            MatchRig.In(j, () => N(j).JoinRoom(N(host).CurrentRoom!.Name));
            // The expected count is the host plus the joiners so far: index 0 waits for 2 players,
            // index 1 for 3.
            rig.Settle(() => N(j).InRoom && N(host).CurrentRoom!.PlayerCount == 1 + Array.IndexOf(joiners, j) + 1, 2, "joined");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_departure_from_a_custom_waiting_room_adds_no_bots(bool allowBots)
    {
        var rig = Rig();
        var (a, b, c) = (rig.AddClient("Ana"), rig.AddClient("Bo"), rig.AddClient("Cy"));
        InLobby(rig, a, b, c);
        CustomRoom(rig, a, 4, allowBots, b, c);
        MatchRig.In(c, () => N(c).LeaveRoom());
        // The leaver was not the master; then the master itself leaves, so Bo takes over.
        rig.Run(5);
        MatchRig.In(a, () => N(a).LeaveRoom());
        rig.Settle(() => N(b).IsMasterClient, 2, "Bo is master");
        // Fifteen seconds is far past the 2 seconds within which a first bot would be due, so a
        // roster of 0 means none was scheduled, not that one is late.
        rig.Run(15);
        Assert.Equal(0, Bots(b));
        Assert.Equal(SceneNames.MainMenu, b.Scene.Name);
        Assert.False(C(b).IsInvoking(nameof(Connector.CreateABot)));
    }

    [Fact]
    public void No_bot_is_added_beyond_the_room_size()
    {
        var rig = Rig();
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        InLobby(rig, a, b);
        CustomRoom(rig, a, 4, true, b);
        // Two humans in a room of 4 leave two places, so the last four of these six calls must
        // change nothing.
        for (int i = 0; i < 6; i++) MatchRig.In(a, C(a).CreateABot);
        Assert.Equal(2, Bots(a));
        Assert.Equal(4, C(a).totalPlayerCount);
    }

    [Fact]
    public void Only_the_master_adds_bots()
    {
        var rig = Rig();
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        InLobby(rig, a, b);
        CustomRoom(rig, a, 4, true, b);
        // Bo is not the master, so both calls must have no effect. The roster and the scene are
        // then read on Ana's client, where a wrong write would show.
        MatchRig.In(b, C(b).CreateABot);
        MatchRig.In(b, C(b).StartGame);
        rig.Run(1);
        Assert.Equal(0, Bots(a));
        Assert.False(C(b).loadNow);
        Assert.Equal(SceneNames.MainMenu, a.Scene.Name);
    }

    [Fact]
    public void A_creation_pending_at_cancel_never_writes_the_roster_of_the_next_room()
    {
        var rig = Rig("startCreatingBotsAfter=3");
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        InLobby(rig, a, b);
        MatchRig.In(a, C(a).FindMatch);
        rig.Settle(() => N(a).InRoom, 2, "matchmaking room");
        // Creation starts after 3 seconds and the earliest bot is due at 3.5, so at 3.2 one is
        // scheduled but not yet made.
        rig.Run(3.2);
        Assert.True(C(a).IsInvoking(nameof(Connector.CreateABot)));
        MatchRig.In(a, C(a).CancelMatchmaking);
        Assert.False(C(a).IsInvoking(nameof(Connector.CreateABot)));
        rig.Settle(() => N(a).InLobby, 2, "back in the lobby");

        // Ana joins Bo's custom game, where she is not the master.
        CustomRoom(rig, b, 4, true, a);
        // The cancelled bot was due at most 4 seconds after Ana entered the first room, so a
        // surviving timer would fire within this run.
        rig.Run(6);
        Assert.Equal(0, Bots(b));
        Assert.Empty(C(a).curBots);
    }

    [Fact]
    public void Leaving_a_room_clears_the_room_full_flag()
    {
        var rig = Rig();
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        InLobby(rig, a, b);
        CustomRoom(rig, b, 2, false, a);
        // Ana saw the room full once (as in a full matchmaking room whose master had not loaded yet).
        C(a).loadNow = true;
        MatchRig.In(a, () => N(a).LeaveRoom());
        rig.Settle(() => N(a).InLobby, 2, "left");
        Assert.False(C(a).loadNow);

        // Alone in her own custom game, she is master: nothing may start it but her start button.
        MatchRig.In(a, () => C(a).CreateCustomGame(0, 4, false));
        rig.Settle(() => N(a).InRoom, 2, "own room");
        // A leftover flag gets two seconds to load the game scene before the check that Ana is
        // still in the menu.
        rig.Run(2);
        Assert.Equal(SceneNames.MainMenu, a.Scene.Name);
    }

    [Fact]
    public void A_human_joining_as_a_bot_is_added_leaves_the_match_at_the_room_size()
    {
        var rig = Rig();
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        InLobby(rig, a, b);
        MatchRig.In(a, C(a).FindMatch);
        rig.Settle(() => N(a).InRoom, 2, "matchmaking room");
        // Ana and two bots take 3 of the 4 places, so Bo and the next bot compete for the last
        // one.
        rig.Settle(() => Bots(a) == 2, 6, "two bots");

        // Bo's join and Ana's next bot land in the same frame of Ana's.
        rig.Freeze(a);
        MatchRig.In(b, C(b).FindMatch);
        rig.Settle(() => N(b).InRoom, 2, "Bo joined");
        MatchRig.In(a, () =>
        {
            // The scheduled creation is replaced by one with no delay, so it falls due as soon as
            // Ana's client runs again. Cancelling first keeps a second creation from being left
            // over.
            C(a).CancelInvoke(nameof(Connector.CreateABot));
            C(a).Invoke(nameof(Connector.CreateABot), 0);
        });
        rig.Thaw(a);

        rig.Settle(() => new[] { a, b }.All(x => MatchRig.Gm(x) != null), 5, "game scene");
        rig.Run(1);
        // Two humans and two bots make 4. A bot added on top of Bo would give 5 players and a
        // roster of 3.
        Assert.All(new[] { a, b }, x => Assert.Equal(4, MatchRig.In(x, () => MatchRig.Gm(x)!.GetPlayerList().Count)));
        Assert.All(new[] { a, b }, x => Assert.Equal(2, MatchRig.Gm(x)!.bots.Count));
    }
}
