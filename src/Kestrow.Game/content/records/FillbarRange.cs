/*
 * Holds the two ends of a bar and refuses an empty or reversed span.
 */
namespace Kestrow.Content;

/// <summary>The value range a stat bar spans.</summary>
public sealed class FillbarRange : ContentRecord
{
    public float minValue { get; init; }
    public float maxValue { get; init; } = 100;

    internal override void CheckRules(Action<string, string, string> report)
    {
        // Giving only minValue as 100 fails, since maxValue stays 100.
        if (maxValue <= minValue) report("maxValue", "must be above minValue", "the bar divides by maxValue - minValue");
    }
}
