namespace Kestrow.Net;

/// <summary>
/// Estimates the server's clock from ping exchanges. The sample with the lowest round trip wins:
/// its legs have waited least, so half its round trip is the best guess of the one-way delay.
/// </summary>
public sealed class ClockEstimator
{
    private double _offset;

    public bool IsSynchronised { get; private set; }
    public double BestRoundTrip { get; private set; } = double.PositiveInfinity;
    public double LastRoundTrip { get; private set; }

    public void AddSample(double sentAt, double serverTime, double receivedAt)
    {
        double rtt = receivedAt - sentAt;
        if (rtt < 0 || double.IsNaN(serverTime) || double.IsInfinity(serverTime)) return;
        LastRoundTrip = rtt;
        if (rtt >= BestRoundTrip) return;
        BestRoundTrip = rtt;
        _offset = serverTime + rtt / 2 - receivedAt;
        IsSynchronised = true;
    }

    /// <summary>The server's time now, or 0 before the first sample.</summary>
    public double ServerTime(double localNow) => IsSynchronised ? localNow + _offset : 0;

    public void Reset()
    {
        IsSynchronised = false;
        BestRoundTrip = double.PositiveInfinity;
        _offset = 0;
    }
}
