/*
 * Tests the check that a map can actually be played: that floors, spawn points and items can be
 * reached with the characters' jumps and the jump pads. Most tests draw a small grid, turn it into
 * a MapData with Parse, build a body of known jump height with Figures, and compare the problems
 * found with the drawing. MapReachability.Analyse returns a report, while Check also writes its
 * problems to an ErrorSink as file errors. The last two tests use the shipped content instead, to
 * tie the real characters, maps and bot settings together.
 */
using System.Numerics;

namespace Kestrow.Content.Tests;

public class MapReachabilityTests
{
    /// <summary>
    /// The blank last line matters: it ends the text with a line break, so that a grid appended to
    /// it starts on its own line and not behind the separator. `PAD` is filled in by Parse.
    /// </summary>
    private const string Header = """
        name: Fixture
        players: 1-1
        spawnableWeapons: Pistol
        spawnablePowerUps: Medkit
        jumpPad ^: PAD
        ground: g
        groundTop: gt
        platform: p
        backdrop: b
        ---

        """;

    /// <summary>Figures like the shipped character's body, with a jump force that lifts the feet <paramref name="rise"/> units.</summary>
    private static JumpFigures Figures(float rise, float runSpeed = 4f)
    {
        var f = new JumpFigures
        {
            jumpForce = 0, runSpeed = runSpeed, gravity = 23.5f, bodyHalfWidth = 0.3f, bodyBottom = 0.02f, bodyTop = 1.42f,
            standReach = 0.2f, padTrigger = new Vector2(1f, 0.4f),
        };
        // Searches by halving for the jump force that gives the wanted rise, as RiseOf is only
        // available in the other direction. It relies on the rise growing with the force. `hi`
        // stays on the side that reaches the rise, so returning it never falls short. Sixty
        // halvings of 50 go beyond what a float can resolve.
        float lo = 0f, hi = 50f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) / 2f;
            if (f.RiseOf(mid) < rise) lo = mid; else hi = mid;
        }
        return f with { jumpForce = hi };
    }

    private static (MapData map, string text) Parse(string grid, float pad = 18f)
    {
        // The invariant culture keeps a decimal point in the pad's force on machines that would
        // write a comma.
        var text = Header.Replace("PAD", pad.ToString(System.Globalization.CultureInfo.InvariantCulture)) + grid;
        var errors = new ErrorSink();
        var map = MapParser.Parse(text, "maps/Fixture.map", "Fixture", errors);
        // A fixture that does not parse fails here with the parser's own errors. The text is
        // returned too, so that LineOf can find a drawn row in it.
        Assert.True(map != null, string.Join("\n", errors.Errors));
        return (map!, text);
    }

    private static string Describe(MapReachability.Report r) => string.Join("\n", r.problems.Select(p => $"{p.line}: {p.message}"));

    /// <summary>
    /// Counts from 1, takes the first match and gives 0 when there is none, so a marker row has to
    /// be unique within its fixture.
    /// </summary>
    private static int LineOf(string text, string marker) => text.Split('\n').ToList().FindIndex(l => l.Contains(marker)) + 1;

    // A ledge three tiles above the floor, with a weapon point on it.
    private const string Ledge = """
        #.........#
        #.........#
        #.........#
        #....w....#
        #...====..#
        #.........#
        #.P.....P.#
        ###########
        """;

    [Theory]
    [InlineData(3.15f, true)]
    [InlineData(2.9f, false)]
    public void A_ledge_is_reachable_only_within_the_jump_height(float rise, bool reachable)
    {
        // The floor's top is at y = 1 and the ledge's at y = 4. The feet must rise 3 units, which
        // 3.15 just clears and 2.9 just misses.
        var (map, text) = Parse(Ledge);
        var errors = new ErrorSink();

        var report = MapReachability.Check(map, Figures(rise), errors);

        if (reachable)
        {
            Assert.True(errors.Count == 0, string.Join("\n", errors.Errors));
            Assert.Equal(1f, report.Share);
            return;
        }
        int ledgeLine = LineOf(text, "#...====..#");
        Assert.Contains(errors.Errors, e => e.File == "maps/Fixture.map" && e.Line == ledgeLine && e.Field == "grid"
            && e.Message.Contains("columns 5-8") && e.Message.Contains("cannot be reached") && e.Hint.Contains("2.9 units high"));
        // Columns in messages count from 1: the `w` at index 5 is column 6.
        Assert.Contains(errors.Errors, e => e.Line == LineOf(text, "#....w....#") && e.Message.Contains("weapon point at column 6"));
        // The ledge is four tiles wide and offers four cells to stand on; those are the only ones
        // lost.
        Assert.Equal(report.standingCells - 4, report.reachableCells);
    }

    [Theory]
    // Running jumps over a gap of three tiles need about three units of flight.
    [InlineData(6f, true)]
    [InlineData(2.5f, false)]
    public void A_gap_is_crossed_only_within_the_jump_distance(float runSpeed, bool crossed)
    {
        var (map, _) = Parse("""
            #.............#
            #.............#
            #.............#
            #.P......u..P.#
            ######...######
            """);

        // A rise of 1.2 under gravity 23.5 keeps the body in the air for about 0.64 s. That
        // carries it 3.8 units at speed 6 but only 1.6 at speed 2.5.
        var report = MapReachability.Analyse(map, Figures(1.2f, runSpeed));

        Assert.Equal(crossed, report.problems.Count == 0);
        if (!crossed) Assert.Contains(report.problems, p => p.message.Contains("spawn point 1") && p.message.Contains("cut off"));
    }

    [Theory]
    // A pad under open sky throws the character onto the high shelf; under a low roof it only bumps the head.
    [InlineData(".........", true)]
    [InlineData("..###....", false)]
    public void A_pad_reaches_a_shelf_unless_a_ceiling_stops_it(string roof, bool reachable)
    {
        // The shelf's top is 6 units above the floor, far beyond the character's own jump of 1.2,
        // so only the pad can lead there. The blocking roof covers columns 4 to 6, right over the
        // pad in column 5.
        var (map, text) = Parse($"""
            #.........#
            #.........#
            #.........#
            #.........#
            #....=====#
            #.........#
            #.........#
            #{roof}#
            #.........#
            #.P.^.....#
            ###########
            """, pad: 20f);

        var report = MapReachability.Analyse(map, Figures(1.2f));

        Assert.True(reachable == (report.problems.Count == 0), Describe(report));
        if (!reachable)
        {
            // One cause gives two reports: the shelf that cannot be reached, at its own row, and
            // the pad whose flight is stopped, at the pad's row.
            Assert.Contains(report.problems, p => p.line == LineOf(text, "#....=====#") && p.message.Contains("columns 6-10"));
            Assert.Contains(report.problems, p => p.line == LineOf(text, "#.P.^.....#") && p.message.Contains("jump pad at column 5")
                && p.message.Contains("underside of grid row 8") && p.hint.Contains("at most"));
        }
    }

    [Fact]
    public void A_pit_with_a_floor_but_no_way_out_is_reported_as_a_trap()
    {
        // The pit is 4 units deep and the jump 3.15, so a character can drop in but not climb out.
        // Both spawn points lie outside it.
        var (map, text) = Parse("""
            #...........#
            #...........#
            #.P.......P.#
            #####...#####
            #####...#####
            #####...#####
            #####...#####
            #############
            """);

        var report = MapReachability.Analyse(map, Figures(3.15f));

        Assert.True(report.problems.Count == 1, Describe(report));
        var trap = report.problems[0];
        Assert.Equal(LineOf(text, "#############"), trap.line);
        Assert.Contains("columns 6-8", trap.message);
        Assert.Contains("cannot get back", trap.message);
        // Eight cells lie beside the pit and three on its floor. The trapped three do not count as
        // reached, although a fall would lead there.
        Assert.Equal(8f / 11f, report.Share, 3);
    }

    [Theory]
    // A spawn on the last tile before a drop is refused; one tile in, or against a wall, is fine.
    [InlineData("#.P....P......#", false)]
    [InlineData("#....P......P.#", true)]
    [InlineData("#P...........P#", true)]
    public void A_spawn_point_at_the_edge_of_a_drop_is_reported(string row, bool fine)
    {
        var (map, text) = Parse($"""
            #.............#
            #.............#
            {row}
            ########...####
            ########...####
            ###############
            """);

        // Only the edge rule is under test, so other kinds of problem are filtered out. The pit is
        // 2 units deep and the jump 2.5, which lets a character climb back out.
        var problems = MapReachability.Analyse(map, Figures(2.5f, runSpeed: 6f)).problems.Where(p => p.message.Contains("edge of a drop")).ToList();

        Assert.Equal(fine, problems.Count == 0);
        if (!fine) Assert.Equal(LineOf(text, row), Assert.Single(problems).line);
    }

    [Fact]
    public void A_point_hanging_in_the_air_is_reported()
    {
        var (map, text) = Parse("""
            #.........#
            #....u....#
            #.........#
            #.........#
            #.P.....P.#
            ###########
            """);

        // The point's tile begins 3 units above the floor, within the jump of 3.15. It is reported
        // all the same, because nothing under it can be stood on.
        var p = Assert.Single(MapReachability.Analyse(map, Figures(3.15f)).problems);
        Assert.Equal(LineOf(text, "#....u....#"), p.line);
        Assert.Contains("power-up point at column 6", p.message);
        Assert.Contains("floats", p.message);
    }

    [Fact]
    public void The_weakest_character_sets_the_figures()
    {
        var result = ContentLoader.LoadAll(ContentPaths.Shipped());
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var c = result.Content!;
        // The weakest figures take the lowest jump force and the lowest speed separately, so they
        // may combine two characters.
        var weakest = JumpFigures.Weakest(c.CharacterList, c.Player, c.JumpPad);

        Assert.Equal(c.CharacterList.Min(x => x.jumpForce), weakest.jumpForce);
        Assert.Equal(c.CharacterList.Min(x => x.moveSpeed) / 10f, weakest.runSpeed);
        Assert.Equal(9.81f * c.Player.gravityScale, weakest.gravity, 3);
        // The stepped rise stays just under the continuous v²/2g.
        float ideal = weakest.jumpForce * weakest.jumpForce / (2f * weakest.gravity);
        // Moving in fixed steps loses a little height against the formula; the allowance is the
        // distance covered in one step at take-off speed.
        Assert.InRange(weakest.JumpHeight, ideal - weakest.jumpForce * weakest.step, ideal);

        // Every shipped map is climbable end to end, and the bots count on no jump the weakest cannot make.
        Assert.All(result.Reachability.Values, r => Assert.Equal(r.standingCells, r.reachableCells));
        // Assert.All passes on an empty collection, so the count makes sure that no map went
        // without a report.
        Assert.Equal(c.Maps.Count, result.Reachability.Count);
        // The bots' limits may not exceed what the weakest character can do, nor fall so far below
        // it that they ignore jumps they could make. Retuning a character's jump or speed can
        // therefore require new bot settings.
        Assert.InRange(c.Bots.maxJumpHeight, weakest.JumpHeight - 0.25f, weakest.JumpHeight);
        Assert.InRange(c.Bots.maxJumpDistance, weakest.JumpDistance - 0.75f, weakest.JumpDistance);
    }

    [Theory]
    [InlineData("\"maxJumpHeight\": 3.3", "\"maxJumpHeight\": 5", "maxJumpHeight")]
    [InlineData("\"maxJumpDistance\": 4", "\"maxJumpDistance\": 9", "maxJumpDistance")]
    public void Bots_that_count_on_impossible_jumps_are_refused(string find, string replace, string field)
    {
        var root = ContentPaths.CopyToTemp();
        try
        {
            var path = Path.Combine(root, "settings", "bots.json");
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));

            var result = ContentLoader.LoadAll(root);

            // Exactly one error is expected: an excessive bot limit must not make the maps
            // themselves fail.
            var e = Assert.Single(result.Errors);
            Assert.Equal(("settings/bots.json", field), (e.File, e.Field));
            Assert.Contains("at most", e.Hint);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
