namespace Kestrow.Net.Wire;

/// <summary>
/// The network time a stream packet carries: milliseconds in 32 bits, which wrap every 49.7 days. A
/// reader takes the value nearest its own network time, so a packet sent across a wrap, or one from
/// the past, reads as the time it was sent.
/// </summary>
public static class StreamTime
{
    public static uint ToMilliseconds(double seconds) => unchecked((uint)(long)Math.Round(seconds * 1000));

    /// <summary>The seconds that <paramref name="milliseconds"/> stands for, taken within 24 days of <paramref name="near"/>.</summary>
    public static double ToSeconds(uint milliseconds, double near)
    {
        long nearMs = (long)Math.Round(near * 1000);
        int ahead = unchecked((int)(milliseconds - (uint)nearMs));
        return (nearMs + ahead) / 1000.0;
    }
}
