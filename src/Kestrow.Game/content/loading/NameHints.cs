/*
 * Turns a name that was not found into hint text: the nearest known name by edit distance, or else
 * a list of up to twelve that exist.
 */
namespace Kestrow.Content;

/// <summary>Suggests the closest known name for a misspelt one.</summary>
public static class NameHints
{
    public static string Suggest(string wrong, IEnumerable<string> known, string what)
    {
        var list = known.ToList();
        if (list.Count == 0) return $"there is no {what} at all yet";
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in list)
        {
            int d = Distance(wrong.ToLowerInvariant(), k.ToLowerInvariant());
            // Strictly smaller, so the earliest name wins a tie.
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        // The tolerance grows with length: 2 edits up to 8 letters, 4 at 12 letters.
        if (best != null && bestDistance <= Math.Max(2, wrong.Length / 3)) return $"did you mean '{best}'?";
        var shown = list.Take(12).ToList();
        var more = list.Count > shown.Count ? ", …" : "";
        return $"known {what}: {string.Join(", ", shown)}{more}";
    }

    /// <summary>
    /// Levenshtein distance on two rows, where prev[j] is the cost of turning the letters of a
    /// handled so far into the first j of b; "cat" to "cart" gives 1.
    /// </summary>
    public static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
