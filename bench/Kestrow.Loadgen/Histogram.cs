namespace Kestrow.Loadgen;

/// <summary>Latency histogram in 10 µs bins up to 1 s; cheap enough to fill from every received message.</summary>
internal sealed class Histogram
{
    private const double BinSeconds = 10e-6;
    private readonly long[] _bins = new long[100_001];

    public long Count { get; private set; }

    public void Add(double seconds)
    {
        int bin = (int)Math.Clamp(seconds / BinSeconds, 0, _bins.Length - 1);
        _bins[bin]++;
        Count++;
    }

    public void AddAll(Histogram other)
    {
        for (int i = 0; i < _bins.Length; i++) _bins[i] += other._bins[i];
        Count += other.Count;
    }

    /// <summary>The q-quantile in milliseconds (upper edge of its bin); NaN when empty.</summary>
    public double QuantileMs(double q)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return (i + 1) * BinSeconds * 1000;
        }
        return _bins.Length * BinSeconds * 1000;
    }
}
