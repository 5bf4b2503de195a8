/*
 * Plays one whole match between two autopiloted clients and checks that both end with the same
 * scores and that spawns, deaths and kill events fit together.
 */
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Player;

public class WholeMatchTests
{
    [Fact]
    public void Two_autopiloted_players_fight_a_match_and_every_client_counts_the_same_kills_and_deaths()
    {
        var rig = new MatchRig(["gameLength=120", "preparationTime=1"], setup: a => { a.RethrowErrors = false; Autopilot.Enable(a); });
        var (ana, bo) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.StartMatch(map: 0);
        // The limit of 150 leaves room beyond the 120 of play and 1 of preparation.
        rig.UntilOver(150);
        rig.Run(0.5);

        int deaths = 0;
        foreach (var nick in new[] { "Ana", "Bo" })
            foreach (var key in new[] { "kills", "deaths", "otherScore" })
            {
                Assert.Equal(Prop(ana, nick, key), Prop(bo, nick, key));
                // Summing Ana's view is enough, as the line above has just proved Bo's equal.
                if (key == "deaths") deaths += Prop(ana, nick, key);
            }
        Assert.True(Prop(ana, "Ana", "kills") + Prop(ana, "Bo", "kills") >= 1, "nobody scored a kill");
        Assert.True(deaths >= 1);
        // Both started once, and came back after each death but perhaps the last.
        int spawns = rig.EventsOf(ana).Count(e => e.Name == "spawn") + rig.EventsOf(bo).Count(e => e.Name == "spawn");
        // Each player may be missing one respawn at the end, so 5 deaths allow 5 to 7 spawns.
        Assert.InRange(spawns, 2 + deaths - 2, 2 + deaths);
        Assert.Equal(rig.EventsOf(ana).Count(e => e.Name == "kill"), rig.EventsOf(bo).Count(e => e.Name == "kill"));
    }
}
