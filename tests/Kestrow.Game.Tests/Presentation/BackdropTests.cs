using System.Numerics;
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Presentation;

/// <summary>How the painter redraws a backdrop's single bright pixels.</summary>
public class BackdropTests
{
    private const int Size = 9, Factor = 4;

    /// <summary>A night-blue square with one lone pixel of <paramref name="light"/> in its middle.</summary>
    private static Sprite OneLight((byte r, byte g, byte b) light)
    {
        var px = new byte[Size * Size * 4];
        for (int i = 0; i < Size * Size; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = ((byte)0x1b, (byte)0x22, (byte)0x38, (byte)255);
        int c = (Size / 2 * Size + Size / 2) * 4;
        (px[c], px[c + 1], px[c + 2]) = light;
        return new Sprite("fixture", Size, Size, px, new Vector2(0.5f, 0f));
    }

    private static (int r, int g, int b) At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return (s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]);
    }

    public static TheoryData<string, byte, byte, byte> Lights => new()
    {
        { "a lit window", 0xf5, 0xd2, 0x5a },
        { "a star", 0xf2, 0xef, 0xe6 },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_lone_bright_pixel_becomes_one_soft_point_of_its_own_colour(string what, byte r, byte g, byte b)
    {
        var painted = BackdropPainter.Paint(OneLight((r, g, b)), Factor, 0.6f, 0.5f);
        int centre = (int)((Size / 2 + 0.5f) * Factor);
        var peak = At(painted, centre, centre);
        int Sum((int r, int g, int b) p) => p.r + p.g + p.b;

        // Brightest in one texel: its neighbours (a flat 2x2 square before) are all clearly dimmer.
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1) })
            Assert.True(Sum(peak) > Sum(At(painted, centre + dx, centre + dy)) + 30, what + ": peak against " + (dx, dy));
        // Its hue is the source pixel's: gold stays gold, white stays near grey.
        Assert.Equal(r - b > 100, peak.r - peak.b > 60);
        Assert.True(peak.r > 110, what + " stands out of the night");
    }

    [Fact]
    public void The_shipped_hurt_frame_is_softened_into_a_smooth_red_edge_with_a_clear_middle()
    {
        var source = MatchRig.Shipped.Sprites[MatchRig.Shipped.UI.hud.hurtOverlay];
        var soft = BackdropPainter.Soften(source, 4);
        Assert.Equal((source.Width * 4, source.Height * 4), (soft.Width, soft.Height));
        Assert.True(soft.Smooth);
        int Alpha(int x, int y) => soft.Pixels[(y * soft.Width + x) * 4 + 3];

        // Along a row through the dithered band the alpha changes gently: no checkerboard.
        int row = soft.Height / 2, steepest = 0;
        for (int x = 0; x + 1 < soft.Width / 2; x++) steepest = Math.Max(steepest, Math.Abs(Alpha(x, row) - Alpha(x + 1, row)));
        Assert.InRange(steepest, 1, 60);
        Assert.True(Alpha(0, row) > 150, "the edge is strong");
        Assert.Equal(0, Alpha(soft.Width / 2, row));
        var edge = (soft.Pixels[row * soft.Width * 4], soft.Pixels[row * soft.Width * 4 + 2]);
        Assert.True(edge.Item1 > edge.Item2 + 80, "the edge is red");
    }

    [Fact]
    public void Layers_painted_ahead_in_the_menu_are_the_ones_a_match_scene_takes()
    {
        var content = MatchRig.Shipped;
        var app = new App("backdrops", 1) { ScreenSize = new Vector2(800, 600) };
        using (app.Enter()) BackdropPainter.PaintAhead(app, content);
        var map = content.MapList[0];
        float ground = BackdropPainter.GroundLuminance(map, content);
        var small = content.Sprites[map.background[0]];
        var taken = BackdropPainter.Paint(app, small, 0, map.background.Count, ground);
        Assert.Same(taken, BackdropPainter.Paint(app, small, 0, map.background.Count, ground));
        // Off the frame thread or not, the picture is the one painting on the spot makes.
        var direct = BackdropPainter.Paint(small, BackdropPainter.FactorFor(600, small.Height),
            BackdropPainter.FarSaturation, ground * BackdropPainter.FarBrightness);
        Assert.Equal(direct.Pixels, taken.Pixels);
    }
}
