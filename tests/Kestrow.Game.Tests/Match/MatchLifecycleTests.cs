/*
 * Runs whole matches with several clients in one process and checks when the countdown, the start,
 * the end and the ranking happen. A test builds a rig, adds clients, takes them into a room and
 * the game scene, then steps virtual time until a condition holds and reads each client's
 * GameManager, room properties and recorded events. Clients must be added before Connect or
 * StartMatch, which act on the apps the rig holds at that moment. Times are compared on the
 * network clock with a few frames of slack, because state changes only when a frame is stepped.
 */
using Kestrow.Engine;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Match;

public class MatchLifecycleTests
{
    /// <summary>
    /// The expected numbers below follow from these values: a timed end falls at 12 - 1 = 11
    /// seconds of play, and the remaining time is 12 minus the elapsed seconds rounded up.
    /// </summary>
    private static readonly string[] Quick = ["gameLength=12", "preparationTime=2"];

    /// <summary>
    /// Extra settings are appended after the quick ones, so a test that repeats a name, such as
    /// gameLength=100, counts on the later value taking effect.
    /// </summary>
    private static MatchRig Rig(params string[] more) => new(Quick.Concat(more), setup: MatchRig.StandInCharacters);

    private static double Time(App app) => MatchRig.NetOf(app).Time;

    [Fact]
    public void A_client_that_loads_late_holds_the_countdown_back_until_it_is_ready()
    {
        var rig = Rig();
        var (a, b, c) = (rig.AddClient("Ana"), rig.AddClient("Bo"), rig.AddClient("Cy"));
        rig.Connect();
        rig.IntoRoom();
        // Freezing has to come before LoadGame, which waits only for unfrozen clients; it then
        // returns with Ana and Bo in the game scene while Cy has yet to load.
        rig.Freeze(c);
        rig.LoadGame();
        // Four seconds is twice the preparation time, so a master that did not wait for Cy would
        // have started the countdown by now.
        rig.Run(4);
        Assert.False(MatchRig.Gm(a)!.startingCountdownStarted);
        Assert.False(MatchRig.In(a, () => MatchRig.NetOf(a).CurrentRoom!.CustomProperties.ContainsKey(Wire.Room.GameStartsIn)));

        rig.Thaw(c);
        rig.Settle(() => MatchRig.Gm(a)!.startingCountdownStarted, what: "countdown");
        // Single also proves that the event was raised exactly once; it throws on none and on two.
        var ready = rig.EventsOf(c).Single(e => e.Name == "ready");
        var countdown = rig.EventsOf(a).Single(e => e.Name == "countdownStarted");
        Assert.True(countdown.NetworkTime >= ready.NetworkTime);
        // The master's readiness check wrote its own network time plus the preparation time.
        Assert.Equal(countdown.NetworkTime + 2, MatchRig.Gm(a)!.gameStartsIn, 6);
        // The value reaches the other clients after the master has it, hence the wait. The
        // comparison is exact, so a client that worked out an end from its own clock would fail.
        rig.Settle(() => new[] { a, b, c }.All(x => MatchRig.Gm(x)!.gameStartsIn == MatchRig.Gm(a)!.gameStartsIn), what: "same countdown everywhere");
    }

    [Fact]
    public void Play_starts_when_the_network_clock_reaches_the_countdown_end_on_every_client()
    {
        var rig = Rig();
        var apps = rig.AddClients("Ana", "Bo", "Cy");
        rig.StartMatch();
        rig.UntilPlaying();
        var gm = MatchRig.Gm(apps[0])!;
        double frame = rig.Host.FrameSeconds;

        var started = rig.EventsOf(apps[0]).Single(e => e.Name == "matchStarted");
        // The start may not come early, and may be at most three frames late: 3/60 = 0.05 seconds
        // at the rig's default frame.
        Assert.InRange(started.NetworkTime, gm.gameStartsIn, gm.gameStartsIn + 3 * frame);
        // Gives the start time written to the room a moment to reach the other clients before
        // their copies are compared.
        rig.Run(0.2);
        double start = MatchRig.In(apps[0], () => (double)MatchRig.NetOf(apps[0]).CurrentRoom!.CustomProperties[Wire.Room.GameStartTime]!);
        Assert.InRange(start, gm.gameStartsIn, gm.gameStartsIn + 3 * frame);
        foreach (var app in apps)
        {
            var g = MatchRig.Gm(app)!;
            Assert.Equal(start, g.startTime);
            Assert.Equal(Time(app) - start, g.elapsedTime, 1);
            // For example, 0.2 seconds of play rounds up to 1, which leaves 11 on the display
            // clock.
            Assert.Equal(12 - (int)Math.Ceiling(g.elapsedTime), g.remainingGameTime);
            // The scheduled readiness check must have been cancelled once play runs, on the master
            // and the other clients alike.
            Assert.False(g.IsInvoking(nameof(GameManager.CheckIfAllPlayersReady)));
        }
    }

    /// <summary>
    /// A score is kills - deaths + other, and a draw needs equal scores from all participants. Row
    /// three gives Ana 3 - 1 = 2 against a bot's 2, a draw. Row four gives Wren 3, Moth 1 and Ana
    /// -2. Row five ties two at 5 above a 2, which is no draw. An empty ranking skips the check of
    /// names, since the order among equals is not fixed.
    /// </summary>
    public static TheoryData<int[][], int[][], bool, string[]> Endings => new()
    {
        // humans (kills, deaths, other), bots (kills, deaths, other), draw, ranking (null entries: any order)
        { [[1, 0, 0], [1, 0, 0]], [], true, [] },
        { [[5, 0, 0], [2, 0, 0]], [], false, ["Ana", "Bo"] },
        { [[3, 1, 0]], [[2, 0, 0]], true, [] },
        { [[0, 2, 0]], [[4, 1, 0], [1, 0, 0]], false, ["Wren", "Moth", "Ana"] },
        { [[5, 0, 0], [5, 0, 0], [2, 0, 0]], [], false, [] },
    };

    [Theory, MemberData(nameof(Endings))]
    public void The_match_ends_one_second_early_with_the_same_ranking_and_draw_flag_everywhere(int[][] humans, int[][] bots, bool draw, string[] order)
    {
        var rig = Rig();
        string[] nicks = ["Ana", "Bo", "Cy"];
        string[] botNames = ["Wren", "Moth"];
        var apps = rig.AddClients(nicks[..humans.Length]);
        rig.StartMatch(bots: bots.Length == 0 ? null : botNames[..bots.Length]);
        for (int i = 0; i < apps.Length; i++) MatchRig.SetScore(apps[i], humans[i][0], humans[i][1], humans[i][2]);
        // Bots have no client to set their own properties, so the master writes all their scores
        // as one room property, one vector per bot in roster order.
        if (bots.Length > 0)
            MatchRig.In(apps[0], () => MatchRig.NetOf(apps[0]).SetRoomProperties(Wire.One(Wire.Room.BotScores, bots.Select(s => new Vec3(s[0], s[1], s[2])).ToArray())));
        rig.UntilOver();

        var master = MatchRig.Gm(apps[0])!;
        var end = rig.EventsOf(apps[0]).Single(e => e.Name == "rankings");
        Assert.InRange(end.NetworkTime - master.startTime, 11.0, 11.0 + 2 * rig.Host.FrameSeconds);
        foreach (var app in apps)
        {
            var gm = MatchRig.Gm(app)!;
            Assert.Equal(master.playerRankings, gm.playerRankings);
            // The flag is static, so it has to be read with the client's app entered to get that
            // client's value.
            Assert.Equal(draw, MatchRig.In(app, () => GameManager.isDraw));
        }
        Assert.Equal(humans.Length + bots.Length, master.playerRankings.Count);
        if (order.Length > 0) Assert.Equal(order, master.playerRankings);
        // Checks the order by score rather than by name, which also covers the rows whose ranking
        // is left open because of ties.
        var scores = master.playerRankings.Select(n => MatchRig.In(apps[0], () => Wire.ScoreOf(master.GetPlayerList().First(p => p.NickName == n)))).ToList();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
    }

    [Fact]
    public void A_lone_participant_in_a_one_place_room_is_ranked_alone_and_never_a_draw()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        rig.StartMatch(maxPlayers: 1);
        rig.UntilOver();
        Assert.Equal(["Ana"], MatchRig.Gm(a)!.playerRankings);
        // Sorting one record compares nothing, so the sorter cannot be what makes this flag false.
        Assert.False(MatchRig.In(a, () => GameManager.isDraw));
    }

    [Fact]
    public void When_the_master_leaves_during_the_countdown_the_new_master_starts_the_match()
    {
        var rig = Rig("preparationTime=3");
        var (a, b, c) = (rig.AddClient("Ana"), rig.AddClient("Bo"), rig.AddClient("Cy"));
        rig.StartMatch();
        rig.Settle(() => MatchRig.Gm(b)!.startingCountdownStarted, what: "countdown");
        MatchRig.In(a, () => MatchRig.Gm(a)!.QuitMatch());
        rig.Settle(() => MatchRig.NetOf(b).IsMasterClient, what: "new master");
        // The switch finds no clock origin yet and writes one.
        Assert.True(MatchRig.In(b, () => MatchRig.NetOf(b).CurrentRoom!.CustomProperties.ContainsKey(Wire.Room.GameStartTime)));
        // Writing a clock origin during the handover must not count as the start; the countdown
        // still has to run out.
        Assert.False(MatchRig.Gm(b)!.gameStarted);

        rig.Settle(() => MatchRig.Gm(b) is { gameStarted: true } && MatchRig.Gm(c) is { gameStarted: true }, what: "start by the new master");
        // Only the client that carried out the start has this flag set; Cy merely follows the
        // room's state.
        Assert.True(MatchRig.Gm(b)!.doneGameStart);
        Assert.False(MatchRig.Gm(c)!.doneGameStart);
        // The rest of the countdown plus 11 seconds of play can take about 14 seconds, more than
        // the default limit of 10.
        rig.Settle(() => MatchRig.Gm(c) is { isGameOver: true }, 20, "end");
        // Both scores are equal, so the names are sorted before comparing. Ana has left and must
        // be missing.
        Assert.Equal(["Bo", "Cy"], MatchRig.Gm(c)!.playerRankings.Order());
        Assert.Contains(MatchRig.Gm(c)!.ui!.messages, m => m == new UIManager.MessageLine("Ana left the match", MessageType.LeftTheGame));
    }

    [Fact]
    public void When_the_master_leaves_during_play_the_new_master_ends_the_match_on_the_same_clock()
    {
        var rig = Rig();
        var (a, b, c) = (rig.AddClient("Ana"), rig.AddClient("Bo"), rig.AddClient("Cy"));
        rig.StartMatch();
        rig.UntilPlaying();
        rig.Run(3);
        // Read before the handover, so the checks below show that the new master kept the running
        // clock instead of writing a new origin.
        double start = MatchRig.Gm(b)!.startTime;
        MatchRig.In(a, () => MatchRig.Gm(a)!.QuitMatch());
        rig.Settle(() => MatchRig.NetOf(b).IsMasterClient, what: "new master");
        rig.Settle(() => MatchRig.Gm(c) is { isGameOver: true }, 20, "end");

        Assert.Equal(start, MatchRig.Gm(b)!.startTime);
        var end = rig.EventsOf(b).Single(e => e.Name == "rankings");
        Assert.InRange(end.NetworkTime - start, 11.0, 11.0 + 2 * rig.Host.FrameSeconds);
        Assert.Equal(2, MatchRig.Gm(c)!.playerRankings.Count);
    }

    [Fact]
    public void The_last_participant_left_alone_ends_the_match_at_once()
    {
        // A timed end would come after 99 seconds, so an end within the 3 seconds allowed below
        // can only come from Ana being left alone.
        var rig = Rig("gameLength=100");
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.StartMatch();
        rig.UntilPlaying();
        rig.Run(2);
        MatchRig.In(b, () => MatchRig.Gm(b)!.QuitMatch());
        rig.Settle(() => MatchRig.Gm(a) is { isGameOver: true }, 3, "end");
        // This ending leaves the clock origin at zero, unlike a timed ending, after which the
        // start time can still be read.
        Assert.Equal(0.0, MatchRig.Gm(a)!.startTime);
        Assert.Equal(["Ana"], MatchRig.Gm(a)!.playerRankings);
        Assert.False(MatchRig.In(a, () => GameManager.isDraw));
        // The leaver went back to the menu through the loading screen, with no message.
        rig.Settle(() => b.Scene.Name == SceneNames.MainMenu, what: "leaver in the menu");
        // Drops the events up to and including returnToMenu. What remains must be just two scene
        // loads, so a message event in between would fail the test.
        Assert.Equal(["sceneLoaded", "sceneLoaded"], rig.EventsOf(b).SkipWhile(e => e.Name != "returnToMenu").Skip(1).Select(e => e.Name));
    }

    [Fact]
    public void A_dead_local_player_gets_a_new_character_after_the_respawn_time()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        rig.StartMatch(maxPlayers: 1);
        rig.UntilPlaying();
        // Characters only: the item spawner's pickups are networked objects of this client too.
        int Mine() => MatchRig.In(a, () => a.Scene.FindObjectsOfType<NetView>().Count(v => v.IsNetworkCreated && v.IsMine && v.GetComponent<Pickup>() is null));
        Assert.Equal(1, Mine());

        var gm = MatchRig.Gm(a)!;
        gm.dead = true;
        rig.Host.Step();
        // Despite its name, this holds the moment the respawn is due, about 5 seconds ahead, and
        // not the moment of death. It goes back to 0 after the respawn.
        double due = gm.deathTime;
        Assert.Equal(Time(a) + 5, due, 1);
        rig.Settle(() => !gm.dead, 6, "respawn");
        Assert.True(Time(a) >= due);
        Assert.InRange(Time(a) - due, 0, 2 * rig.Host.FrameSeconds);
        Assert.Equal(0, gm.deathTime);
        // Setting the flag does not remove the old character, so the new one brings the count to
        // two.
        Assert.Equal(2, Mine());
    }
}
