using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// Every client applies every hit to its own copy of a character and times invulnerability on that
/// copy. A client that starts the match later keeps its copies protected longer, so a hit landing in
/// between lowers the other copies and not its own; the owner's health report at death lines the
/// copies up again. This is how health is kept; the difference is tolerated, and this pins it down.
/// </summary>
public class CopyHealthTests
{
    [Fact]
    public void A_hit_while_one_clients_copy_is_still_protected_is_missing_there_until_the_owner_reports_the_death()
    {
        var rig = Playing(["Ana", "Bo", "Cy"]);
        var (ana, bo, cy) = (rig.Apps[0], rig.Apps[1], rig.Apps[2]);
        rig.Settle(() => MatchRig.Gm(ana)!.startingCountdownStarted, what: "countdown");
        // Cy stalls through the start: it learns of it half a second late.
        rig.Freeze(cy);
        rig.Settle(() => MatchRig.Gm(ana)!.gameStarted && MatchRig.Gm(bo)!.gameStarted, what: "match running on Ana and Bo");
        rig.Run(0.5);
        rig.Thaw(cy);

        int full = Copy(bo, "Bo").health;
        rig.Settle(() => !Copy(ana, "Bo").invulnerable && !Copy(bo, "Bo").invulnerable, what: "Bo's protection over on Ana and Bo");
        Assert.True(Copy(cy, "Bo").invulnerable);
        Hit(ana, "Bo", "Ana", 30);
        rig.Run(0.1);
        Assert.True(Copy(cy, "Bo").invulnerable, "the hit was meant to reach Cy's copy while it is still protected");
        Assert.Equal([full - 30, full - 30, full], new[] { ana, bo, cy }.Select(a => Copy(a, "Bo").health));

        // Once every copy is open to hits they all take the same ones; the owner's death report sets its health everywhere.
        rig.Settle(() => !Copy(cy, "Bo").invulnerable, what: "Bo's protection over on Cy");
        var bosCharacter = Copy(bo, "Bo");
        Hit(ana, "Bo", "Ana", full - 20);
        rig.Run(0.3);
        Assert.True(bosCharacter.isDead);
        foreach (var app in new[] { ana, cy })
        {
            var copy = MatchRig.In(app, () => MatchRig.NetOf(app).FindView(bosCharacter.view!.ViewId)!.GetComponent<PlayerController>()!);
            Assert.True(copy.isDead, $"{app.Name}'s copy of Bo's character lives on");
            Assert.Equal(bosCharacter.health, copy.health);
        }
    }
}
