namespace Kestrow.Server.Rooms;

/// <summary>
/// A room's instantiations and buffered calls in the order they happened, replayed to each joiner, with
/// the bytes and the number of entries they hold in all and per actor who sent them, so budgets and
/// shares can refuse the one who fills them.
/// </summary>
internal sealed class EventCache
{
    private readonly List<CachedEvent> _events = [];
    private readonly Dictionary<int, int> _bytesBySender = [];
    private readonly Dictionary<string, int> _bytesByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _countBySender = [];
    private readonly Dictionary<string, int> _countByAddress = new(StringComparer.Ordinal);

    public int Count => _events.Count;
    public int Bytes { get; private set; }

    public List<CachedEvent>.Enumerator GetEnumerator() => _events.GetEnumerator();

    /// <summary>Bytes held by events that <paramref name="actor"/> sent.</summary>
    public int BytesOf(int actor) => _bytesBySender.GetValueOrDefault(actor);

    /// <summary>Bytes held by events sent from <paramref name="address"/>, whatever actor numbers it had: leaving and coming back starts no new share.</summary>
    public int BytesFrom(string address) => _bytesByAddress.GetValueOrDefault(address);

    /// <summary>Entries sent by <paramref name="actor"/>.</summary>
    public int CountOf(int actor) => _countBySender.GetValueOrDefault(actor);

    /// <summary>Entries sent from <paramref name="address"/>, whatever actor numbers it had.</summary>
    public int CountFrom(string address) => _countByAddress.GetValueOrDefault(address);

    public static int SizeOf(CachedEvent e) => SizeOf(e.Message.Length);

    /// <summary>What an entry of <paramref name="messageBytes"/> weighs: the message and the record and list slot around it.</summary>
    public static int SizeOf(int messageBytes) => messageBytes + 64;

    public void Add(CachedEvent e)
    {
        _events.Add(e);
        Charge(e, SizeOf(e), 1);
    }

    /// <summary>Drops the events of one object; returns the bytes freed.</summary>
    public int RemoveView(int viewId) => RemoveWhere(e => e.ViewId == viewId);

    /// <summary>Drops the events a leaver caused; returns the bytes freed.</summary>
    public int RemoveActor(int actor) => RemoveWhere(e => e.Actor == actor);

    private int RemoveWhere(Predicate<CachedEvent> match)
    {
        int before = Bytes;
        _events.RemoveAll(e =>
        {
            if (!match(e)) return false;
            Charge(e, -SizeOf(e), -1);
            return true;
        });
        return before - Bytes;
    }

    private void Charge(CachedEvent e, int bytes, int count)
    {
        Bytes += bytes;
        Add(_bytesBySender, e.Sender, bytes);
        Add(_bytesByAddress, e.SenderAddress, bytes);
        Add(_countBySender, e.Sender, count);
        Add(_countByAddress, e.SenderAddress, count);
    }

    private static void Add<TKey>(Dictionary<TKey, int> shares, TKey key, int bytes) where TKey : notnull
    {
        int now = shares.GetValueOrDefault(key) + bytes;
        if (now == 0) shares.Remove(key);
        else shares[key] = now;
    }
}
