namespace Kestrow.Net.Wire;

/// <summary>Rules for the short identifiers that travel: room names, nicknames, method and template names, property keys.</summary>
public static class Names
{
    public static bool IsValid(string? s) => s is not null && IsValid(s.AsSpan());

    public static bool IsValid(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty || s.Length > WireLimits.MaxNameLength) return false;
        foreach (char c in s)
            if (char.IsControl(c)) return false;
        return true;
    }
}
