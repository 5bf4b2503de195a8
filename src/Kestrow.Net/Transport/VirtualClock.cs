namespace Kestrow.Net.Transport;

/// <summary>Time that moves only when told to; starts at 1 s so a synchronised network clock never reads as "not yet synchronised".</summary>
public sealed class VirtualClock : IClock
{
    public VirtualClock(double start = 1.0) => Now = start;

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Now += seconds;
    }
}
