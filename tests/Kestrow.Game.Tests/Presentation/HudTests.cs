/*
 * Plays short matches with several clients in one process and checks what each client's UIManager
 * shows, plays and lets through. A test builds its own MatchRig, usually through Playing, and
 * waits for the match to run or end. It then changes game state, input or network properties on
 * one app and steps the whole rig. Code that acts on a client's objects goes through MatchRig.In,
 * so it runs inside that client's app. Widgets are read after a step, since much of the HUD is
 * refreshed by the frame.
 */
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Presentation;

/// <summary>The match screen on the lockstep host: what each client's HUD shows, read off its widgets.</summary>
public class HudTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// Needs the client to be in the match scene already; the null-forgiving marks turn a missing
    /// manager or HUD into an exception here.
    /// </summary>
    private static UIManager Ui(App app) => MatchRig.Gm(app)!.ui!;

    /// <summary>
    /// Advances the whole rig by one frame, so the clients stay in step with one another.
    /// </summary>
    private static void Step(MatchRig rig) => rig.Run(Frame);

    /// <summary>The sounds an app played, with the time it played them, whose clip is <paramref name="clip"/>.</summary>
    private static List<PlayedSound> Played(App app, AudioClip? clip) => app.Audio.History.Where(s => s.Clip == clip).ToList();

    /// <summary>
    /// Minutes are not folded into hours: 7265 = 121 × 60 + 5 reads 121:05. Seconds are padded to
    /// two digits, minutes are not.
    /// </summary>
    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(9, "0:09")]
    [InlineData(60, "1:00")]
    [InlineData(0, "0:00")]
    [InlineData(3599, "59:59")]
    [InlineData(7265, "121:05")]
    public void Clock_texts_read_minutes_and_two_digit_seconds(int seconds, string text) =>
        Assert.Equal(text, HudNumbers.Clock(seconds));

    [Fact]
    public void The_timer_counts_down_turns_red_with_one_tick_a_second_at_the_end_and_reads_0_00_past_the_length()
    {
        // Fourteen seconds leave a stretch at the start with no red text and no tick, which the
        // first checks rely on, before the final ten seconds begin.
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=14");
        var ana = rig.Apps[0];
        rig.UntilPlaying();
        Step(rig);
        var ui = Ui(ana);
        Assert.Equal(HudNumbers.Clock(MatchRig.Gm(ana)!.remainingGameTime), ui.gameTimerText!.Text);
        Assert.NotEqual(ColorRGBA.Red, ui.gameTimerText.Color);
        Assert.Empty(Played(ana, ui.timeTickSFX));

        rig.UntilOver(30);
        var ticks = Played(ana, ui.timeTickSFX);
        // The spacing check below matters as much as the count: a tick repeated on successive
        // frames would show up as a gap of about 0.017 s.
        Assert.InRange(ticks.Count, 10, 11);
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i].Time - ticks[i - 1].Time, 0.95, 1.05);
        Assert.Equal(ColorRGBA.Red, ui.gameTimerText.Color);

        // A client whose clock has run past the length shows 0:00 whatever the remainder says.
        var rig2 = Playing(["Ana", "Bo"]);
        rig2.UntilPlaying();
        rig2.Run(2);
        var bo = rig2.Apps[1];
        // About two seconds have been played, so cutting the length to one on Bo's client alone
        // puts his clock past the end while his match is still running.
        MatchRig.In(bo, () => MatchRig.Gm(bo)!.gameLength = 1);
        Step(rig2);
        Assert.Equal("0:00", Ui(bo).gameTimerText!.Text);
    }

    /// <summary>
    /// Samples the countdown frame by frame, noting the first time a new text appears and whether
    /// the main panel is up at that moment. Texts, spacing, panel and sounds are then all checked
    /// against that record.
    /// </summary>
    [Fact]
    public void The_countdown_shows_3_2_1_and_Fight_one_second_apart_each_with_its_sound_and_the_play_HUD_comes_with_Fight()
    {
        var rig = new MatchRig(["preparationTime=3"]);
        rig.AddClients("Ana", "Bo");
        rig.StartMatch();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        Assert.True(ui.waitingForPlayersPanel!.Active);

        var seen = new List<(string text, double time, bool mainShown)>();
        // Gives up after 720 frames, 12 seconds, so a countdown that stalls fails on the
        // comparison below instead of looping for ever.
        for (int i = 0; i < 60 * 12 && seen.Count < 4; i++)
        {
            Step(rig);
            foreach (var c in ui.rootPanel!.Children.Where(c => c.Name == "Countdown"))
            {
                string text = ((UiText)c.Children[0]).Text;
                // A text stays up for many frames; recording just its first sighting makes the
                // time the moment it appeared.
                if (!seen.Any(s => s.text == text)) seen.Add((text, ana.Time.Time, ui.mainPanel!.Active));
            }
        }

        Assert.Equal(["3", "2", "1", "Fight!"], seen.Select(s => s.text));
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].time - seen[i - 1].time, 0.95, 1.05);
        Assert.Equal([false, false, false, true], seen.Select(s => s.mainShown));
        Assert.False(ui.waitingForPlayersPanel.Active);
        // Entry n of the list plays with n, entry 0 with the start message.
        for (int k = 0; k < 4; k++)
        {
            // The seen list runs 3, 2, 1, Fight! while the clips are indexed by number, so k = 0
            // takes clip 3 and k = 3 takes clip 0. The 0.02 s margin is a little more than one
            // frame.
            var clip = ui.countDownSFX[3 - k];
            Assert.Contains(ana.Audio.History, s => s.Clip == clip && Math.Abs(s.Time - seen[k].time) < 0.02);
        }
        // Four in total rules out a clip being played twice, which the check inside the loop would
        // let through.
        Assert.Equal(4, ana.Audio.History.Count(s => ui.countDownSFX.Contains(s.Clip)));
    }

    /// <summary>
    /// The tier is the streak minus one, capped at the last entry: 2 takes index 1, while 3 and 5
    /// both take index 2 and share its pitch. The number shown is one more than the tier's
    /// bonusScore, so a bonus of 1 reads (+2).
    /// </summary>
    public static TheoryData<int, string, float> Multikills => new()
    {
        // Three tiers; the fifth kill in a row uses the last one.
        { 2, "Double kill (+2)", 1.06f },
        { 3, "Triple kill (+3)", 1.135f },
        { 5, "Triple kill (+3)", 1.135f },
    };

    [Theory]
    [MemberData(nameof(Multikills))]
    public void A_multikill_pops_its_tier_with_the_bonus_and_raises_the_kill_sound(int streak, string popup, float pitch)
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        var gm = MatchRig.Gm(ana)!;
        // Replaces the list on Ana's client so the expected texts do not depend on the shipped
        // messages.
        gm.multiKillMessages =
        [
            new KillData { notify = false, message = "Kill", bonusScore = 0 },
            new KillData { message = "Double kill", bonusScore = 1 },
            new KillData { message = "Triple kill", bonusScore = 2 },
        ];
        Assert.False(ui.multikillPopup!.Active);

        // A streak of one falls on the first entry, whose notify is false, so nothing pops up.
        gm.ourPlayer!.curMultikill = 1;
        Step(rig);
        Assert.False(ui.multikillPopup.Active);

        gm.ourPlayer.curMultikill = streak;
        gm.ourPlayer.curMultikillDelay = 10;
        Step(rig);
        Assert.True(ui.multikillPopup.Active);
        Assert.Equal(popup, ui.multikillText!.Text);

        // The dying player comes first and the killer second. Ana is the local player here, so her
        // current streak sets the pitch.
        MatchRig.In(ana, () => ui.SomeoneKilledSomeone("Bo", "Ana"));
        Assert.Equal(pitch, ui.killAus!.Pitch, 3);
        var kill = Played(ana, ui.killSFX).Last();
        Assert.Equal(pitch, kill.Pitch, 3);

        // A reset is taken in without a popup.
        gm.ourPlayer.curMultikill = 0;
        Step(rig);
        Assert.Equal(0, ui.lastMultikillValue);
    }

    /// <summary>
    /// The base case of the multikill pitch: with a streak of one the kill sound is not raised at
    /// all.
    /// </summary>
    [Fact]
    public void A_single_kill_plays_at_normal_pitch()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        MatchRig.Gm(ana)!.ourPlayer!.curMultikill = 1;
        MatchRig.In(ana, () => Ui(ana).SomeoneKilledSomeone("Bo", "Ana"));
        Assert.Equal(1f, Played(ana, Ui(ana).killSFX).Last().Pitch);
    }

    /// <summary>
    /// The arguments are dying, then killer, seen from Ana's client. A suicide is recognised by
    /// equal names, and Bo's own suicide is plain news to her. Only the two cases where Ana dies
    /// have the Death kind, and they alone add a death sound.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana", "You've committed suicide!", MessageType.Death)]
    [InlineData("Ana", "Bo", "You've been killed by Bo", MessageType.Death)]
    [InlineData("Bo", "Ana", "You killed Bo!", MessageType.Kill)]
    [InlineData("Bo", "Bo", "Bo committed suicide", MessageType.Normal)]
    [InlineData("Bo", "Cy", "Cy killed Bo", MessageType.Normal)]
    public void Kill_feed_lines_read_from_the_local_players_side_in_their_kinds_colour(string dying, string killer, string text, MessageType type)
    {
        var rig = Playing(["Ana", "Bo", "Cy"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        // The audio history keeps growing, so the count before the message is needed to see that
        // exactly one sound was added.
        int deaths = Played(ana, ui.dieSFX).Count;

        MatchRig.In(ana, () => ui.SomeoneKilledSomeone(dying, killer));
        Step(rig);

        var line = ui.FeedLines().Last();
        Assert.Equal(text, line.Text);
        Assert.Equal(ui.ColorOf(type), line.Color);
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal(type == MessageType.Death ? deaths + 1 : deaths, Played(ana, ui.dieSFX).Count);
    }

    [Fact]
    public void Feed_lines_of_each_kind_have_their_own_colour_and_go_after_their_lifetime()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        var colours = Enum.GetValues<MessageType>().Select(ui.ColorOf).ToList();
        // A new MessageType that shares another's colour, or falls back to white beside the one
        // already using it, fails here.
        Assert.Equal(colours.Count, colours.Distinct().Count());
        // A value outside the enum gets white instead of an exception.
        Assert.Equal(ColorRGBA.White, ui.ColorOf((MessageType)9));

        MatchRig.In(ana, () => ui.DisplayMessage("Cy left the match", MessageType.LeftTheGame));
        Step(rig);
        Assert.Equal(ui.playerLeftTheGameColor, ui.FeedLines().Last().Color);
        // The extra 0.2 s carries the run safely past the end of the line's lifetime.
        rig.Run(ui.messageLifetime + 0.2);
        Assert.DoesNotContain(ui.FeedLines(), l => l.Text == "Cy left the match");

        for (int i = 0; i < ui.maxMessages + 3; i++) MatchRig.In(ana, () => ui.DisplayMessage("line " + i, MessageType.Normal));
        Step(rig);
        Assert.Equal(ui.maxMessages, ui.FeedLines().Count());
        Assert.Equal("line " + (ui.maxMessages + 2), ui.FeedLines().Last().Text);
    }

    [Fact]
    public void The_death_panel_counts_whole_seconds_up_to_the_respawn()
    {
        var rig = Playing(["Ana", "Bo"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        var ui = Ui(ana);
        var gm = MatchRig.Gm(ana)!;
        Assert.False(ui.deadPanel!.Active);

        Hit(bo, "Ana", "Bo", 1000);
        // The window is caught as the time falls to 2.3, well away from a whole second, so one
        // more frame cannot change the number shown: floor(2.28 + 1) = 3. The panel therefore
        // rounds up and does not show 0 before the respawn.
        rig.Settle(() => gm.dead && gm.curRespawnTime is > 2f and <= 2.3f, what: "2.3 s left");
        Step(rig);
        Assert.True(ui.deadPanel.ActiveInHierarchy);
        Assert.Equal("3", ui.respawnTimeText!.Text);
        Assert.Equal(((int)MathF.Floor(gm.curRespawnTime + 1)).ToString(), ui.respawnTimeText.Text);

        rig.Settle(() => !gm.dead, what: "the respawn");
        Step(rig);
        Assert.False(ui.deadPanel.Active);
    }

    /// <summary>
    /// With no score set the players are level, which makes the draw. In the other case Bo gets two
    /// kills on his own client, and both screens must name him, so the result has to travel to Ana
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_over_shows_the_winner_with_the_sub_text_or_Draw_without_it_and_the_scoreboard_with_the_return_button(bool draw)
    {
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=6");
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        if (!draw) MatchRig.SetScore(bo, 2, 0);
        rig.UntilOver(20);
        Step(rig);

        foreach (var a in rig.Apps)
        {
            var ui = Ui(a);
            // The in-match HUD goes away as a whole, so the game-over panel, the scoreboard and
            // the button must not hang under the root panel.
            Assert.False(ui.rootPanel!.Active);
            Assert.True(ui.gameOverPanel!.Active);
            Assert.Equal(draw ? "Draw!" : "Bo", ui.winningPlayerText!.Text);
            Assert.Equal(!draw, ui.subTextObject!.Active);
            Assert.True(ui.returnToMenuButton!.ActiveInHierarchy);
            Assert.True(ui.scoreboardObj!.Active);
        }
    }

    [Fact]
    public void The_game_over_scoreboard_shows_the_final_standings_even_when_its_last_refresh_was_earlier()
    {
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=6");
        var ana = rig.Apps[0];
        rig.UntilPlaying();
        MatchRig.SetScore(rig.Apps[1], 2, 0);
        rig.Run(0.5);
        var ui = Ui(ana);
        // A board left behind by the last change (here: emptied) before the clock runs out.
        MatchRig.In(ana, () => ui.scoreboardContent!.ClearChildren());
        rig.UntilOver(20);
        Step(rig);

        var rows = ui.scoreboardContent!.Children.Cast<ScoreboardItem>().ToList();
        Assert.Equal(MatchRig.Gm(ana)!.playerRankings, rows.Select(r => r.nameText!.Text));
        // Two kills and no deaths give a score of 2. The emptied board can show this only if the
        // end of the match filled it again.
        Assert.Equal(("Bo", "2", "0", "2"), (rows[0].nameText!.Text, rows[0].killsText!.Text, rows[0].deathsText!.Text, rows[0].scoreText!.Text));

        // Frozen from then on.
        MatchRig.SetScore(ana, 5, 0);
        rig.Run(0.5);
        Assert.Equal("Bo", ui.scoreboardContent.Children.Cast<ScoreboardItem>().First().nameText!.Text);
    }

    public static TheoryData<string> WaysOut => new() { "Return", "Escape", "button" };

    /// <summary>
    /// The two keys go through the input state and last one frame; the button is clicked by
    /// invoking its handler. All three must lead to the same scene change, which is waited for
    /// because it need not finish on that frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_finished_match_is_left_for_the_menu(string how)
    {
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=6");
        var ana = rig.Apps[0];
        rig.UntilOver(20);
        rig.Run(0.5);
        Assert.Equal(rig.GameScene, ana.Scenes.Active?.Name);

        if (how == "button") MatchRig.In(ana, () => Ui(ana).returnToMenuButton!.OnClick.Invoke());
        else
        {
            var key = how == "Return" ? Key.Return : Key.Escape;
            ana.Input.SetKey(key, true);
            Step(rig);
            ana.Input.SetKey(key, false);
        }
        rig.Settle(() => ana.Scenes.Active?.Name == SceneNames.MainMenu, what: "back at the main menu");
    }

    /// <summary>
    /// One bot shares the human Ana's name, so rows cannot be told apart by name alone. The
    /// scoreboard must still mark a single row as the local player, while the leaderboard colours
    /// by name.
    /// </summary>
    [Fact]
    public void Boards_follow_the_registrys_order_with_bots_and_grey_out_rows_beyond_the_players()
    {
        var rig = new MatchRig(["gameLength=120", "preparationTime=1"]);
        rig.AddClients("Ana", "Bo");
        rig.StartMatch(bots: ["Ana", "Wren7"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        MatchRig.SetScore(bo, 3, 1, 2);
        MatchRig.SetScore(ana, 1, 0);
        rig.Run(0.5);
        var ui = Ui(ana);
        // Refreshes the boards by hand, so the comparison with the sorted list does not depend on
        // when they were last updated.
        MatchRig.In(ana, ui.UpdateBoards);

        var order = MatchRig.In(ana, () => MatchRig.Gm(ana)!.SortPlayersByScore());
        Assert.Equal(4, order.Count);
        var rows = ui.scoreboardContent!.Children.Cast<ScoreboardItem>().ToList();
        Assert.Equal(order.Select(p => p.NickName), rows.Select(r => r.nameText!.Text));
        var boRow = rows.Single(r => r.nameText!.Text == "Bo");
        // The score agrees with 3 kills - 1 death + 2 extra = 4.
        Assert.Equal(("3", "1", "4"), (boRow.killsText!.Text, boRow.deathsText!.Text, boRow.scoreText!.Text));
        Assert.Equal("Bo", rows[0].nameText!.Text);

        // The human Ana is "you" on the scoreboard; the bot named Ana is not, but both read cyan on the leaderboard.
        var anaRows = rows.Where(r => r.nameText!.Text == "Ana").ToList();
        Assert.Equal(2, anaRows.Count);
        Assert.Single(anaRows, r => r.nameText!.Color == r.you);
        Assert.Single(anaRows, r => r.nameText!.Color == r.others);
        var leaders = ui.leaderboardItems;
        // Four take part but the leaderboard has three rows, so it holds the top of the same
        // order.
        Assert.Equal(3, leaders.Count);
        Assert.Equal(order.Take(3).Select(p => p.NickName), leaders.Select(l => l.playerName.Text));
        Assert.All(leaders.Where(l => l.playerName.Text == "Ana"), l => Assert.Equal(new ColorRGBA(0, 1, 1, 1), l.playerName.Color));
        Assert.Equal(ColorRGBA.White, leaders[0].playerName.Color);
        Assert.Equal("4", leaders[0].score.Text);

        // Fewer participants than rows: the last row turns dark grey and keeps its text.
        string lastText = leaders[2].playerName.Text;
        // Two participants are left for three leaderboard rows. The spare row is darkened with its
        // old text, whereas the scoreboard loses its extra rows.
        MatchRig.In(ana, () => MatchRig.Gm(ana)!.bots.Clear());
        MatchRig.In(ana, ui.UpdateBoards);
        Assert.Equal(new ColorRGBA(0.1f, 0.1f, 0.1f, 1f), leaders[2].playerName.Color);
        Assert.Equal(lastText, leaders[2].playerName.Text);
        Assert.Equal(["Bo", "Ana"], leaders.Take(2).Select(l => l.playerName.Text));
        Assert.Equal(2, ui.scoreboardContent.Children.Count);
    }

    [Fact]
    public void A_bots_new_score_reaches_the_boards_without_a_kill_message()
    {
        var rig = new MatchRig(["gameLength=120", "preparationTime=1"]);
        rig.AddClients("Ana", "Bo");
        rig.StartMatch(bots: ["Wren7"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        rig.Run(0.5);
        var ui = Ui(ana);
        Assert.NotEqual("Wren7", ui.leaderboardItems[0].playerName.Text);

        // The property holds one vector per bot, and the 3 in X comes out as both kills and score.
        // UpdateBoards is not called here, so the property change itself has to refresh the
        // boards.
        MatchRig.In(ana, () => MatchRig.NetOf(ana).SetRoomProperties(Wire.One(Wire.Room.BotScores, new[] { new Vec3(3, 0, 0) })));
        rig.Run(0.5);
        Assert.Equal(("Wren7", "3"), (ui.leaderboardItems[0].playerName.Text, ui.leaderboardItems[0].score.Text));
        var first = ui.scoreboardContent!.Children.Cast<ScoreboardItem>().First();
        Assert.Equal(("Wren7", "3"), (first.nameText!.Text, first.killsText!.Text));
    }

    [Fact]
    public void The_scoreboard_shows_only_while_Tab_is_held()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        Step(rig);
        Assert.False(ui.scoreboardObj!.Active);
        ana.Input.SetKey(Key.Tab, true);
        rig.Run(0.1);
        Assert.True(ui.scoreboardObj.Active);
        ana.Input.SetKey(Key.Tab, false);
        rig.Run(0.1);
        Assert.False(ui.scoreboardObj.Active);
    }

    /// <summary>
    /// Movement and fire are held down while the menu is open and stay down when it closes. The
    /// character must ignore them at first and obey them after Resume without a new key press.
    /// </summary>
    [Fact]
    public void Escape_opens_the_pause_menu_which_stops_the_players_input_until_it_is_closed()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        var pc = Copy(ana, "Ana");

        ana.Input.SetKey(Key.Escape, true);
        Step(rig);
        ana.Input.SetKey(Key.Escape, false);
        Assert.True(ui.menuPanel!.Active);
        Assert.True(ui.isMenuShown);

        // Escape opens, never closes.
        ana.Input.SetKey(Key.Escape, true);
        Step(rig);
        ana.Input.SetKey(Key.Escape, false);
        Assert.True(ui.isMenuShown);

        ana.Input.SetKey(Key.D, true);
        ana.Input.SetMouseButton(MouseButton.Left, true);
        int ammo = pc.curWeapon!.curAmmo;
        rig.Run(0.5);
        Assert.Equal(0, pc.xInput);
        Assert.Equal(ammo, pc.curWeapon!.curAmmo);
        int grenades = pc.curGrenadeCount;
        // The throw is called directly, as a button would do it, so the refusal has to sit behind
        // the call and not in the key handling.
        MatchRig.In(ana, ui.ThrowGrenade);
        Assert.Equal(grenades, pc.curGrenadeCount);

        var resume = (UiButton)ui.menuPanel.Find("Resume")!;
        MatchRig.In(ana, () => resume.OnClick.Invoke());
        rig.Run(0.3);
        Assert.False(ui.isMenuShown);
        // D and the left button are still down from before, so movement and shooting pick up again
        // at once.
        Assert.Equal(1, pc.xInput);
        Assert.True(pc.curWeapon!.curAmmo < ammo);
    }

    /// <summary>
    /// The frame after the release matters: without it a second press of the same key would look
    /// like one long hold.
    /// </summary>
    private static void Press(MatchRig rig, App app, Key key)
    {
        app.Input.SetKey(key, true);
        Step(rig);
        app.Input.SetKey(key, false);
        Step(rig);
    }

    [Fact]
    public void The_pause_menu_is_worked_with_the_keys_and_gives_them_back_to_the_character_on_resume()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        var pc = Copy(ana, "Ana");
        // Key navigation must be off during play, because the arrow keys also steer the character;
        // it is checked again after Resume, followed by a run to the right.
        Assert.False(ana.Ui.KeyboardNavigation);

        Press(rig, ana, Key.Escape);
        Assert.True(ui.isMenuShown);
        Assert.Equal("Resume", ana.Ui.Selected?.Name);

        // Down moves to "Quit match" and up comes back; Enter then resumes.
        Press(rig, ana, Key.Down);
        Assert.Equal("Quit match", ana.Ui.Selected?.Name);
        Press(rig, ana, Key.Up);
        Press(rig, ana, Key.Return);
        Assert.False(ui.isMenuShown);
        Assert.False(ana.Ui.KeyboardNavigation);

        ana.Input.SetKey(Key.Right, true);
        rig.Run(0.3);
        Assert.Equal(1, pc.xInput);
        ana.Input.SetKey(Key.Right, false);

        Press(rig, ana, Key.Escape);
        // Reopening puts the focus back on Resume, so a single Down reaches Quit match again.
        Assert.Equal("Resume", ana.Ui.Selected?.Name);
        Press(rig, ana, Key.Down);
        Press(rig, ana, Key.Return);
        rig.Settle(() => ana.Scenes.Active?.Name == SceneNames.MainMenu, what: "back at the main menu");
    }

    [Fact]
    public void The_pause_menu_opens_on_the_players_own_menu_key_or_the_pads_Start()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        // Changing the setting alone does not touch the input state; ApplyBindings has to follow
        // to put it in force. The player's key replaces the shipped one, which is why Escape no
        // longer opens the menu.
        MatchRig.In(ana, () => PlayerSettings.Of(ana).keys["menu"] = "P");
        ControlsManager.ApplyBindings(ana.Input, rig.Content.Controls.keys, PlayerSettings.Of(ana));

        Press(rig, ana, Key.Escape);
        Assert.False(ui.isMenuShown);
        Press(rig, ana, Key.P);
        Assert.True(ui.isMenuShown);

        // Closes the menu first, so the last check can pass only if the pad's Start opened it, and
        // that works with the menu key rebound.
        MatchRig.In(ana, () => ui.ShowMenu(false));
        ana.Input.GamepadConnected = true;
        ana.Input.SetGamepadButton(GamepadButton.Start, true);
        Step(rig);
        ana.Input.SetGamepadButton(GamepadButton.Start, false);
        Step(rig);
        Assert.True(ui.isMenuShown);
    }

    [Fact]
    public void At_game_over_the_pads_A_presses_the_focused_return_button()
    {
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=6");
        var ana = rig.Apps[0];
        rig.UntilOver(20);
        rig.Run(0.5);
        // The button has the focus as soon as the match is over, so the pad needs no navigation
        // before A.
        Assert.Equal(Ui(ana).returnToMenuButton, ana.Ui.Selected);

        ana.Input.GamepadConnected = true;
        ana.Input.SetGamepadButton(GamepadButton.A, true);
        Step(rig);
        ana.Input.SetGamepadButton(GamepadButton.A, false);
        rig.Settle(() => ana.Scenes.Active?.Name == SceneNames.MainMenu, what: "back at the main menu");
    }

    [Fact]
    public void On_a_phone_Escape_does_nothing_and_the_on_screen_buttons_are_shown()
    {
        var rig = Playing(["Ana", "Bo"], settings: "useMobileControls=true");
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        // The key is ignored with mobile controls on; the on-screen button below is the way into
        // the same menu.
        ana.Input.SetKey(Key.Escape, true);
        Step(rig);
        Assert.False(ui.isMenuShown);
        Assert.True(ui.mobileControlsPanel!.Active);

        var menuButton = (UiButton)ui.mobileControlsPanel.Find("Menu button")!;
        MatchRig.In(ana, () => menuButton.OnClick.Invoke());
        Step(rig);
        Assert.True(ui.isMenuShown);
    }

    [Fact]
    public void On_a_phone_the_kill_feed_starts_below_the_corner_buttons()
    {
        var rig = Playing(["Ana", "Bo"], settings: "useMobileControls=true");
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        Step(rig);
        var buttons = new[] { ui.mobileControlsPanel!.Find("Menu button")!, MatchRig.Gm(ana)!.controlsManager!.mobilePanel!.Find("ScoreboardButton")! };
        foreach (var b in buttons)
        {
            Assert.True(b.ActiveInHierarchy, b.Name);
            // Rectangles overlap only when the intersection has both width and height, so one that
            // is empty in either direction passes, touching edges included.
            var both = ui.messagePanel!.Rect.Intersect(b.Rect);
            Assert.True(both.Width <= 0 || both.Height <= 0, b.Name + " overlaps the feed");
        }
    }

    [Fact]
    public void The_hurt_overlay_is_the_softened_hurt_frame()
    {
        var rig = Playing(["Ana", "Bo"]);
        var look = Ui(rig.Apps[0]).hurtOverlay!.Sprite!;
        Assert.True(look.Smooth);
        // The overlay is a smoothed picture four times as wide as the frame it is made from, not
        // the frame itself.
        Assert.Equal(rig.Content.Sprites[rig.Content.UI.hud.hurtOverlay].Width * 4, look.Width);
    }

    [Fact]
    public void Without_mobile_controls_the_on_screen_buttons_are_hidden()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        Assert.False(Ui(rig.Apps[0]).mobileControlsPanel!.Active);
    }

    /// <summary>
    /// The second hurt comes in the middle of the fade, when the alpha is between the two ends, and
    /// must bring it back to full instead of letting the first fade run on.
    /// </summary>
    [Fact]
    public void Two_hurts_in_a_row_each_set_the_overlay_opaque_white_and_it_fades_out()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var ui = Ui(ana);
        Step(rig);
        Assert.Equal(0f, ui.hurtOverlay!.Color.A);
        MatchRig.In(ana, ui.Hurt);
        Assert.Equal(ColorRGBA.White, ui.hurtOverlay.Color);
        rig.Run(0.2);
        Assert.InRange(ui.hurtOverlay.Color.A, 0.01f, 0.99f);
        MatchRig.In(ana, ui.Hurt);
        Assert.Equal(ColorRGBA.White, ui.hurtOverlay.Color);
        rig.Run(6);
        // Allows a small remainder, so a fade that comes close to zero without reaching it passes.
        Assert.True(ui.hurtOverlay.Color.A < 0.01f);
    }

    [Fact]
    public void The_weapon_panel_shows_the_guns_icon_ammo_and_grenades_and_hides_while_dead()
    {
        var rig = Playing(["Ana", "Bo"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        var ui = Ui(ana);
        var pc = Copy(ana, "Ana");
        Step(rig);
        Assert.True(ui.weaponHudPanel!.ActiveInHierarchy);
        Assert.Same(pc.curWeapon!.hudIcon, ui.weaponIconImage!.Sprite);
        // Needed beside the check above, which two nulls would also satisfy.
        Assert.NotNull(ui.weaponIconImage.Sprite);
        Assert.Equal(pc.curWeapon.curAmmo.ToString(), ui.weaponAmmoText!.Text);
        Assert.Equal(pc.curGrenadeCount.ToString(), ui.grenadeCountText!.Text);

        // The field is changed without a shot or an event, so the text has to be read from the
        // weapon on the next frame.
        pc.curWeapon.curAmmo -= 3;
        Step(rig);
        Assert.Equal(pc.curWeapon.curAmmo.ToString(), ui.weaponAmmoText.Text);

        Hit(bo, "Ana", "Bo", 1000);
        // Waits for the character object to be gone as well as for the dead flag, so the panel is
        // checked with no weapon left to read.
        rig.Settle(() => MatchRig.Gm(ana)!.dead && !MatchRig.Gm(ana)!.ourPlayer.Exists(), what: "the character gone");
        Step(rig);
        Assert.False(ui.weaponHudPanel.Active);
    }
}
