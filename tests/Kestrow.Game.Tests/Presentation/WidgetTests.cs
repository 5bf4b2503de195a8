/*
 * Starts small matches and inspects the widgets that one player's app shows. Playing returns a rig
 * whose apps follow the order of the player names, so Apps[0] is Ana's and Apps[1] is Bo's. Bars
 * and BarOf look up floating bars in one app's scene, and Copy gives that app's own instance of a
 * character. Values written by hand to a character or weapon are followed by a short run of the
 * rig, because the widgets take them up as frames pass.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Presentation;

/// <summary>The widgets that follow characters: floating bars and the phone layout's emote picker.</summary>
public class WidgetTests
{
    /// <summary>
    /// ToList makes the filter run inside the app's context; a lazy Where would be evaluated later,
    /// after MatchRig.In had returned.
    /// </summary>
    private static List<FloatingBar> Bars(App app) => MatchRig.In(app, () => app.Scene.FindObjectsOfType<FloatingBar>().Where(b => b.Exists()).ToList());

    /// <summary>
    /// Single throws if the nickname has no bar or more than one, so each lookup also checks
    /// uniqueness. The owner is tested first because a bar may outlive its character.
    /// </summary>
    private static FloatingBar BarOf(App app, string nick) => Bars(app).Single(b => b.owner.Exists() && b.owner!.OwnerName == nick);

    [Fact]
    public void Every_character_gets_a_bar_with_its_name_and_a_colour_of_its_own()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Wren7", "Moth8"]);
        rig.Run(0.2);
        var ana = rig.Apps[0];
        var bars = Bars(ana);
        Assert.Equal(4, bars.Count);
        // Order sorts by text, so Moth8 comes before Wren7 although the bots were given the other
        // way round.
        Assert.Equal(["Ana", "Bo", "Moth8", "Wren7"], bars.Select(b => b.playerNameText!.Text).Order());
        Assert.Equal(BarOf(ana, "Ana").nameTextColorOwner, BarOf(ana, "Ana").playerNameText!.Color);
        Assert.All(bars.Where(b => b.playerNameText!.Text != "Ana"), b => Assert.Equal(ColorRGBA.White, b.playerNameText!.Color));
        Assert.Equal(4, bars.Select(b => b.colorMark!.Color).Distinct().Count());
        // The character carries its colour too, and every client agrees on it.
        Assert.Equal(BarOf(ana, "Wren7").colorMark!.Color, BarOf(rig.Apps[1], "Wren7").colorMark!.Color);
        var look = Copy(ana, "Bo").characters[Copy(ana, "Bo").curCharacter].animator!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(ParticipantColors.Tint(BarOf(ana, "Bo").colorMark!.Color), look.Color);
    }

    [Fact]
    public void The_health_fill_follows_health_and_the_fire_gauge_shows_only_on_the_own_character_between_shots()
    {
        var rig = Playing(["Ana", "Bo"]);
        rig.UntilPlaying();
        var ana = rig.Apps[0];
        var own = Copy(ana, "Ana");
        own.health = own.CurrentLook!.maxHealth / 4;
        rig.Run(1 / 60.0);
        Assert.Equal(0.25f, BarOf(ana, "Ana").fill!.FillAmount, 3);

        var w = own.curWeapon!;
        var gauge = BarOf(ana, "Ana").rateOfFireIndicator!;
        var othersGauge = BarOf(ana, "Bo").rateOfFireIndicator!;
        w.curFR = 0.4f;
        rig.Run(1 / 60.0);
        Assert.True(gauge.Active);
        // The gauge is read after a frame has run, so curFR may have moved on from 0.4; the range
        // leaves room for that.
        Assert.InRange(gauge.Value, 0.4f, 0.5f);
        Assert.False(othersGauge.Active);

        w.curFR = 1f;
        rig.Run(1 / 60.0);
        Assert.False(gauge.Active);

        // This is the value that showed the gauge above, so the empty magazine alone accounts for
        // its being hidden now.
        w.curFR = 0.4f;
        w.curAmmo = 0;
        rig.Run(1 / 60.0);
        Assert.False(gauge.Active);
    }

    [Fact]
    public void With_enemy_health_off_other_bars_show_only_the_name()
    {
        var rig = Playing(["Ana", "Bo"], settings: "showEnemyHealth=false");
        rig.Run(0.2);
        var ana = rig.Apps[0];
        Assert.NotNull(BarOf(ana, "Ana").hpBarObj);
        var other = BarOf(ana, "Bo");
        Assert.Null(other.hpBarObj);
        Assert.Null(other.root!.Find("HP frame"));
        Assert.Equal("Bo", other.playerNameText!.Text);
        Assert.Equal(ColorRGBA.White, other.playerNameText.Color);
    }

    [Fact]
    public void A_bar_goes_with_its_characters_death_and_the_respawn_brings_a_new_one_that_follows_it_on_screen()
    {
        var rig = Playing(["Ana", "Bo"]);
        PastInvulnerability(rig);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        var first = BarOf(bo, "Ana");
        // The root is fetched while the bar still exists, so its destruction can be checked
        // separately afterwards.
        var root = first.root!;

        Hit(bo, "Ana", "Bo", 1000);
        rig.Settle(() => !first.Exists(), what: "the bar gone");
        Assert.False(root.IsAlive);
        rig.Settle(() => Bars(bo).Any(b => b.owner.Exists() && b.owner!.OwnerName == "Ana"), seconds: 8, what: "a new bar");
        rig.Run(0.1);

        var bar = BarOf(bo, "Ana");
        Assert.NotSame(first, bar);
        // The expected point is the owner's position raised by yOffset and projected by Bo's main
        // camera. The bar's pivot is converted from canvas to screen space, so both points can be
        // compared within a distance of 1.
        var expected = MatchRig.In(bo, () => Camera.Main!.WorldToScreen(bar.owner!.Transform.Position + new Vec3(0, bar.yOffset, 0)));
        var at = MatchRig.In(bo, () => bar.root!.Canvas!.CanvasToScreen(bar.root.PivotPoint));
        Assert.InRange(Vec2.Distance(expected, at), 0f, 1f);
    }

    [Fact]
    public void The_emote_picker_offers_every_emote_and_a_choice_shows_the_bubble_on_every_client()
    {
        var rig = Playing(["Ana", "Bo"], settings: "useMobileControls=true");
        rig.UntilPlaying();
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        var picker = MatchRig.In(ana, () => ana.Scene.FindObjectOfType<SampleEmoteMobileMenu>())!;
        Assert.Equal(picker.emotes.Count, picker.items.Count);
        // The IDs must run 0, 1, 2 and so on in list order, because the next check uses each ID as
        // an index into the picker's emotes.
        Assert.Equal(Enumerable.Range(0, picker.emotes.Count), picker.items.Select(i => i.emoteID));
        Assert.All(picker.items, i => Assert.Same(picker.emotes[i.emoteID], i.spriteImage!.Sprite));
        Assert.False(picker.list!.Active);

        MatchRig.In(ana, picker.ToggleMenu);
        Assert.True(picker.list.Active);
        MatchRig.In(ana, picker.items[2].Select);
        Assert.False(picker.list.Active);
        rig.Run(0.3);
        foreach (var a in rig.Apps)
        {
            // The loop includes Ana's own app. Index 2 chosen in the picker must pick out the
            // sprite at index 2 of the bubble's own list.
            var bubble = Copy(a, "Ana").curEmote!;
            Assert.True(bubble.rootFlipper!.Owner.ActiveSelf);
            Assert.Same(bubble.emotes[2], bubble.emoteRend!.Sprite);
        }
    }
}
