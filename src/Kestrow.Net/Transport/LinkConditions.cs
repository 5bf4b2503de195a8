namespace Kestrow.Net.Transport;

/// <summary>Simulated one-way delay, jitter and loss of an in-memory link. Loss applies to the unreliable channel only.</summary>
public sealed record LinkConditions(double Latency = 0, double Jitter = 0, double Loss = 0)
{
    public static readonly LinkConditions Perfect = new();
}
