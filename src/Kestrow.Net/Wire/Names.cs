namespace Kestrow.Net.Wire;

/// <summary>Rules for the short identifiers that travel: room names, nicknames, method and template names, property keys.</summary>
public static class Names
{
    public static bool IsValid(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > WireLimits.MaxNameLength) return false;
        foreach (char c in s)
            if (char.IsControl(c)) return false;
        return true;
    }
}
