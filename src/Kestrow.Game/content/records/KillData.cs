namespace Kestrow.Content;

/// <summary>A multikill tier: entry i applies to the (i + 1)-th kill in a row.</summary>
public sealed class KillData : ContentRecord
{
    public bool notify { get; init; } = true;
    public required string message { get; init; }
    [ValueRange(0, 1000)] public required int bonusScore { get; init; }
}
