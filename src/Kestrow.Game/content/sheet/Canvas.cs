/*
 * Keeps a picture as one byte array, four bytes per pixel in RGBA order, rows from the top, and
 * draws rectangles and sprites into it. The three sprite methods choose a source pixel for each
 * target spot and hand its colour to Fill. Fill clips to the picture and passes each remaining
 * pixel to Blend, which alone writes to the array, so callers may draw partly or wholly outside.
 */
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>A software RGBA picture for the contact sheet.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Fill(int x, int y, int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        // Clipping happens in the loop bounds: x = -2 with w = 5 touches columns 0 to 2, and a
        // zero or negative size draws nothing.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Blend((yy * Width + xx) * 4, r, g, b, a);
    }

    public void Fill(int x, int y, int w, int h, ColorRGBA c)
    {
        var (r, g, b, a) = c.ToBytes();
        Fill(x, y, w, h, r, g, b, a);
    }

    /// <summary>Draws a sprite scaled by an integer factor with its top-left corner at (x, y).</summary>
    public void Draw(Sprite s, int x, int y, int scale)
    {
        for (int sy = 0; sy < s.Height; sy++)
            for (int sx = 0; sx < s.Width; sx++)
            {
                int i = (sy * s.Width + sx) * 4;
                // Blending alpha 0 would change nothing, so skipping it only saves work.
                if (s.Pixels[i + 3] == 0) continue;
                Fill(x + sx * scale, y + sy * scale, scale, scale, s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
            }
    }

    /// <summary>Draws a sprite shrunk so each output pixel samples one source pixel.</summary>
    public void DrawSampled(Sprite s, int x, int y, int w, int h)
    {
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
            {
                // Integer division picks the source pixel: 32 columns shrunk to 10 put source
                // column 9 at xx = 3 and column 28 at xx = 9, so the index stays below the
                // sprite's width.
                int sx = xx * s.Width / w, sy = yy * s.Height / h;
                int i = (sy * s.Width + sx) * 4;
                if (s.Pixels[i + 3] == 0) continue;
                Fill(x + xx, y + yy, 1, 1, s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
            }
    }

    /// <summary>Covers an area with a background sprite, scaled to the area's height and repeated sideways.</summary>
    public void DrawSampledTiled(Sprite s, int x, int y, int w, int h)
    {
        // Width of one repeat with the proportions kept: a 64x32 sprite at h = 200 gives 400. The
        // floor of 1 keeps the remainder below from dividing by zero for very narrow sprites.
        int tileW = Math.Max(1, s.Width * h / s.Height);
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
            {
                int sx = xx % tileW * s.Width / tileW, sy = yy * s.Height / h;
                int i = (sy * s.Width + sx) * 4;
                if (s.Pixels[i + 3] == 0) continue;
                Fill(x + xx, y + yy, 1, 1, s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
            }
    }

    /// <summary>
    /// Mixes colour by alpha but keeps the larger alpha, so an opaque background stays opaque. Red
    /// 200 at alpha 128 over red 0 gives 100, as the cast drops the fraction.
    /// </summary>
    private void Blend(int i, byte r, byte g, byte b, byte a)
    {
        if (a == 255) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = 255; return; }
        float k = a / 255f;
        Pixels[i] = (byte)(Pixels[i] + (r - Pixels[i]) * k);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (g - Pixels[i + 1]) * k);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (b - Pixels[i + 2]) * k);
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], a);
    }
}
