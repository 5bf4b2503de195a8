using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Repaints a map's small backdrop pictures at a resolution that suits the window: shapes are
/// smoothed instead of blown up into blocks, single bright pixels become small soft lights of their own
/// colour (stars in the sky, lit windows in a skyline),
/// and each layer is pushed back in depth — darker and less saturated than the ground the players
/// stand on, the farthest most. The picture stays the designer's; only its rendering changes.
/// </summary>
public static class BackdropPainter
{
    /// <summary>How much of its colour a layer keeps, nearest layer first falling to the farthest.</summary>
    public const float NearSaturation = 0.6f, FarSaturation = 0.55f;
    /// <summary>Brightest a layer may be, as a share of the ground's brightness.</summary>
    public const float NearBrightness = 0.85f, FarBrightness = 0.8f;

    /// <summary>Tint of the wall tiles behind the play: dimmer and a little cooler than the ground.</summary>
    public static readonly ColorRGBA WallTint = new(0.62f, 0.64f, 0.72f, 1f);

    // Paintings are pure work on their own pixels, so they may run off the frame thread; the scene that
    // needs one waits for it (usually long done: the menu starts them all).
    private sealed class Cache
    {
        public readonly Dictionary<(string, int, int, int), Task<Sprite>> painted = new();
        public readonly Dictionary<(string, int), Sprite> softened = new();
    }

    /// <summary>Source pixels scaled up by this much (4 to 12), from the window's height.</summary>
    public static int FactorFor(float screenHeight, int spriteHeight) =>
        Math.Clamp((int)MathF.Round(screenHeight / Math.Max(1, spriteHeight) / 2f), 4, 12);

    /// <summary>The painted layer <paramref name="depth"/> of <paramref name="layers"/> (0 the farthest), made once per app.</summary>
    public static Sprite Paint(App app, Sprite source, int depth, int layers, float groundLuminance) =>
        Start(app, source, depth, layers, groundLuminance).GetAwaiter().GetResult();

    /// <summary>
    /// Starts painting every layer of every map in the background, so that loading a match does not
    /// wait for it (a layer takes some 30 ms at a window's resolution).
    /// </summary>
    public static void PaintAhead(App app, GameContent content)
    {
        foreach (var map in content.MapList)
        {
            float ground = GroundLuminance(map, content);
            for (int i = 0; i < map.background.Count; i++)
                if (content.Sprites.TryGetValue(map.background[i], out var small))
                    Start(app, small, i, map.background.Count, ground);
        }
    }

    private static Task<Sprite> Start(App app, Sprite source, int depth, int layers, float groundLuminance)
    {
        int factor = FactorFor(app.ScreenSize.Y > 0 ? app.ScreenSize.Y : 720, source.Height);
        var key = (source.Name, depth * 16 + layers, factor, (int)(groundLuminance * 1000));
        var cache = app.State<Cache>().painted;
        if (cache.TryGetValue(key, out var started)) return started;
        float nearness = layers <= 1 ? 1f : depth / (float)(layers - 1);
        float sat = FarSaturation + (NearSaturation - FarSaturation) * nearness;
        float cap = groundLuminance * (FarBrightness + (NearBrightness - FarBrightness) * nearness);
        var task = Task.Run(() => Paint(source, factor, sat, cap));
        cache[key] = task;
        return task;
    }

    /// <summary>How bright the ground the players stand on reads: its body, top and platform tiles alike.</summary>
    public static float GroundLuminance(MapData map, GameContent content)
    {
        float sum = 0;
        int n = 0;
        foreach (var name in new[] { map.ground, map.groundTop, map.platform })
            if (content.Sprites.TryGetValue(name, out var s)) { sum += LuminanceOf(s); n++; }
        return n == 0 ? 0.2f : sum / n;
    }

    public static Sprite Paint(Sprite source, int factor, float saturation, float maxLuminance)
    {
        int w = source.Width, h = source.Height;
        var src = Premultiplied(source);

        var stars = TakeStars(src, w, h);
        var soft = Blur(src, w, h);

        // The bottom row carries on below the picture, so a camera that looks lower never finds its edge.
        int extend = h / 2;
        int ow = w * factor, oh = (h + extend) * factor;
        var px = new byte[ow * oh * 4];
        Span<float> s = stackalloc float[4];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                Sample(soft, w, h, (x + 0.5f) / factor - 0.5f, (y + 0.5f) / factor - 0.5f, s);
                // Silhouettes keep a crisp but smooth edge.
                float a = SmoothStep(0.3f, 0.7f, s[3]);
                if (a <= 0f) continue;
                float r = s[0] / s[3], g = s[1] / s[3], b = s[2] / s[3];
                Grade(ref r, ref g, ref b, saturation, maxLuminance);
                Put(px, (y * ow + x) * 4, r, g, b, a);
            }

        // Centred on a texel, not between four, so a light peaks in one point instead of a flat square.
        foreach (var star in stars)
            DrawStar(px, ow, oh, (int)((star.x + 0.5f) * factor) + 0.5f, (int)((star.y + 0.5f) * factor) + 0.5f, factor, star.bright, star.colour);
        var pivot = new Vec2(source.Pivot.X, (source.Pivot.Y * h + extend) / (h + extend));
        return new Sprite(source.Name + "@" + factor, ow, oh, px, pivot, source.PixelsPerUnit * factor) { Smooth = true };
    }

    /// <summary>Pulls the colour towards its grey, then lowers it so its luminance stays under the cap.</summary>
    public static void Grade(ref float r, ref float g, ref float b, float saturation, float maxLuminance)
    {
        float lum = Luminance(r, g, b);
        r = lum + (r - lum) * saturation;
        g = lum + (g - lum) * saturation;
        b = lum + (b - lum) * saturation;
        // A soft ceiling: dark colours keep their steps, bright ones are pressed below the cap.
        float knee = maxLuminance * 0.6f, room = Math.Max(1e-4f, maxLuminance - knee);
        float target = lum <= knee ? lum : knee + room * (1f - MathF.Exp(-(lum - knee) / room));
        if (lum > 1e-4f)
        {
            float k = target / lum;
            r *= k; g *= k; b *= k;
        }
    }

    public static float Luminance(float r, float g, float b) => 0.2126f * r + 0.7152f * g + 0.0722f * b;

    /// <summary>Average luminance of a sprite's opaque pixels.</summary>
    public static float LuminanceOf(Sprite sprite)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < sprite.Width * sprite.Height; i++)
        {
            if (sprite.Pixels[i * 4 + 3] < 128) continue;
            sum += Luminance(sprite.Pixels[i * 4] / 255f, sprite.Pixels[i * 4 + 1] / 255f, sprite.Pixels[i * 4 + 2] / 255f);
            n++;
        }
        return n == 0 ? 0.2f : (float)(sum / n);
    }

    /// <summary>
    /// A small picture stretched over the whole screen (the hurt frame), <paramref name="factor"/> times
    /// larger with its dither melted into a smooth gradient: stretched as it is, each of its pixels
    /// would be a block of the screen and the dither a checkerboard.
    /// </summary>
    /// <summary><see cref="Soften(Sprite, int)"/>, made once per app: every match shows the same picture.</summary>
    public static Sprite Soften(App app, Sprite source, int factor)
    {
        var cache = app.State<Cache>().softened;
        if (!cache.TryGetValue((source.Name, factor), out var soft)) cache[(source.Name, factor)] = soft = Soften(source, factor);
        return soft;
    }

    public static Sprite Soften(Sprite source, int factor)
    {
        int w = source.Width, h = source.Height;
        var soft = Blur(Blur(Premultiplied(source), w, h), w, h);
        int ow = w * factor, oh = h * factor;
        var px = new byte[ow * oh * 4];
        Span<float> s = stackalloc float[4];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                Sample(soft, w, h, (x + 0.5f) / factor - 0.5f, (y + 0.5f) / factor - 0.5f, s);
                if (s[3] <= 0f) continue;
                Put(px, (y * ow + x) * 4, s[0] / s[3], s[1] / s[3], s[2] / s[3], s[3]);
            }
        return new Sprite(source.Name + "~" + factor, ow, oh, px, source.Pivot, source.PixelsPerUnit * factor) { Smooth = true };
    }

    private static float[] Premultiplied(Sprite source)
    {
        int n = source.Width * source.Height;
        var p = new float[n * 4];
        for (int i = 0; i < n; i++)
        {
            float a = source.Pixels[i * 4 + 3] / 255f;
            for (int c = 0; c < 3; c++) p[i * 4 + c] = source.Pixels[i * 4 + c] / 255f * a;
            p[i * 4 + 3] = a;
        }
        return p;
    }

    /// <summary>Lone pixels much brighter than all their neighbours: removed and returned as lights, with their colour.</summary>
    private static List<(int x, int y, float bright, (float r, float g, float b) colour)> TakeStars(float[] p, int w, int h)
    {
        var stars = new List<(int, int, float, (float, float, float))>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (p[i + 3] < 0.99f) continue;
                float lum = Luminance(p[i], p[i + 1], p[i + 2]);
                if (lum < 0.6f) continue;
                float r = 0, g = 0, b = 0, maxN = 0;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int j = (ny * w + nx) * 4;
                        if (p[j + 3] < 0.99f) continue;
                        float l = Luminance(p[j], p[j + 1], p[j + 2]);
                        // A bright neighbour (a double star) still counts; a bright area does not.
                        if (l < 0.6f) { r += p[j]; g += p[j + 1]; b += p[j + 2]; n++; }
                        maxN = MathF.Max(maxN, l);
                    }
                if (n < 5) continue;
                var colour = (p[i], p[i + 1], p[i + 2]);
                p[i] = r / n; p[i + 1] = g / n; p[i + 2] = b / n;
                stars.Add((x, y, 0.55f + 0.3f * ((x * 7 + y * 13) % 5) / 4f, colour));
            }
        return stars;
    }

    /// <summary>A [1 2 1] blur both ways: dither and stair steps melt into gradients and slopes.</summary>
    private static float[] Blur(float[] p, int w, int h)
    {
        var tmp = new float[p.Length];
        var outp = new float[p.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                    tmp[(y * w + x) * 4 + c] = (p[(y * w + Math.Max(0, x - 1)) * 4 + c] + 2 * p[(y * w + x) * 4 + c] + p[(y * w + Math.Min(w - 1, x + 1)) * 4 + c]) * 0.25f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                    outp[(y * w + x) * 4 + c] = (tmp[(Math.Max(0, y - 1) * w + x) * 4 + c] + 2 * tmp[(y * w + x) * 4 + c] + tmp[(Math.Min(h - 1, y + 1) * w + x) * 4 + c]) * 0.25f;
        return outp;
    }

    private static void Sample(float[] p, int w, int h, float fx, float fy, Span<float> result)
    {
        // Rows wrap left to right (the layers repeat sideways); top and bottom clamp.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = ((x0 % w) + w) % w, xb = (((x0 + 1) % w) + w) % w;
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        for (int c = 0; c < 4; c++)
        {
            float top = p[(ya * w + xa) * 4 + c] * (1 - tx) + p[(ya * w + xb) * 4 + c] * tx;
            float bottom = p[(yb * w + xa) * 4 + c] * (1 - tx) + p[(yb * w + xb) * 4 + c] * tx;
            result[c] = top * (1 - ty) + bottom * ty;
        }
    }

    private static void DrawStar(byte[] px, int w, int h, float cx, float cy, int factor, float bright, (float r, float g, float b) colour)
    {
        // A gold window stays gold; a white star stays a touch under full white.
        Span<float> to = stackalloc float[] { colour.r * 235f, colour.g * 235f, colour.b * 235f };
        float radius = MathF.Max(0.9f, factor * 0.16f), glow = radius * 2.5f;
        int r = (int)MathF.Ceiling(glow);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float core = 1f - SmoothStep(radius * 0.5f, radius, d);
                float halo = (1f - SmoothStep(radius, glow, d)) * 0.25f;
                float k = MathF.Max(core, halo) * bright;
                if (k <= 0f) continue;
                int i = (y * w + x) * 4;
                for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Clamp(px[i + c] + (to[c] - px[i + c]) * k, 0, 255);
                px[i + 3] = (byte)Math.Max(px[i + 3], (int)(k * 255));
            }
    }

    private static void Put(byte[] px, int i, float r, float g, float b, float a)
    {
        px[i] = (byte)Math.Clamp(r * 255f + 0.5f, 0, 255);
        px[i + 1] = (byte)Math.Clamp(g * 255f + 0.5f, 0, 255);
        px[i + 2] = (byte)Math.Clamp(b * 255f + 0.5f, 0, 255);
        px[i + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
