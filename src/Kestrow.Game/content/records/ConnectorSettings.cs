/*
 * Holds the values for starting a match and filling it with bots, with one rule that ties the two
 * creation times together.
 */
namespace Kestrow.Content;

/// <summary>Connection and matchmaking settings (settings/connector.json).</summary>
public sealed class ConnectorSettings : ContentRecord
{
    [NotEmpty] public string gameVersion { get; init; } = "0.1";
    [NotEmpty] public required string gameSceneName { get; init; }
    [ValueRange(1, 255)] public required int requiredPlayers { get; init; }
    public required bool createBots { get; init; }
    [ValueRange(0, 3600)] public required float startCreatingBotsAfter { get; init; }
    [ValueRange(0, 3600)] public required float minBotCreationTime { get; init; }
    [ValueRange(0, 3600)] public required float maxBotCreationTime { get; init; }
    /// <summary>
    /// An empty list is refused, so a bound record has at least one prefix.
    /// </summary>
    [NotEmpty] public required IReadOnlyList<string> botPrefixes { get; init; }

    /// <summary>
    /// Equal times pass; a minimum of 5 with a maximum of 3 is reported at the line of
    /// maxBotCreationTime.
    /// </summary>
    internal override void CheckRules(Action<string, string, string> report)
    {
        if (minBotCreationTime > maxBotCreationTime)
            report("maxBotCreationTime", "is below minBotCreationTime", "make the maximum at least the minimum");
    }
}
