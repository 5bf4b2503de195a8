using System.Diagnostics;

namespace Kestrow.Loadgen;

/// <summary>One clock for every simulated client: they share a process, so one-way delays are measured exactly.</summary>
internal static class Clock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
