using Kestrow.Engine;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Match;

public class RegistryTests
{
    private static NetPlayer P(string name, int kills, int deaths, int other) =>
        new(name, 1, new PropertyTable { { Wire.Player.Kills, kills }, { Wire.Player.Deaths, deaths }, { Wire.Player.OtherScore, other } });

    /// <summary>
    /// The flag starts true and falls when two different scores are compared. [3, 3] compares only
    /// equals and [4] compares nothing, so both keep it, while the tie for first place in [5, 5, 2]
    /// does not save it from the 2.
    /// </summary>
    public static TheoryData<int[], bool, int[]> Sorts => new()
    {
        // scores (as kills), draw flag after a sort that started true, scores in sorted order
        { [5, 5, 2], false, [5, 5, 2] },
        { [2, 5, 5], false, [5, 5, 2] },
        { [3, 3], true, [3, 3] },
        { [4], true, [4] },
        { [-1, 0, 7, 7, 3], false, [7, 7, 3, 0, -1] },
    };

    [Theory, MemberData(nameof(Sorts))]
    public void Sorting_puts_higher_scores_first_and_clears_the_draw_flag_only_on_different_scores(int[] scores, bool drawAfter, int[] sorted)
    {
        var app = new App("sort");
        // isDraw is static and is used with an app entered, so the app stays entered until the
        // test ends.
        using var _ = app.Enter();
        var list = scores.Select((s, i) => P("p" + i, s, 0, 0)).ToList();
        // The draw is worked out as a side effect of comparing, so the flag has to be set before
        // the sort; a value left false would hide a real draw.
        GameManager.isDraw = true;
        list.Sort(new PlayerSorter());
        Assert.Equal(drawAfter, GameManager.isDraw);
        // Compares scores and not names, because List.Sort does not keep the order of equal
        // elements.
        Assert.Equal(sorted, list.Select(Wire.ScoreOf));
    }

    [Fact]
    public void Score_is_kills_minus_deaths_plus_bonus()
    {
        Assert.Equal(2, Wire.ScoreOf(P("a", 3, 1, 0)));
        Assert.Equal(3, Wire.ScoreOf(P("b", 2, 0, 1)));
        // 0 - 5 + 1 = -4: a score may go below zero and is not clamped.
        Assert.Equal(-4, Wire.ScoreOf(P("c", 0, 5, 1)));
    }

    /// <summary>
    /// Starts a two-player match with two bots. IntoRoom first writes zero scores for the roster,
    /// so the real ones must follow it, and must come before LoadGame for the records to be built
    /// from them. The second vector is deliberately fractional, to show rounding when it is read.
    /// </summary>
    private static MatchRig BotRig(out App a, out App b)
    {
        var rig = new MatchRig(["gameLength=60", "preparationTime=1"], setup: MatchRig.StandInCharacters);
        (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.Connect();
        rig.IntoRoom(bots: ["Wren7", "Moth8"], botCharacters: [2, 1]);
        // A lambda cannot capture an out parameter, so it uses a local copy.
        var first = a;
        MatchRig.In(a, () => MatchRig.NetOf(first).SetRoomProperties(Wire.One(Wire.Room.BotScores, new[] { new Vec3(2, 1, 4), new Vec3(0.4f, 2.6f, 0) })));
        rig.LoadGame();
        return rig;
    }

    [Fact]
    public void Every_client_builds_the_same_bot_records_from_the_roster_and_spawns_none_but_the_master()
    {
        var rig = BotRig(out var a, out var b);
        foreach (var app in new[] { a, b })
        {
            var gm = MatchRig.Gm(app)!;
            Assert.True(gm.hasBots);
            // Humans come first, then the bots in roster order, on both clients.
            Assert.Equal(["Ana", "Bo", "Wren7", "Moth8"], MatchRig.In(app, () => gm.GetPlayerList().Select(p => p.NickName).ToArray()));
            var wren = gm.bots[0];
            // A bot belongs to no connection: its actor number is 0 and it is not local, even on
            // the master.
            Assert.Equal((0, false), (wren.ActorNumber, wren.IsLocal));
            Assert.Equal([Wire.Player.Kills, Wire.Player.Deaths, Wire.Player.OtherScore, Wire.Player.Bot, Wire.Player.Character], wren.CustomProperties.Keys);
            // The literal keys pin the strings behind the Wire constants. The values are the score
            // vector (2, 1, 4), roster index 0 and character 2.
            Assert.Equal((2, 1, 4, 0, 2), ((int)wren.CustomProperties["kills"]!, (int)wren.CustomProperties["deaths"]!, (int)wren.CustomProperties["otherScore"]!, (int)wren.CustomProperties["bot"]!, (int)wren.CustomProperties["character"]!));
            Assert.Equal(5, Wire.ScoreOf(wren));
            // 0.4 reads as 0 and 2.6 as 3; cutting off the fraction would give 2 deaths.
            Assert.Equal((0, 3), ((int)gm.bots[1].CustomProperties["kills"]!, (int)gm.bots[1].CustomProperties["deaths"]!));
        }
        rig.Run(0.2);
        // One room-owned character per bot, made by the master, carrying its bot index.
        foreach (var app in new[] { a, b })
        {
            var botViews = MatchRig.In(app, () => app.Scene.FindObjectsOfType<NetView>().Where(v => v.IsNetworkCreated && v.IsRoomOwned).ToList());
            // The views can be found in any order, so the bot indices are sorted before comparing.
            Assert.Equal([0, 1], botViews.Select(v => (int)v.InstantiationData[0]!).Order());
        }
    }

    [Fact]
    public void A_longer_roster_during_the_match_refreshes_scores_but_adds_no_record()
    {
        // The records already exist when BotRig returns, so the longer roster written next meets a
        // running match.
        var rig = BotRig(out var a, out var b);
        var first = a;
        MatchRig.In(a, () => MatchRig.NetOf(first).SetRoomProperties(new PropertyTable
        {
            { Wire.Room.BotNames, new[] { "Wren7", "Moth8", "Gust9" } },
            { Wire.Room.BotScores, new[] { new Vec3(6, 0, 0), new Vec3(1, 1, 1), Vec3.Zero } },
            { Wire.Room.BotCharacters, new[] { 2, 1, 0 } },
        }));
        rig.Run(0.2);
        var gm = MatchRig.Gm(b)!;
        Assert.Equal(["Wren7", "Moth8"], gm.bots.Select(p => p.NickName));
        // 6 - 0 + 0 = 6 shows that the existing record took the new score although the third name
        // was ignored.
        Assert.Equal(6, Wire.ScoreOf(gm.bots[0]));
        Assert.Equal(2, (int)gm.bots[0].CustomProperties["character"]!);
    }

    [Fact]
    public void Bot_scores_are_the_masters_to_publish_and_a_write_by_anyone_else_is_refused_and_undone()
    {
        var rig = BotRig(out var a, out var b);
        var (ga, gb) = (MatchRig.Gm(a)!, MatchRig.Gm(b)!);
        Assert.True(MatchRig.NetOf(a).IsMasterClient);
        // Both change a bot record in the same frame; only the master's publication counts.
        ga.bots[0].CustomProperties["kills"] = 10;
        // Changing a record is local to that client until UpdateBotStats publishes it.
        MatchRig.In(a, ga.UpdateBotStats);
        gb.bots[1].CustomProperties["otherScore"] = 7;
        MatchRig.In(b, gb.UpdateBotStats);
        rig.Run(0.3);
        // The first bot gets the master's 10 kills and keeps 1 and 4. The second is published from
        // its rounded record, so (0.4, 2.6, 0) has become (0, 3, 0), and Bo's 7 is gone.
        var expected = new[] { new Vec3(10, 1, 4), new Vec3(0, 3, 0) };
        foreach (var gm in new[] { ga, gb })
        {
            Assert.Equal(expected, gm.bs);
            // Bo's own record must fall back from 7 to 0 too, not just the published scores.
            Assert.Equal((10, 0), ((int)gm.bots[0].CustomProperties["kills"]!, (int)gm.bots[1].CustomProperties["otherScore"]!));
        }
    }

    /// <summary>
    /// The last two rows use all the points of their map (2 + 6 = 8 and 4 + 0 = 4), so one point
    /// used twice would leave somebody without a place; the first row leaves three free.
    /// </summary>
    [Theory]
    // Map (Spire has 8 points, Courtyard 4), humans, bots.
    [InlineData(2, 3, 2)]
    [InlineData(2, 2, 6)]
    [InlineData(0, 4, 0)]
    public void At_the_start_every_participant_appears_on_a_spawn_point_of_its_own(int map, int humans, int botCount)
    {
        var rig = new MatchRig(["gameLength=120", "preparationTime=2"]);
        var names = new[] { "Ana", "Bo", "Cy", "Di" }.Take(humans).ToArray();
        foreach (var n in names) rig.AddClient(n);
        rig.StartMatch(map: map, bots: new[] { "Wren7", "Moth8", "Gust9", "Rook1", "Quill2", "Tansy3" }.Take(botCount).ToArray());
        var first = rig.Apps[0];
        rig.Settle(() => MatchRig.Gm(first)!.playerControllers.Count == humans + botCount, what: "every character");

        var gm = MatchRig.Gm(first)!;
        // The search below adds the sideways distance to the height of the character above the
        // point; a point higher than the character adds nothing. A character at x 3, height 4
        // scores 0 for a point at height 5, from which it can have fallen, and 3 for one at height
        // 1 in the same column.
        var points = gm.ActiveMap!.playerSpawnPoints;
        // Characters only fall before the start, so x tells the point each stands under.
        var taken = gm.playerControllers.Select(pc => points.Select((p, i) => (d: MathF.Abs(p.X - pc.Transform.Position.X) + MathF.Max(0, pc.Transform.Position.Y - p.Y), i)).Min().i).ToList();
        Assert.Equal(humans + botCount, taken.Distinct().Count());
    }

    [Fact]
    public void A_room_without_a_roster_has_no_bots()
    {
        var rig = new MatchRig(setup: MatchRig.StandInCharacters);
        var a = rig.AddClient("Ana");
        rig.StartMatch(maxPlayers: 2);
        var gm = MatchRig.Gm(a)!;
        Assert.False(gm.hasBots);
        Assert.Empty(gm.bots);
        Assert.Equal(["Ana"], MatchRig.In(a, () => gm.GetPlayerList().Select(p => p.NickName)));
    }

    [Fact]
    public void Characters_are_found_by_their_participant_nickname_and_the_first_registered_wins()
    {
        var rig = new MatchRig(["preparationTime=1"]);
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.StartMatch(bots: ["Wren7"]);
        // Half the preparation time: enough for the characters to appear on both clients, with the
        // match not yet started.
        rig.Run(0.5);
        foreach (var app in new[] { a, b })
        {
            var gm = MatchRig.Gm(app)!;
            Assert.Equal(3, gm.playerControllers.Count);
            foreach (var name in new[] { "Ana", "Bo", "Wren7" })
                Assert.Equal(name, MatchRig.In(app, () => gm.GetPlayerControllerOfPlayer(name)!.GetOwner()!.NickName));
            // The lookup is case-sensitive and gives null when no nickname matches.
            Assert.Null(MatchRig.In(app, () => gm.GetPlayerControllerOfPlayer("ana")));
            // Works because the rig gives an app and its player the same name.
            Assert.Same(gm.ourPlayer, MatchRig.In(app, () => gm.GetPlayerControllerOfPlayer(app.Name)));
        }

        // A second character for the same participant (a respawn before the old one is gone) is passed over.
        var gmA = MatchRig.Gm(a)!;
        // Held before the second Spawn, so the last check compares with the earlier character
        // whatever ourPlayer refers to by then.
        var first = gmA.ourPlayer!;
        MatchRig.In(a, gmA.Spawn);
        rig.Run(0.2);
        Assert.Same(first, MatchRig.In(a, () => gmA.GetPlayerControllerOfPlayer("Ana")));
    }

    [Fact]
    public void An_emote_request_shows_on_every_copy_of_the_living_local_character_only()
    {
        var rig = new MatchRig(["preparationTime=1"]);
        var (a, b) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.StartMatch();
        rig.Run(0.5);
        var gmA = MatchRig.Gm(a)!;
        EmotePopup BubbleOfAnaOn(App app) => MatchRig.In(app, () => MatchRig.Gm(app)!.GetPlayerControllerOfPlayer("Ana")!.curEmote!);

        // The same request is made dead and then alive, so isDead is the only difference between
        // the two outcomes.
        gmA.ourPlayer!.isDead = true;
        MatchRig.In(a, () => gmA.DoEmote(1));
        rig.Run(0.2);
        Assert.All(new[] { a, b }, x => Assert.True(BubbleOfAnaOn(x).isReady));

        gmA.ourPlayer!.isDead = false;
        MatchRig.In(a, () => gmA.DoEmote(1));
        rig.Run(0.2);
        foreach (var x in new[] { a, b })
        {
            var bubble = BubbleOfAnaOn(x);
            // A bubble that is not ready is showing an emote; the 0.2 seconds above are short
            // enough to catch it on both clients.
            Assert.False(bubble.isReady);
            Assert.Same(bubble.emotes[1], bubble.emoteRend!.Sprite);
        }
    }
}
