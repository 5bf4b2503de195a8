namespace Kestrow;

/// <summary>
/// Orders participants by score, highest first. Meeting two different scores clears the match
/// manager's draw flag, so a sort leaves it untouched exactly when everyone scored the same.
/// </summary>
public sealed class PlayerSorter : IComparer<NetPlayer>
{
    public int Compare(NetPlayer? a, NetPlayer? b)
    {
        if (a is null || b is null) return a is null ? (b is null ? 0 : 1) : -1;
        int sa = Wire.ScoreOf(a), sb = Wire.ScoreOf(b);
        if (sa == sb) return 0;
        GameManager.isDraw = false;
        return sa > sb ? -1 : 1;
    }
}
