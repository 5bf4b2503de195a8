/*
 * Parses a small map written as text and checks the spawn points, pads, bounds, tiles and error
 * positions that MapParser derives from it. The tests share the `Map` constant and vary it by text
 * replacement, so changing its lines shifts the expected positions and line numbers in all of
 * them.
 */
using System.Numerics;

namespace Kestrow.Content.Tests;

public class MapParserTests
{
    private const string Map = """
        // test map
        name: Test Yard
        players: 1-2
        spawnableWeapons: Pistol, Longshot
        spawnablePowerUps: Medkit
        weapon S: Longshot
        jumpPad ^: 18
        ground: g
        groundTop: gt
        platform: p
        backdrop: b
        ---
        P..S..
        ==:...
        .w.u^P
        ######
        """;

    [Fact]
    public void Spawn_points_pads_and_bounds_come_from_the_grid()
    {
        var errors = new ErrorSink();
        var map = MapParser.Parse(Map, "maps/Test.map", "Test", errors);
        Assert.Empty(errors.Errors);
        Assert.NotNull(map);

        Assert.Equal("Test Yard", map.displayName);
        Assert.Equal((1, 2), (map.minPlayers, map.maxPlayers));
        Assert.Equal((6, 4), (map.grid.Width, map.grid.Height));
        // Column 0 starts at x = -3; the bottom row spans y 0..1; points sit at tile centres.
        Assert.Equal([new Vector2(-2.5f, 3.5f), new Vector2(2.5f, 1.5f)], map.playerSpawnPoints);
        Assert.Equal(2, map.weaponSpawnPoints.Count);
        // `S` is in column 3 of the top row: x = -3 + 3 + 0.5 and y = 4 - 0.5.
        Assert.Equal(new Vector2(0.5f, 3.5f), map.weaponSpawnPoints[0].point);
        Assert.Equal("Longshot", map.weaponSpawnPoints[0].onlySpawnThisHere);
        Assert.Null(map.weaponSpawnPoints[1].onlySpawnThisHere);
        Assert.Equal(new Vector2(0.5f, 1.5f), Assert.Single(map.powerUpSpawnPoints).point);
        // A pad lies on the bottom edge of its tile, y = 1, not at the centre, 1.5.
        Assert.Equal(new JumpPadPlacement(new Vector2(1.5f, 1f), 18), Assert.Single(map.jumpPads));
        // Bounds are half sizes: a 6 by 4 grid gives 3 and 2, centred at height 2.
        Assert.Equal(new Vector2(3, 2), map.bounds);
        Assert.Equal(new Vector2(0, 2), map.boundOffset);
        Assert.Equal(-1f, map.deadZoneOffset);

        // Grid rows count from the top here, although world y grows upwards.
        Assert.Equal(TileKind.Platform, map.grid.At(0, 1));
        Assert.Equal(TileKind.Backdrop, map.grid.At(2, 1));
        Assert.False(map.grid.IsSolid(2, 1));
        var runs = map.grid.SolidRuns();
        Assert.Equal(new SolidRun(TileKind.Platform, new Vector2(-2, 2.5f), new Vector2(2, 1)), runs[0]);
        Assert.Equal(new SolidRun(TileKind.Ground, new Vector2(0, 0.5f), new Vector2(6, 1)), runs[1]);
    }

    [Fact]
    public void Header_bounds_and_dead_zone_override_the_grid()
    {
        var text = Map.Replace("---", "bounds: 10 6\nboundOffset: 1 3\ndeadZoneOffset: -4\n---");
        var map = MapParser.Parse(text, "maps/Test.map", "Test", new ErrorSink())!;
        Assert.Equal(new Vector2(10, 6), map.bounds);
        Assert.Equal(new Vector2(1, 3), map.boundOffset);
        Assert.Equal(-4f, map.deadZoneOffset);
    }

    [Theory]
    [InlineData("spawnablePowerUps: Medkit", "spawnablePowerUps:", 5, "spawnablePowerUps")]
    [InlineData("P..S..", "P..S.x", 13, "grid")]
    [InlineData(".w.u^P", ".w.u^", 15, "grid")]
    [InlineData("jumpPad ^: 18", "jumpPad ^: up", 7, "jumpPad")]
    [InlineData("weapon S: Longshot", "weapon S: Longshot\nweapon S: Pistol", 7, "weapon")]
    public void Broken_rules_name_the_line_and_field(string find, string replace, int line, string field)
    {
        var errors = new ErrorSink();
        var map = MapParser.Parse(Map.Replace(find, replace), "maps/Test.map", "Test", errors);
        Assert.Null(map);
        Assert.Contains(errors.Errors, e => e.Line == line && e.Field == field && e.File == "maps/Test.map");
    }
}
