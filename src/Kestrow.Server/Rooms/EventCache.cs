namespace Kestrow.Server.Rooms;

/// <summary>
/// A room's instantiations and buffered calls in the order they happened, replayed to each joiner, with
/// the bytes they hold in all and per actor who sent them, so budgets can refuse the one who fills it.
/// </summary>
internal sealed class EventCache
{
    private readonly List<CachedEvent> _events = [];
    private readonly Dictionary<int, int> _bytesBySender = [];

    public int Count => _events.Count;
    public int Bytes { get; private set; }

    public List<CachedEvent>.Enumerator GetEnumerator() => _events.GetEnumerator();

    /// <summary>Bytes held by events that <paramref name="actor"/> sent.</summary>
    public int BytesOf(int actor) => _bytesBySender.GetValueOrDefault(actor);

    public static int SizeOf(CachedEvent e) => e.Message.Length + 64; // the record and list slot around it

    public void Add(CachedEvent e)
    {
        _events.Add(e);
        Charge(e, SizeOf(e));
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
            Charge(e, -SizeOf(e));
            return true;
        });
        return before - Bytes;
    }

    private void Charge(CachedEvent e, int bytes)
    {
        Bytes += bytes;
        int now = _bytesBySender.GetValueOrDefault(e.Sender) + bytes;
        if (now == 0) _bytesBySender.Remove(e.Sender);
        else _bytesBySender[e.Sender] = now;
    }
}
