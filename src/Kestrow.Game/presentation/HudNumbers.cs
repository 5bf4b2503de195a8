using System.Globalization;

namespace Kestrow;

/// <summary>
/// The HUD's number and clock texts, made once and kept, so that redrawing the same values every frame
/// allocates nothing.
/// </summary>
public static class HudNumbers
{
    private const int Cached = 1000;
    private static readonly string?[] numbers = new string?[Cached];
    private static readonly string?[] clocks = new string?[Cached * 4];

    /// <summary>An int in default decimal form.</summary>
    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds as minutes ("0") + ":" + seconds ("00"); the seconds keep the sign of the input.</summary>
    public static string Clock(int seconds)
    {
        if (seconds >= 0 && seconds < clocks.Length) return clocks[seconds] ??= Format(seconds);
        return Format(seconds);
    }

    private static string Format(int r) =>
        (r / 60).ToString("0", CultureInfo.InvariantCulture) + ":" + (r % 60).ToString("00", CultureInfo.InvariantCulture);
}
