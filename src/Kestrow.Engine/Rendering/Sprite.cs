using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// A picture in memory: RGBA pixels, row 0 at the top. The pivot is in 0..1 of the picture
/// (0,0 bottom-left); pixelsPerUnit says how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, RGBA, rows top to bottom.</summary>
    public byte[] Pixels { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Drawn with smooth (bilinear) filtering instead of sharp pixels: for pictures painted at screen resolution.</summary>
    public bool Smooth { get; init; }

    /// <summary>Opaque slot for the drawing backend (its uploaded texture); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public Sprite(string name, int width, int height, byte[] pixels, Vector2 pivot, float pixelsPerUnit = 16f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes of RGBA, got {pixels.Length}", nameof(pixels));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public ColorRGBA GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return ColorRGBA.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A one-colour square, handy for plain shapes and tests.</summary>
    public static Sprite Solid(string name, int size, ColorRGBA color, float pixelsPerUnit = 16f)
    {
        var px = new byte[size * size * 4];
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Sprite(name, size, size, px, new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }
}
