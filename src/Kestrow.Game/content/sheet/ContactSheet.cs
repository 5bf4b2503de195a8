/*
 * Draws the palette, the loose sprites, the animations and the maps onto one picture of fixed
 * width. Render runs Layout twice: without a canvas it only adds up heights, and with a canvas of
 * that height it draws. Layout carries a running y from section to section, and Flow and DrawMap
 * each take that y and return the next free one. Canvas does the pixel work and TinyFont the
 * labels.
 */
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>Lays out all the art on one picture so it can be judged at a glance.</summary>
internal static class ContactSheet
{
    private const int SheetWidth = 1800, Margin = 12, Gap = 10;
    private static readonly (byte, byte, byte) Ink = (235, 232, 220), Faint = (140, 150, 170);

    public static Canvas Render(GameContent content)
    {
        // First pass measures, second draws: the same layout code runs twice.
        int height = Layout(content, null);
        var canvas = new Canvas(SheetWidth, height);
        canvas.Fill(0, 0, SheetWidth, height, 34, 36, 48);
        Layout(content, canvas);
        return canvas;
    }

    /// <summary>
    /// Returns the full sheet height. Each change of x, y or row height has to happen whether or
    /// not canvas is null; a step taken only while drawing would push the second pass beyond the
    /// measured height, where Canvas clips it away.
    /// </summary>
    private static int Layout(GameContent content, Canvas? canvas)
    {
        int y = Margin;
        void Heading(string text)
        {
            canvas?.Fill(Margin, y + 12, SheetWidth - 2 * Margin, 1, 80, 86, 110);
            if (canvas != null) TinyFont.Draw(canvas, Margin, y, text, Ink, 2);
            y += 20;
        }

        Heading("PALETTE");
        int x = Margin;
        foreach (var p in content.Palette)
        {
            // With 62 pixels per swatch from x = 12, the last one that fits starts at 1686, which
            // makes 28 to a row.
            if (x + 60 > SheetWidth - Margin) { x = Margin; y += 44; }
            canvas?.Fill(x, y, 28, 28, p.Color);
            // Fourteen characters take 56 pixels, which keeps a label inside its 62-pixel step.
            if (canvas != null) TinyFont.Draw(canvas, x, y + 31, $"{p.Key} {p.Name}".Trim()[..Math.Min(14, $"{p.Key} {p.Name}".Trim().Length)], Faint);
            x += 62;
        }
        y += 52;

        Heading("SPRITES");
        // Sprites used as animation frames appear in the next section, so they are left out of
        // this one.
        var inAnimations = content.Animations.Values.SelectMany(a => a.Frames).Select(f => f.Name).ToHashSet();
        y = Flow(content.SpriteOrder.Where(n => !inAnimations.Contains(n)).Select(n => content.Sprites[n]), canvas, y);

        Heading("ANIMATIONS");
        int ax = Margin, rowHeight = 0;
        foreach (var anim in content.Animations.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            // The first frame sets the scale for the whole strip, so frames keep their relative
            // sizes.
            int scale = Scale(anim.Frames[0]);
            // Three frames 16 wide at scale 4 need 3 * (64 + 4) = 204 pixels; a long name can make
            // the block wider still.
            int framesW = anim.Frames.Sum(f => f.Width * scale + 4);
            int blockW = Math.Max(framesW, TinyFont.Width(anim.Name) + 4);
            int blockH = 18 + anim.Frames.Max(f => f.Height) * scale;
            // The finished row's tallest block decides how far y moves, and the reset stops that
            // height from carrying over.
            if (ax + blockW > SheetWidth - Margin) { ax = Margin; y += rowHeight + Gap; rowHeight = 0; }
            if (canvas != null)
            {
                TinyFont.Draw(canvas, ax, y, anim.Name, Ink);
                TinyFont.Draw(canvas, ax, y + 7, $"{anim.FramesPerSecond:0.#} FPS {(anim.Loop ? "LOOP" : "ONCE")}", Faint);
            }
            int fx = ax;
            foreach (var f in anim.Frames)
            {
                canvas?.Fill(fx - 1, y + 15, f.Width * scale + 2, f.Height * scale + 2, 44, 47, 62);
                canvas?.Draw(f, fx, y + 16, scale);
                fx += f.Width * scale + 4;
            }
            ax += blockW + 2 * Gap;
            rowHeight = Math.Max(rowHeight, blockH);
        }
        // The last row never reaches the wrap above, so its height is added here.
        y += rowHeight + 2 * Gap;

        Heading("MAPS");
        // Maps that the match settings do not list are appended, so they show up too.
        foreach (var map in content.MapList.Concat(content.Maps.Values.Where(m => !content.Match.maps.Contains(m.name))))
            y = DrawMap(content, map, canvas, y);
        return y + Margin;
    }

    /// <summary>
    /// Limits are inclusive: a side of 40 still gets factor 4, 41 gets 2, and 97 gets 1.
    /// </summary>
    private static int Scale(Sprite s) => s.Width > 96 || s.Height > 96 ? 1 : s.Width > 40 || s.Height > 40 ? 2 : 4;

    /// <summary>
    /// Places sprites left to right in wrapping rows and returns the y below the last row; an empty
    /// sequence still moves y by 16.
    /// </summary>
    private static int Flow(IEnumerable<Sprite> sprites, Canvas? canvas, int y)
    {
        int x = Margin, rowH = 0;
        foreach (var s in sprites)
        {
            int scale = Scale(s);
            // The label counts for at most 120 pixels, the width of the 30 characters it is cut to
            // below.
            int w = Math.Max(s.Width * scale, Math.Min(TinyFont.Width(s.Name), 120)), h = s.Height * scale + 12;
            if (x + w > SheetWidth - Margin) { x = Margin; y += rowH + Gap; rowH = 0; }
            if (canvas != null)
            {
                canvas.Fill(x - 1, y - 1, s.Width * scale + 2, s.Height * scale + 2, 44, 47, 62);
                canvas.Draw(s, x, y, scale);
                TinyFont.Draw(canvas, x, y + s.Height * scale + 4, s.Name.Length > 30 ? s.Name[..30] : s.Name, Faint);
            }
            x += w + Gap;
            rowH = Math.Max(rowH, h);
        }
        return y + rowH + Gap + 6;
    }

    /// <summary>
    /// Draws one map at 10 pixels per tile. The returned y depends only on the grid height, so
    /// measuring and drawing agree: 20 rows give y + 226.
    /// </summary>
    private static int DrawMap(GameContent content, MapData map, Canvas? canvas, int y)
    {
        const int tile = 10;
        var g = map.grid;
        int w = g.Width * tile, h = g.Height * tile;
        if (canvas != null)
        {
            TinyFont.Draw(canvas, Margin, y, $"{map.name} - {map.displayName} - {map.minPlayers}-{map.maxPlayers} PLAYERS - {g.Width}X{g.Height}", Ink);
            int ox = Margin, oy = y + 10;
            foreach (var layer in map.background) canvas.DrawSampledTiled(content.Sprites[layer], ox, oy, w, h);
            for (int r = 0; r < g.Height; r++)
                for (int c = 0; c < g.Width; c++)
                {
                    var kind = g.At(c, r);
                    // Ground gets its top picture unless more ground lies directly above. Row 0
                    // gets it too, as At returns Air outside the grid.
                    string? name = kind switch
                    {
                        TileKind.Ground => g.At(c, r - 1) is TileKind.Ground ? map.ground : map.groundTop,
                        TileKind.Platform => map.platform,
                        TileKind.Backdrop => map.backdrop,
                        _ => null,
                    };
                    if (name != null) canvas.DrawSampled(content.Sprites[name], ox + c * tile, oy + r * tile, tile, tile);
                }
            (int px, int py) ToPixel(System.Numerics.Vector2 p) => (ox + (int)((p.X + g.Width / 2f) * tile), oy + (int)((g.Height - p.Y) * tile));
            // World y grows upwards and pixel y downwards, so ToPixel flips it: on a 40x20 grid,
            // (0, 5) lands 200 right of and 150 below the map's corner.
            foreach (var p in map.playerSpawnPoints) Marker(canvas, ToPixel(p), 255, 255, 255);
            foreach (var p in map.weaponSpawnPoints) Marker(canvas, ToPixel(p.point), 255, 200, 40, p.onlySpawnThisHere != null);
            foreach (var p in map.powerUpSpawnPoints) Marker(canvas, ToPixel(p.point), 90, 230, 110, p.onlySpawnThisHere != null);
            foreach (var pad in map.jumpPads) { var (px, py) = ToPixel(pad.position); canvas.Fill(px - 4, py - 3, 8, 3, 60, 220, 240); }
            var dz = ToPixel(new System.Numerics.Vector2(0, map.deadZoneOffset));
            // A dead zone below the map is drawn on its last pixel row instead of over what
            // follows.
            canvas.Fill(ox, Math.Min(dz.py, oy + h - 1), w, 1, 230, 60, 60);
            // Bounds act as half sizes around the offset, so the box is twice as wide and high as
            // their values.
            var (l, t) = ToPixel(map.boundOffset + new System.Numerics.Vector2(-map.bounds.X, map.bounds.Y));
            var (rr, b) = ToPixel(map.boundOffset + new System.Numerics.Vector2(map.bounds.X, -map.bounds.Y));
            Outline(canvas, l, t, rr - l, b - t, 255, 120, 220);
        }
        return y + 10 + h + 16;
    }

    /// <summary>
    /// The order of fills matters: the dark square goes first so that a one-pixel rim remains, and
    /// a dark centre marks a point with a fixed item.
    /// </summary>
    private static void Marker(Canvas c, (int x, int y) p, byte r, byte g, byte b, bool fixedItem = false)
    {
        c.Fill(p.x - 3, p.y - 3, 6, 6, 20, 20, 28);
        c.Fill(p.x - 2, p.y - 2, 4, 4, r, g, b);
        if (fixedItem) c.Fill(p.x - 1, p.y - 1, 2, 2, 20, 20, 28);
    }

    private static void Outline(Canvas c, int x, int y, int w, int h, byte r, byte g, byte b)
    {
        c.Fill(x, y, w, 1, r, g, b); c.Fill(x, y + h - 1, w, 1, r, g, b);
        c.Fill(x, y, 1, h, r, g, b); c.Fill(x + w - 1, y, 1, h, r, g, b);
    }
}
