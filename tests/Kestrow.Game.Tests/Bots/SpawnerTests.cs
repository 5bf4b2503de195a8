/*
 * Plays matches with bots and follows their characters on each client: removed at death, brought
 * back by the master after the respawn time, and taken over when the master quits. CharactersOf
 * tells which copies a client holds and BotSpawns which client made them, and the tests need both
 * to tell a copy received from a character made. Because state reaches the other client over the
 * network, the tests wait with Settle for a change and use a plain Run to show that nothing
 * happens.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Bots;

/// <summary>Bots coming back after death, and a new master taking them over, with two clients in one match.</summary>
public class SpawnerTests
{
    /// <summary>
    /// The list is made inside In, since a lazy query would run only after the client's context was
    /// left. Destroyed characters may still be listed by the manager, so Exists filters them out.
    /// </summary>
    private static List<PlayerController> CharactersOf(App on, string bot) =>
        MatchRig.In(on, () => MatchRig.Gm(on)!.playerControllers.Where(p => p.Exists() && p.OwnerName == bot).ToList());

    /// <summary>
    /// Counts the spawn events recorded on one client. The first field is the bot's name.
    /// </summary>
    private static int BotSpawns(MatchRig rig, App on, string bot) =>
        rig.EventsOf(on).Count(e => e.Name == "botSpawn" && (string?)e.Fields[0].Value == bot);

    [Fact]
    public void A_dead_bot_comes_back_after_the_respawn_time_made_by_the_master_only()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Rook"]);
        HoldBots(rig);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        int respawn = MatchRig.Gm(ana)!.respawnTime;

        // 1000 is meant to exceed any health, so that one hit kills.
        Hit(ana, "Rook", "Ana", 1000);
        rig.Settle(() => rig.Apps.All(a => CharactersOf(a, "Rook").Count == 0), what: "the dead bot removed");
        // With a respawn time of 5, the bot must still be missing 4.5 s after its removal and be
        // back within the next 1.5 s.
        rig.Run(respawn - 0.5);
        Assert.All(rig.Apps, a => Assert.Empty(CharactersOf(a, "Rook")));

        rig.Settle(() => rig.Apps.All(a => CharactersOf(a, "Rook").Count == 1), 1.5, "the bot back on every client");
        var fresh = CharactersOf(ana, "Rook")[0];
        Assert.True(fresh.isBot);
        // Equal view ids show that both clients hold copies of one networked character, not one
        // made by each.
        Assert.Equal(fresh.view!.ViewId, CharactersOf(bo, "Rook")[0].view!.ViewId);
        // One event for the first spawn and one for the return; Bo, who only receives copies,
        // records none.
        Assert.Equal(2, BotSpawns(rig, ana, "Rook"));
        Assert.Equal(0, BotSpawns(rig, bo, "Rook"));
        var point = (float[])rig.EventsOf(ana).Last(e => e.Name == "botSpawn").Fields[1].Value!;
        Assert.Contains(MatchRig.Gm(ana)!.ActiveMap!.playerSpawnPoints, p => Math.Abs(p.X - point[0]) < 0.01 && Math.Abs(p.Y - point[1]) < 0.01);
        // Waits out another whole respawn time, in which a second, surplus character would appear.
        rig.Run(respawn + 1);
        Assert.All(rig.Apps, a => Assert.Single(CharactersOf(a, "Rook")));
    }

    [Fact]
    public void A_new_master_runs_the_bots_it_inherits_and_respawns_only_the_dead_ones()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Rook", "Moth"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        int respawn = MatchRig.Gm(ana)!.respawnTime;

        // Rook dies and comes back under Ana, so Bo has seen it gone once.
        Hit(ana, "Rook", "Ana", 1000);
        rig.Settle(() => CharactersOf(bo, "Rook").Count == 0, what: "Rook removed on Bo");
        rig.Settle(() => CharactersOf(bo, "Rook").Count == 1, respawn + 2, "Rook back on Bo");

        MatchRig.In(ana, () => MatchRig.Gm(ana)!.QuitMatch());
        rig.Settle(() => MatchRig.NetOf(bo).IsMasterClient, what: "Bo is master");
        // A bot may choose to stand idle for a while; bots this eager never do, so one that is run must move.
        MatchRig.In(bo, () =>
        {
            foreach (var pc in MatchRig.Gm(bo)!.playerControllers.Where(p => p.Exists() && p.isBot)) pc.ai!.aggressiveness = 10;
        });

        // The inherited bots move and decide on Bo now, and none is made twice.
        var moved = new HashSet<string>();
        // Keyed by character, not by bot name: a bot that dies and returns elsewhere gets a new
        // starting x, so the jump to its spawn point is not taken for walking.
        var start = new Dictionary<PlayerController, float>();
        int most = 0;
        // The condition returns false throughout, so the whole frame budget is spent: a respawn
        // time of 4 with frames of 0.02 s gives 300 frames.
        rig.Host.RunUntil(() =>
        {
            foreach (var bot in new[] { "Rook", "Moth" })
            {
                var copies = CharactersOf(bo, bot);
                most = Math.Max(most, copies.Count);
                foreach (var pc in copies)
                {
                    float x = pc.Transform.Position.X;
                    if (!start.TryGetValue(pc, out float x0)) start[pc] = x;
                    else if (Math.Abs(x - x0) > 1f) moved.Add(bot);
                }
            }
            return false;
        }, (int)((respawn + 2) / rig.Host.FrameSeconds));
        Assert.Equal(1, most);
        Assert.Contains("Rook", moved);
        Assert.Contains("Moth", moved);

        // A bot that dies under the new master comes back, made by it.
        int before = BotSpawns(rig, bo, "Moth");
        var moth = CharactersOf(bo, "Moth");
        // The bots fight, so Moth may be dead already; then its pending return serves as well and
        // no hit is needed.
        if (moth.Count == 1) Hit(bo, "Moth", "Bo", 1000);
        rig.Settle(() => BotSpawns(rig, bo, "Moth") > before && CharactersOf(bo, "Moth").Count == 1, respawn + 4, "Moth back, made by Bo");
        // Rook may be dead at this moment, so none is allowed, but two are not.
        Assert.True(CharactersOf(bo, "Rook").Count <= 1, "Rook has two characters");
    }

    [Fact]
    public void Bots_alone_with_an_idle_player_fight_a_whole_match_and_several_of_them_score()
    {
        var rig = new MatchRig(["gameLength=120", "preparationTime=1"]);
        var ana = rig.AddClient("Ana");
        string[] bots = ["Rook", "Moth", "Wren", "Gust", "Quill"];
        rig.StartMatch(map: 0, bots: bots);
        // Preparation and play take 121 s; the rest of the 150 is leeway.
        rig.UntilOver(150);
        var events = rig.EventsOf(ana);
        // The second field is the one credited with the kill. Pairs with the same name twice are
        // dropped, so a bot that killed itself does not count.
        var killers = events.Where(e => e.Name == "kill").Select(e => ((string)e.Fields[0].Value!, (string)e.Fields[1].Value!))
            .Where(k => k.Item1 != k.Item2 && bots.Contains(k.Item2)).Select(k => k.Item2).Distinct().ToList();
        Assert.True(killers.Count >= 2, $"bots credited with kills: {string.Join(", ", killers)}");
        // Five bots account for five first spawns, so a sixth event means that one came back.
        Assert.True(events.Count(e => e.Name == "botSpawn") > bots.Length, "no bot came back");
        Assert.Contains(events, e => e.Name == "pickup" && bots.Contains((string)e.Fields[0].Value!));
    }
}
