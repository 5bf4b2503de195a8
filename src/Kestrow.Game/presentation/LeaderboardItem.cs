namespace Kestrow;

/// <summary>One permanent leaderboard row: a leader's name and score.</summary>
public sealed class LeaderboardItem
{
    public required UiText playerName;
    public required UiText score;
}
