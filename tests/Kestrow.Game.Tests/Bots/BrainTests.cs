/*
 * Puts one bot and, in the tests about targets, one human character on a flat map drawn as text,
 * lets the match run, and checks what the bot decided. BotAndHuman builds that scene without
 * starting it, so a test can first set ammunition, invulnerability or an emote choice and then
 * call Start and Run. Much of what matters lasts a few frames only, so callbacks passed to Run
 * latch it into local flags that are asserted afterwards.
 */
using Kestrow.Game.Tests.Combat;

namespace Kestrow.Game.Tests.Bots;

/// <summary>The bot's choices in a running match: when it steps, whom it picks, when it strikes, shoots, fetches or keeps away.</summary>
public class BrainTests
{
    /// <summary>
    /// Thirty columns of one unit, centred on x 0, with a floor one unit thick: its top is at y 1,
    /// which is why characters are placed at y 1.05.
    /// </summary>
    private static readonly string[] Flat =
    [
        "..............................",
        "..............................",
        "..............................",
        "..............................",
        "##############################",
    ];

    /// <summary>
    /// The gap is signed: 7 puts the human at x 1, right of the bot at -6, and -0.8 puts it at
    /// -6.8, behind the bot. The caller still has to call Start.
    /// </summary>
    private static (BotRig rig, PlayerController human) BotAndHuman(float gap, string[]? grid = null)
    {
        var rig = new BotRig(grid ?? Flat);
        var at = new Vec2(-6, 1.05f);
        var human = rig.SpawnHuman(at + new Vec2(gap, 0));
        rig.Bot = rig.SpawnBot(at);
        rig.Navigation();
        return (rig, human);
    }

    /// <summary>Decision steps come 2 ÷ a to (4 ÷ a, whole) seconds apart; from 5 on, at most 2 ÷ a.</summary>
    [Theory]
    [InlineData(1, 2.0, 4.0)]
    [InlineData(2, 1.0, 2.0)]
    [InlineData(3, 2.0 / 3, 1.0)]
    [InlineData(4, 0.5, 1.0)]
    [InlineData(5, 0.0, 0.4)]
    [InlineData(10, 0.0, 0.2)]
    public void Decision_steps_come_at_intervals_set_by_aggressiveness(int aggressiveness, double shortest, double longest)
    {
        var rig = new BotRig(Flat);
        rig.Bot = rig.SpawnBot(new Vec2(0, 1.05f));
        var ai = rig.Ai;
        // Worked bounds: at 3, 2 ÷ 3 is 0.67 and 4 ÷ 3 cut to a whole number is 1. At 5, 4 ÷ 5 is
        // cut to 0, below 2 ÷ 5, so the interval runs from 0 to 0.4.
        ai.aggressiveness = aggressiveness;
        rig.Start();
        var steps = new List<double>();
        double t = 0;
        rig.Run(60, () =>
        {
            t += BotRig.Frame;
            if (ai.doneStep) steps.Add(t);
        });
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        // Even at aggressiveness 1, with up to 4 s between steps, a minute leaves more than ten
        // gaps, enough to judge the spread below.
        Assert.True(gaps.Count >= 10, $"only {gaps.Count + 1} steps in a minute");
        // A step is scheduled in the frame after the last one, and runs in the first frame it is due.
        const double frame = BotRig.Frame, slack = 1e-3;
        Assert.All(gaps, g => Assert.InRange(g, shortest + frame - slack, longest + 2 * frame + slack));
        // A fixed interval would pass the range check, so both ends must be seen too. At
        // aggressiveness 1 the spread is 2: some gap must be under 2.7 s plus two frames, and some
        // gap over 3.3 s.
        double spread = longest - shortest;
        Assert.True(gaps.Min() < shortest + 0.35 * spread + 2 * frame, $"no short interval: {gaps.Min():F3}");
        Assert.True(gaps.Max() > longest - 0.35 * spread, $"no long interval: {gaps.Max():F3}");
    }

    [Fact]
    public void A_target_within_melee_reach_is_struck_even_with_a_loaded_gun()
    {
        var (rig, human) = BotAndHuman(gap: -0.8f); // behind the bot, which faces right
        // Without ammunition, striking would be the only choice left and the test would prove
        // nothing.
        Assert.True(rig.Bot.curWeapon!.curAmmo > 0);
        int full = human.health;
        bool shot = false;
        rig.Start();
        rig.Run(BotRig.Frame);
        // The first step, before the bot has wandered off: the target stands right behind it.
        using (rig.App.Enter()) rig.Ai.DoStep();
        Assert.Same(human, rig.Ai.nearestPlayer);
        rig.Run(3, () => shot |= rig.Bot.shooting);
        Assert.False(shot, "the bot fired at a target within reach");
        int melee = BotRig.Content.Melee.damage;
        // The loss must be one or more whole blows: were a blow 30, then 30 or 60 would pass and
        // 45 would not.
        Assert.True(human.health <= full - melee && (full - human.health) % melee == 0, $"health {human.health} of {full}: not struck");
        Assert.Equal(0f, rig.Bot.xInput);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_target_behind_a_wall_is_neither_shot_nor_approached(bool wall)
    {
        // The clone keeps the wall out of the shared Flat array, which the other tests use.
        var grid = (string[])Flat.Clone();
        if (wall)
            for (int r = 0; r < 4; r++) grid[r] = "..............#...............";
        // The wall fills column 14, x -1 to 0, between the bot at -6 and the human at 1. The case
        // without it shows that 7 units is within shooting range.
        var (rig, human) = BotAndHuman(gap: 7f, grid);
        int full = human.health;
        var target = human.Transform.Position;
        bool approached = false;
        rig.Start();
        rig.Run(4, () => approached |= rig.Ai.nearestPlayer == human && rig.Ai.targetAimPos == target);
        if (wall)
        {
            // The wall does not stop the bot from choosing the human as nearest; it only keeps it
            // from acting on the choice.
            Assert.Same(human, rig.Ai.nearestPlayer);
            Assert.False(approached, "the bot headed for a target it cannot see");
            Assert.Equal(full, human.health);
        }
        else Assert.True(human.health < full, "in plain sight the bot did not shoot");
    }

    [Theory]
    [InlineData(3f, 8f, true)]  // the pickup is nearer: fetch it first
    [InlineData(8f, 3f, false)] // the target is nearer: go for the target
    public void An_unarmed_bot_fetches_a_weapon_nearer_than_its_target(float pickupAt, float targetAt, bool fetches)
    {
        var (rig, human) = BotAndHuman(gap: targetAt);
        rig.Bot.curWeapon!.curAmmo = 0;
        var pickup = rig.Pickup(rig.At(rig.Bot) + new Vec2(pickupAt, 0.5f), weapon: 2);
        int full = human.health;
        var picked = new List<string>();
        // Subscribed before Start, so that no pickup is missed. The first field names who picked
        // the item up.
        MatchEvents.Of(rig.App).Raised += e => { if (e.Name == "pickup") picked.Add((string)e.Fields[0].Value!); };
        rig.Start();
        rig.Run(fetches ? 3 : 2.5);
        if (fetches)
        {
            Assert.Equal(["Rook"], picked);
            Assert.Equal(2, rig.Bot.lastWeaponId);
        }
        else
        {
            Assert.Empty(picked);
            // The gun is empty, so this loss cannot come from a shot.
            Assert.True(human.health < full, "the bot did not go for its target");
        }
    }

    [Fact]
    public void An_invulnerable_character_is_never_chosen_as_a_target()
    {
        var (rig, human) = BotAndHuman(gap: 3f);
        // Protection lasts while curInvulnerability is below this duration: at 0 the human is
        // covered for the whole first run, while the bot, at 100, is not.
        rig.Gm.invulnerabilityDuration = 100f;
        human.curInvulnerability = 0f;
        rig.Bot.curInvulnerability = 100f;
        int full = human.health;
        bool targeted = false;
        rig.Start();
        rig.Run(3, () => targeted |= rig.Ai.nearestPlayer != null);
        Assert.False(targeted);
        Assert.Equal(full, human.health);

        // Ending the protection is the counter-check: the same human at the same distance is now
        // chosen.
        human.curInvulnerability = 100f;
        rig.Run(2);
        Assert.Same(human, rig.Ai.nearestPlayer);
    }

    [Theory]
    [InlineData(false, -1, true)] // no ammunition and the target out of reach: always decides to emote
    [InlineData(true, 0, false)]  // decided not to: never in this life
    public void A_bot_emotes_only_when_it_has_decided_to(bool armed, int decided, bool emotes)
    {
        var (rig, _) = BotAndHuman(gap: 5f);
        if (!armed) rig.Bot.curWeapon!.curAmmo = 0;
        rig.Ai.chosenEmote = decided;
        bool shown = false;
        rig.Start();
        // Latched on each frame because an emote can end before the run does. The pattern is also
        // false while curEmote is null.
        rig.Run(8, () => shown |= rig.Bot.curEmote is { isReady: false });
        Assert.Equal(emotes, shown);
    }
}
