/*
 * Runs matches with several client apps in one process and checks that damage, kills, deaths and
 * bonus points agree between clients, and what happens to a bot when its master leaves. A test
 * gets its rig from Playing, calls HoldBots where bots get shot, and lets spawn protection lapse
 * with PastInvulnerability, because a hit sent earlier changes nothing. Hit then sends damage from
 * one app; Prop reads a player's score and Copy the character, both as one given app sees them.
 * Results need frames to travel, so Settle steps until a condition holds, while Run lets a fixed
 * time pass in which a surplus effect could still show up.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Player;

public class DeathAndScoreTests
{
    [Fact]
    public void A_kill_is_credited_once_on_every_client_and_the_victim_comes_back()
    {
        var rig = Playing(["Ana", "Bo", "Cy"]);
        PastInvulnerability(rig);
        var (ana, bo, cy) = (rig.Apps[0], rig.Apps[1], rig.Apps[2]);

        // The arguments are the sending app, the victim, the dealer named in the hit and the
        // damage.
        Hit(bo, "Ana", "Bo", 1000);
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Ana", "deaths") == 1 && Prop(a, "Bo", "kills") == 1), what: "the kill everywhere");
        // Settle stops as soon as both counts read 1. Half a second more gives a doubled credit
        // time to arrive, which the exact counts below would then catch.
        rig.Run(0.5);
        foreach (var a in rig.Apps)
        {
            Assert.Equal(1, Prop(a, "Ana", "deaths"));
            Assert.Equal(1, Prop(a, "Bo", "kills"));
            Assert.Equal(0, Prop(a, "Ana", "kills"));
            Assert.Equal(0, Prop(a, "Cy", "kills") + Prop(a, "Cy", "deaths"));
            Assert.True(Copy(a, "Ana").isDead);
            // Cy took no part in the kill but must get one notice too.
            Assert.Single(MatchRig.Gm(a)!.ui!.messages);
        }
        Assert.Equal("You've been killed by Bo", MatchRig.Gm(ana)!.ui!.messages.Last().text);
        Assert.Equal("You killed Ana!", MatchRig.Gm(bo)!.ui!.messages.Last().text);
        Assert.True(MatchRig.Gm(ana)!.dead);

        // One second after the notice the owner removes the dead character everywhere.
        rig.Run(0.7);
        // At least 0.5 + 0.7 = 1.2 s have passed since the kill: late enough for the removal, too
        // early for the respawn, so two of three characters are left.
        Assert.All(rig.Apps, a => Assert.Equal(2, MatchRig.Gm(a)!.playerControllers.Count));
        rig.Settle(() => rig.Apps.All(a => MatchRig.Gm(a)!.playerControllers.Count == 3), seconds: 6, what: "the respawn everywhere");
        // The old copy is gone, so the character must be looked up again. Reading it on Cy's app
        // shows that the new state reached a client that neither died nor killed.
        var fresh = Copy(cy, "Ana");
        Assert.False(fresh.isDead);
        Assert.Equal(fresh.CurrentLook!.maxHealth, fresh.health);
        Assert.True(fresh.invulnerable);
    }

    [Fact]
    public void A_fall_into_the_dead_zone_is_a_suicide_a_death_and_no_kill()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        float line = MatchRig.Gm(ana)!.deadZoneOffset;
        // The body is put three units below the line on its owner's app, so the death has no hit
        // and no dealer behind it.
        MatchRig.In(ana, () => Copy(ana, "Ana").movementController!.rg!.Position = new Vec2(0, line - 3));

        rig.Settle(() => rig.Apps.All(a => Prop(a, "Ana", "deaths") == 1), what: "the death everywhere");
        rig.Run(0.3);
        foreach (var a in rig.Apps)
        {
            Assert.Equal(0, Prop(a, "Ana", "kills"));
            Assert.Equal(0, Prop(a, "Bo", "kills"));
        }
        Assert.Equal("You've committed suicide!", MatchRig.Gm(ana)!.ui!.messages.Last().text);
        Assert.Equal("Ana committed suicide", MatchRig.Gm(bo)!.ui!.messages.Last().text);
    }

    [Fact]
    public void Hits_change_nothing_while_invulnerable_or_after_the_match()
    {
        // The short match lets the second half of the test reach its end.
        var rig = Playing(["Ana", "Bo"], settings: "gameLength=6");
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        int full = Copy(ana, "Ana").health;
        // PastInvulnerability is left out on purpose: play has just begun and Ana is still
        // protected. The dealer and the hurt count are checked as well as health, since a refused
        // hit must leave no side effect.
        Hit(bo, "Ana", "Bo", 30);
        rig.Run(0.3);
        Assert.All(rig.Apps, a => Assert.Equal(full, Copy(a, "Ana").health));
        Assert.Null(Copy(bo, "Ana").lastDamageDealer);
        Assert.Equal(0, MatchRig.Gm(ana)!.ui!.hurtCount);

        rig.UntilOver();
        Hit(bo, "Ana", "Bo", 30);
        rig.Run(0.3);
        // Still compared with the health read at the start, so neither hit may have taken
        // anything.
        Assert.All(rig.Apps, a => Assert.Equal(full, Copy(a, "Ana").health));
    }

    [Fact]
    public void A_hit_in_the_name_of_someone_else_is_refused_everywhere()
    {
        var rig = Playing(["Ana", "Bo", "Cy"], bots: ["Rook"]);
        HoldBots(rig);
        PastInvulnerability(rig);
        var cy = rig.Apps[2];
        int full = Copy(cy, "Ana").health;
        // Cy's app first names another player as the dealer, then a bot that Cy does not run.
        Hit(cy, "Ana", "Bo", 30);
        Hit(cy, "Ana", "Rook", 30);
        rig.Run(0.3);
        Assert.All(rig.Apps, a => Assert.Equal(full, Copy(a, "Ana").health));
        // The same sender under its own name gets through, so the refusals were about the name and
        // not about lost messages. Exactly 30 is missing; had the earlier two counted as well, it
        // would be 90.
        Hit(cy, "Ana", "Cy", 30);
        rig.Run(0.3);
        Assert.All(rig.Apps, a => Assert.Equal(full - 30, Copy(a, "Ana").health));
        Assert.All(rig.Apps, a => Assert.Equal("Cy", Copy(a, "Ana").lastDamageDealer));
    }

    [Fact]
    public void Damage_lowers_health_below_zero_on_every_copy_and_only_the_victims_hud_feels_it()
    {
        var rig = Playing(["Ana", "Bo"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        // Only Ana's own copy is lowered, so the copies disagree when the hit lands. Hers goes to
        // 1 - 50 = -49 without stopping at zero, and Bo's can show -49 only by taking over her
        // value.
        MatchRig.In(ana, () => Copy(ana, "Ana").health = 1);
        Hit(bo, "Ana", "Bo", 50);
        rig.Settle(() => Copy(ana, "Ana").isDead && Copy(bo, "Ana").isDead, what: "the death");
        // The owner's health at death reaches every copy.
        rig.Run(0.2);
        Assert.Equal(-49, Copy(ana, "Ana").health);
        Assert.Equal(-49, Copy(bo, "Ana").health);
        Assert.Equal("Bo", Copy(ana, "Ana").lastDamageDealer);
        Assert.Equal(1, MatchRig.Gm(ana)!.ui!.hurtCount);
        Assert.Equal(0, MatchRig.Gm(bo)!.ui!.hurtCount);
    }

    [Fact]
    public void Killing_a_bot_credits_the_killer_and_republishes_the_bot_scores()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Rook"]);
        HoldBots(rig);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        Assert.True(Copy(ana, "Rook").isBot);
        // Being the client that runs a bot does not make the bot that client's own player.
        Assert.False(MatchRig.In(ana, () => Copy(ana, "Rook").IsPlayerOurs()));

        Hit(bo, "Rook", "Bo", 1000);
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Bo", "kills") == 1 && Prop(a, "Rook", "deaths") == 1), what: "the bot's death everywhere");
        // Bot scores travel as one room property with a vector for each bot. Reading it on Bo's
        // app shows that the update was published; the 1 in Y is Rook's death.
        var scores = MatchRig.In(bo, () => (Vec3[])MatchRig.NetOf(bo).CurrentRoom!.CustomProperties["botScores"]!);
        Assert.Equal(new Vec3(0, 1, 0), scores[0]);
        Assert.Equal(1, Prop(bo, "Bo", "kills"));
    }
}

public class MultikillTests
{
    /// <summary>
    /// The longest chain tested needs seven victims, since each bot is killed once.
    /// </summary>
    private static readonly string[] Bots = ["B1", "B2", "B3", "B4", "B5", "B6", "B7"];

    // Shipped tiers pay 0, 1, 2, 3, 4 for the 1st to 5th kill in a row; longer chains keep the last.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 10)]
    [InlineData(7, 18)]
    public void Kills_in_a_row_pay_the_bonus_of_their_tier_on_the_killers_client(int kills, int bonus)
    {
        var rig = Playing(["Ana", "Bo"], bots: Bots);
        HoldBots(rig);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        // A tenth of a second between kills keeps each one inside the multikill window of the one
        // before.
        for (int i = 0; i < kills; i++)
        {
            Hit(ana, Bots[i], "Ana", 1000);
            rig.Run(0.1);
        }
        // The bonus is the sum over the chain: five kills pay 0 + 1 + 2 + 3 + 4 = 10, and seven
        // add the last tier twice more, 10 + 4 + 4 = 18.
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Ana", "kills") == kills && Prop(a, "Ana", "otherScore") == bonus), what: "kills and bonus everywhere");
        Assert.Equal(kills, Copy(ana, "Ana").curMultikill);
        // The chain lives on the killer's own client only.
        Assert.Equal(0, Copy(bo, "Ana").curMultikill);
    }

    [Fact]
    public void A_kill_after_the_window_has_closed_starts_a_new_chain()
    {
        var rig = Playing(["Ana"], bots: Bots);
        HoldBots(rig);
        PastInvulnerability(rig);
        var ana = rig.Apps[0];
        Hit(ana, "B1", "Ana", 1000);
        rig.Run(0.2);
        Hit(ana, "B2", "Ana", 1000);
        rig.Settle(() => Prop(ana, "Ana", "otherScore") == 1, what: "double kill");
        // Waiting a little longer than the window lets the counter fall back to 0 before the next
        // kill.
        rig.Run(MatchRig.Gm(ana)!.multikillDuration + 0.3);
        Assert.Equal(0, Copy(ana, "Ana").curMultikill);

        Hit(ana, "B3", "Ana", 1000);
        rig.Settle(() => Prop(ana, "Ana", "kills") == 3, what: "third kill");
        rig.Run(0.2);
        Assert.Equal(1, Copy(ana, "Ana").curMultikill);
        // A new chain's first kill pays 0, so the total stays at 1. Had the old chain gone on,
        // this third kill would have paid 2 and made it 3.
        Assert.Equal(1, Prop(ana, "Ana", "otherScore"));
    }

    [Fact]
    public void A_bots_chain_is_counted_on_the_master_only_and_the_humans_own_death_never_counts()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Rook", "B2", "B3"]);
        HoldBots(rig);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        Assert.True(MatchRig.NetOf(ana).IsMasterClient);
        // The hit names a bot as the dealer and is sent from the master's app, which is allowed to
        // speak for bots.
        Hit(ana, "B2", "Rook", 1000);
        rig.Run(0.1);
        Hit(ana, "B3", "Rook", 1000);
        rig.Settle(() => rig.Apps.All(a => Prop(a, "Rook", "kills") == 2 && Prop(a, "Rook", "otherScore") == 1), what: "the bot's double kill everywhere");
        Assert.Equal(2, Copy(ana, "Rook").curMultikill);
        Assert.Equal(0, Copy(bo, "Rook").curMultikill);

        // Ana blowing herself up is a death, not a link in her chain.
        Hit(ana, "Ana", "Ana", 1000);
        rig.Settle(() => Prop(bo, "Ana", "deaths") == 1, what: "the suicide");
        Assert.Equal(0, Copy(ana, "Ana").curMultikill);
        Assert.Equal(0, Prop(ana, "Ana", "kills"));
    }
}

public class OwnershipTests
{
    [Fact]
    public void A_bot_taken_over_by_a_new_master_gets_its_weight_back_and_is_never_anyones_own()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Rook"]);
        rig.UntilPlaying();
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        // Rook's copy and body on Bo's app are kept across the handover, so the later checks show
        // that these same objects change from remote to owned.
        var rook = Copy(bo, "Rook");
        var rg = rook.movementController!.rg!;
        Assert.Equal(MovementController.RemoteMass, rg.Mass);
        Assert.NotSame(rook, MatchRig.Gm(bo)!.gameCam!.target);

        // With Ana gone, Bo is the one client left and has to become master.
        MatchRig.In(ana, () => MatchRig.Gm(ana)!.QuitMatch());
        rig.Settle(() => MatchRig.NetOf(bo).IsMasterClient, what: "Bo is master");
        rig.Run(0.2);
        Assert.True(MatchRig.In(bo, () => rook.IsMine));
        Assert.False(MatchRig.In(bo, () => rook.IsPlayerOurs()));
        Assert.Equal(MatchRig.Shipped.Player.mass, rg.Mass);
        Assert.Equal(MatchRig.Shipped.Player.gravityScale, rg.GravityScale);
        // Lifted by two units, the bot must drop by more than 0.3 within 0.3 s. A body still
        // weightless would hang at y.
        float y = rook.Transform.Position.Y + 2;
        MatchRig.In(bo, () => rg.Position = new Vec2(rg.Position.X, y));
        rig.Run(0.3);
        Assert.True(rook.Transform.Position.Y < y - 0.3f);
    }
}
