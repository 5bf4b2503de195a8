namespace Kestrow.Server;

/// <summary>How many of something each network address holds, for per-address limits; 0 as a limit means none.</summary>
internal sealed class AddressCounts
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public int this[string address] => _counts.GetValueOrDefault(address);

    /// <summary>True when <paramref name="address"/> already holds <paramref name="limit"/>; unknown addresses are never limited.</summary>
    public bool AtLimit(string address, int limit) => limit > 0 && address.Length > 0 && this[address] >= limit;

    /// <summary>Why a connection past the per-address limit is turned away, by the service core and by the UDP layer alike.</summary>
    public static string TooManyConnections(int limit) =>
        $"too many connections from your address (at most {limit}); close some and try again";

    public void Add(string address)
    {
        if (address.Length > 0) _counts[address] = this[address] + 1;
    }

    public void Remove(string address)
    {
        if (address.Length == 0 || !_counts.TryGetValue(address, out int n)) return;
        if (n <= 1) _counts.Remove(address);
        else _counts[address] = n - 1;
    }
}
