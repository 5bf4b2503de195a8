/*
 * Draws small maps as text, with # for solid cells and B for the bot's start, and steers the bot
 * towards a destination to see whether it jumps, turns back, climbs or finds a landing. Cells are
 * one unit, columns are centred on x 0 and the bottom row starts at y 0, so the limits in the
 * asserts can be read off the drawing. Steer runs for a given time and calls back on each frame.
 * The callbacks keep extremes and flags, since the final position alone would not show a fall or a
 * brief turn.
 */
namespace Kestrow.Game.Tests.Bots;

/// <summary>The bot's walking, turning and jumping on small drawn maps: what it does with its input and its jumps.</summary>
public class NavigationTests
{
    private const float Floor = 2f; // top of the two ground rows below

    /// <summary>
    /// A destination at ground height, so that only the horizontal way to it matters.
    /// </summary>
    private static Vec3 FarAt(float x) => new(x, Floor, 0);

    /// <summary>Under a platform that overhangs the gap the jump would end against its underside, dropping the bot in.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_gap_within_jump_distance_is_jumped_unless_a_platform_overhangs_it(bool overhang, bool crosses)
    {
        // The bot starts at x -10.5 and the gap spans x -5 to -3. The platform covers x -9 to -3
        // with its underside at y 4, two units above the ground, so it hangs over both the
        // take-off and the gap.
        var rig = new BotRig(
            "..............................",
            "..............................",
            overhang ? "......######.................." : "..............................",
            "..............................",
            "....B.........................",
            "##########..##################",
            "##########..##################");
        rig.Navigation();
        float lowest = float.MaxValue;
        rig.Steer(FarAt(12), 5, () => lowest = MathF.Min(lowest, rig.At(rig.Bot).Y));
        // Half a unit of tolerance below the ground's top; a bot in the gap sinks past it.
        Assert.True(lowest > Floor - 0.5f, $"the bot fell to y {lowest}");
        Assert.Equal(crosses, rig.Jumps >= 1);
        // x -3 is the far edge of the gap, so being beyond it means the bot has crossed.
        Assert.Equal(crosses, rig.At(rig.Bot).X > -3f);
    }

    /// <summary>The gap sweep looks on the walking side: walking left it once started right of the bot and found its own floor.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_gap_beyond_jump_distance_turns_the_bot_back_on_either_side(int side)
    {
        // Two mirrored maps with a gap ten units wide, x -5 to 5. The bot stands at x -10.5 or
        // 10.5 and its destination lies across the gap.
        var rig = side > 0
            ? new BotRig(
                "..............................",
                "..............................",
                "....B.........................",
                "##########..........##########",
                "##########..........##########")
            : new BotRig(
                "..............................",
                "..............................",
                ".........................B....",
                "##########..........##########",
                "##########..........##########");
        rig.Navigation();
        float lowest = float.MaxValue;
        bool turned = false;
        rig.Steer(FarAt(side * 14), 5, () =>
        {
            lowest = MathF.Min(lowest, rig.At(rig.Bot).Y);
            // Latched, because the bot may turn towards its destination again before the time is
            // up.
            turned |= rig.Ai.xMovement == -side;
        });
        Assert.Equal(0, rig.Jumps);
        Assert.True(turned, "the bot never turned back");
        Assert.True(lowest > Floor - 0.5f, $"the bot fell to y {lowest}");
    }

    [Theory]
    [InlineData(1, true)]   // a step within jump height
    [InlineData(4, false)]  // a wall beyond it
    public void A_ledge_is_climbed_only_when_its_top_is_within_jump_height(int height, bool climbs)
    {
        var rows = new List<string> { "..............................", "..............................", "..............................", ".............................." };
        // Builds the ledge from the top down, with its face at x 1. Only its lowest row, the one
        // resting on the ground, carries the B, so the bot starts on the ground whatever the
        // height.
        for (int i = 0; i < height; i++) rows.Add(i == height - 1 ? "....B...........##############" : "................##############");
        rows.Add("##############################");
        rows.Add("##############################");
        var rig = new BotRig(rows.ToArray());
        rig.Navigation();
        // Measured from the bot's own position rather than the ground's top, so the heights below
        // compare like with like.
        float floor = rig.At(rig.Bot).Y;
        bool turned = false;
        rig.Steer(new Vec3(12, floor + height, 0), 6, () => turned |= rig.Ai.xMovement == -1);
        var at = rig.At(rig.Bot);
        if (climbs)
        {
            Assert.True(rig.Jumps >= 1);
            // For a height of 1 the bot must be past the face at x 1 and more than 0.8 above where
            // it started, which a jump in front of the ledge does not satisfy.
            Assert.True(at.X > 1f && at.Y > floor + height - 0.2f, $"the bot is at {at}, not on the ledge");
        }
        else
        {
            Assert.Equal(0, rig.Jumps);
            Assert.True(turned, "the bot never turned away from the wall");
            Assert.True(at.X < 1f && at.Y < floor + 0.5f, $"the bot is at {at}");
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the head room above the ledge is lower than the bot
    public void A_ceiling_too_low_above_the_ledge_stops_the_climb(bool ceiling, bool climbs)
    {
        // The ledge's top is at y 2 and the ceiling's underside at y 3: one unit of room on the
        // ledge, but two where the bot starts.
        var rig = new BotRig(
            "..............................",
            ceiling ? "##############################" : "..............................",
            "..............................",
            "....B...........##############",
            "##############################");
        // A jump height of 3 puts the one-unit ledge well within reach, so only the ceiling can
        // stop the climb.
        rig.Navigation(jumpHeight: 3f);
        float floor = rig.At(rig.Bot).Y;
        float highest = float.MinValue;
        // Heights count only beyond x 1.2, just past the ledge's face at 1. Elsewhere MinValue
        // leaves the maximum alone, so a jump in front of the ledge is not taken for a climb.
        rig.Steer(new Vec3(12, floor + 1, 0), 4, () => highest = MathF.Max(highest, rig.At(rig.Bot).X > 1.2f ? rig.At(rig.Bot).Y : float.MinValue));
        Assert.Equal(climbs, rig.Jumps > 0);
        Assert.Equal(climbs, highest > floor + 0.8f);
    }

    [Fact]
    public void A_destination_straight_above_sends_the_bot_to_its_wander_point_for_one_to_two_seconds()
    {
        var rig = new BotRig(
            "..........",
            "..........",
            "..........",
            "....B.....",
            "##########");
        rig.Navigation();
        var at = rig.At(rig.Bot);
        // Half a unit aside and three up counts as straight above. A single frame is run so that
        // the delay is read just after it was chosen.
        rig.Steer(new Vec3(at.X + 0.5f, at.Y + 3, 0), BotRig.Frame);
        Assert.InRange(rig.Ai.wanderDelay, 1f, 2f);
        Assert.Equal(0f, rig.Ai.xMovement); // the direction it had (none) is kept
    }

    [Fact]
    public void Falling_with_no_direction_the_bot_looks_for_a_landing_on_its_right_first()
    {
        // Nothing under or left of the bot: only the floor on the right saves it.
        var rig = new BotRig(
            "B...............",
            "................",
            "................",
            "................",
            "................",
            "...#############",
            "...#############");
        rig.Navigation();
        var start = rig.At(rig.Bot);
        // The destination is to the left, away from the floor, which begins at x -5 while the bot
        // starts at -7.5. Only the search for a landing can therefore lead it right.
        rig.Steer(new Vec3(start.X - 4, start.Y, 0), BotRig.Frame * 3);
        Assert.True(rig.Ai.readyToLand, "no landing spot found");
        Assert.True(rig.Ai.lastLandHitPos is { } p && p.X > start.X, "the landing spot is not on the right");
        rig.Steer(new Vec3(start.X - 4, start.Y, 0), 2);
        var at = rig.At(rig.Bot);
        // The floor's top is at y 2; 1.5 allows half a unit before the bot counts as having missed
        // it.
        Assert.True(at.Y > 1.5f, $"the bot fell past the floor to {at}");
    }

    [Fact]
    public void The_bot_measures_the_top_of_its_own_collider_once_it_has_started()
    {
        var rig = new BotRig(
            "....",
            "....",
            ".B..",
            "####");
        var size = BotRig.Content.Player.colliderSize;
        var offset = BotRig.Content.Player.colliderOffset;
        // The top is the centre plus half the height: a box 2 high, centred 1 above the origin,
        // ends at 2. The expected value comes from the content, not from the bot.
        Assert.Equal(offset.Y + size.Y / 2, rig.Ai.colliderHeight, 2);
    }
}
