using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// The owner of a character decides its health and its death, each participant's counters have one
/// writer, and the countdown runs on network times: every client sees the same, right figures.
/// </summary>
public class AgreementTests
{
    private static App Named(MatchRig rig, string nick) => rig.Apps.First(a => a.Name == nick);

    /// <summary>Cy stalls through the start, so its copies stay protected half a second longer than Ana's and Bo's.</summary>
    private static MatchRig WithCyLate(out App ana, out App bo, out App cy)
    {
        var rig = Playing(["Ana", "Bo", "Cy"]);
        (ana, bo, cy) = (rig.Apps[0], rig.Apps[1], rig.Apps[2]);
        rig.Settle(() => MatchRig.Gm(rig.Apps[0])!.startingCountdownStarted, what: "countdown");
        rig.Freeze(cy);
        rig.Settle(() => MatchRig.Gm(rig.Apps[0])!.gameStarted && MatchRig.Gm(rig.Apps[1])!.gameStarted, what: "match running on Ana and Bo");
        rig.Run(0.5);
        rig.Thaw(cy);
        return rig;
    }

    [Fact]
    public void A_hit_one_copy_ignored_while_protected_is_made_good_there_by_the_owners_report()
    {
        var rig = WithCyLate(out var ana, out var bo, out var cy);
        int full = Copy(bo, "Bo").health;
        rig.Settle(() => !Copy(ana, "Bo").invulnerable && !Copy(bo, "Bo").invulnerable, what: "Bo's protection over on Ana and Bo");
        Hit(ana, "Bo", "Ana", 30);
        rig.Run(0.1);
        Assert.True(Copy(cy, "Bo").invulnerable, "the hit was meant to reach Cy's copy while it is still protected");
        rig.Run(0.3);
        Assert.All(rig.Apps, a => Assert.Equal(full - 30, Copy(a, "Bo").health));
    }

    [Fact]
    public void Lethal_hits_the_owners_copy_ignored_kill_no_copy_and_every_copy_comes_back_to_the_owners_health()
    {
        // Cy owns the late copy: Ana's and Bo's copies of Cy's character are open to hits while Cy's own is not.
        var rig = WithCyLate(out var ana, out var bo, out var cy);
        int full = Copy(cy, "Cy").health;
        rig.Settle(() => !Copy(ana, "Cy").invulnerable && !Copy(bo, "Cy").invulnerable, what: "Cy's protection over on Ana and Bo");
        Assert.True(Copy(cy, "Cy").invulnerable);
        Hit(ana, "Cy", "Ana", full + 10);
        rig.Run(0.5);

        Assert.All(rig.Apps, a =>
        {
            var copy = Copy(a, "Cy");
            Assert.False(copy.isDead, $"{a.Name} shows Cy's character dead while Cy plays on");
            Assert.Equal(full, copy.health);
            Assert.True(copy.curWeapon.Exists(), $"{a.Name}'s copy of Cy's character lost its gun");
        });
        Assert.All(rig.Apps, a => Assert.Equal(0, Prop(a, "Cy", "deaths") + Prop(a, "Ana", "kills")));
    }

    [Fact]
    public void A_copy_seen_below_the_dead_zone_line_does_not_die_there_the_owners_fall_decides()
    {
        var rig = Playing(["Ana", "Bo"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        HoldBots(rig);
        float line = MatchRig.Gm(ana)!.deadZoneOffset;
        int full = Copy(bo, "Bo").health;
        // Between two packets Ana's copy of Bo's character stands below the line; Bo's own does not.
        MatchRig.In(ana, () => Copy(ana, "Bo").Transform.Position = new Vec3(0, line - 3, 0));
        rig.Run(0.5);
        Assert.All(rig.Apps, a => Assert.False(Copy(a, "Bo").isDead, $"{a.Name} shows Bo's character dead"));
        Assert.All(rig.Apps, a => Assert.Equal(full, Copy(a, "Bo").health));
        Assert.All(rig.Apps, a => Assert.Equal(0, Prop(a, "Bo", "deaths")));
    }

    [Fact]
    public void One_blast_that_kills_two_credits_the_killer_with_two_kills_everywhere()
    {
        var rig = Playing(["Ana", "Bo", "Cy"], bots: ["Rook"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        // Bo's client sends every hit of one frame: both humans and the bot fall to the same blast.
        foreach (var victim in new[] { "Ana", "Cy" }) Hit(bo, victim, "Bo", 200);
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Ana", "deaths") == 1 && Prop(a, "Cy", "deaths") == 1), what: "both deaths everywhere");
        rig.Run(0.5);
        Assert.All(rig.Apps, a => Assert.Equal(2, Prop(a, "Bo", "kills")));

        // The master runs the bot: a bot's double kill counts twice too.
        Hit(ana, "Bo", "Rook", 200);
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Bo", "deaths") == 1), what: "Bo's death");
        rig.Run(0.5);
        Assert.All(rig.Apps, a => Assert.Equal(1, Prop(a, "Rook", "kills")));
        Assert.All(rig.Apps, a => Assert.Equal(2, Prop(a, "Bo", "kills")));
    }

    [Fact]
    public void The_countdown_runs_its_full_length_when_the_master_leaves_during_it()
    {
        var rig = new MatchRig(["gameLength=60", "preparationTime=3"]);
        rig.AddClients("Ana", "Bo", "Cy");
        rig.StartMatch();
        rig.Settle(() => rig.Apps.All(a => MatchRig.Gm(a)!.startingCountdownStarted), what: "countdown everywhere");
        double startsIn = MatchRig.Gm(rig.Apps[1])!.gameStartsIn;
        var master = rig.Master;
        rig.Run(0.4);
        MatchRig.In(master, () => MatchRig.Gm(master)!.QuitMatch());
        var stayed = rig.Apps.Where(a => a != master).ToArray();
        rig.Settle(() => stayed.All(a => MatchRig.Gm(a) is { gameStarted: true }), seconds: 10, what: "match running on those who stayed");
        foreach (var app in stayed)
        {
            var started = rig.EventsOf(app).Single(e => e.Name == "matchStarted");
            Assert.True(started.NetworkTime >= startsIn, $"{app.Name} started play {startsIn - started.NetworkTime:F2} s before the countdown's end");
        }
        Assert.True(MatchRig.NetOf(rig.Apps[1]).Time > 3600, "the clock should read like a server that has been up for hours");
    }
}
