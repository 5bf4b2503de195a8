namespace Kestrow.Net.Transport;

/// <summary>
/// Time that moves only when told to. It starts where a server's clock stands after some hours of
/// uptime, so anything that mixes a network time with a duration or a zero origin shows in tests as
/// it would in play.
/// </summary>
public sealed class VirtualClock : IClock
{
    /// <summary>Five hours and a bit, in seconds.</summary>
    public const double DefaultStart = 5 * 3600 + 17.25;

    public VirtualClock(double start = DefaultStart) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Now += seconds;
    }
}
