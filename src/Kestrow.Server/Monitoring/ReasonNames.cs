/*
 * Turns enum values into snake_case tags through a table filled on first use, with "unknown" for
 * values the enum does not define.
 */
using System.Collections.Frozen;
using System.Text;

namespace Kestrow.Server.Monitoring;

/// <summary>An error code as a refusal reason tag: <c>RateLimited</c> becomes "rate_limited". Built once per enum.</summary>
public static class ReasonNames<TEnum> where TEnum : struct, Enum
{
    /// <summary>
    /// GetValues repeats a value that has two names; Distinct keeps one key for it.
    /// </summary>
    private static readonly FrozenDictionary<TEnum, string> Names =
        Enum.GetValues<TEnum>().Distinct().ToFrozenDictionary(v => v, v => SnakeCase(v.ToString()));

    public static string Of(TEnum value) => Names.TryGetValue(value, out var name) ? name : "unknown";

    private static string SnakeCase(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // Each capital after the first character starts a word: "IOError" gives "i_o_error".
            if (char.IsUpper(name[i]) && i > 0) b.Append('_');
            b.Append(char.ToLowerInvariant(name[i]));
        }
        return b.ToString();
    }
}
