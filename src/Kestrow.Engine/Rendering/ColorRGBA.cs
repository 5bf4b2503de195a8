/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Construction and
 * multiplication don't limit the channels, so values outside 0..1 survive until ToBytes clamps
 * them. TryParseHex reads through FromBytes and ToString writes through ToBytes, so text and pixel
 * data share one scale of 255.
 */
using System.Globalization;

namespace Kestrow.Engine;

/// <summary>A colour with four float channels in 0..1.</summary>
public readonly record struct ColorRGBA(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRGBA White = new(1, 1, 1, 1);
    public static readonly ColorRGBA Black = new(0, 0, 0, 1);
    public static readonly ColorRGBA Clear = new(0, 0, 0, 0);
    public static readonly ColorRGBA Red = new(1, 0, 0, 1);
    public static readonly ColorRGBA Green = new(0, 1, 0, 1);
    public static readonly ColorRGBA Blue = new(0, 0, 1, 1);
    public static readonly ColorRGBA Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly ColorRGBA Grey = new(0.5f, 0.5f, 0.5f, 1);

    public ColorRGBA WithAlpha(float a) => new(R, G, B, a);

    public static ColorRGBA operator *(ColorRGBA a, ColorRGBA b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static ColorRGBA Lerp(ColorRGBA a, ColorRGBA b, float t)
    {
        // Without the clamp, a t outside 0..1 would extrapolate past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static ColorRGBA FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out ColorRGBA color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8000
        // becomes FF8000FF, the same layout as eight digits.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes before the cast, which would otherwise wrap: 1.2 gives 306, then 255, not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString()
    {
        var (r, g, b, a) = ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
