/*
 * Divides Stopwatch ticks by their frequency as a double, which keeps fractions of a second.
 */
using System.Diagnostics;

namespace Kestrow.Net.Transport;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
