namespace Kestrow.Loadgen;

/// <summary>What one worker thread counted while measuring; merged at the end, so no locks in the loop.</summary>
internal sealed class WorkerStats
{
    public readonly Histogram StreamLatency = new();
    public readonly Histogram RoundTrip = new();
    public long Sent;
    public long Received;
    public long Errors;

    public void AddAll(WorkerStats o)
    {
        StreamLatency.AddAll(o.StreamLatency);
        RoundTrip.AddAll(o.RoundTrip);
        Sent += o.Sent;
        Received += o.Received;
        Errors += o.Errors;
    }
}
