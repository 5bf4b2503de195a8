namespace Kestrow.Server.Rooms;

/// <summary>
/// A room's cache of instantiations and buffered calls, in the order they happened, with a count per
/// actor (0: room-owned objects), so that each actor's share can be bounded on its own and one
/// peer filling its share refuses only that peer.
/// </summary>
internal sealed class RoomCache
{
    private readonly List<CachedEvent> _events = [];
    private readonly Dictionary<int, int> _perActor = [];

    public int Count => _events.Count;

    public List<CachedEvent>.Enumerator GetEnumerator() => _events.GetEnumerator();

    public int CountOf(int actor) => _perActor.TryGetValue(actor, out int n) ? n : 0;

    public void Add(CachedEvent e)
    {
        _events.Add(e);
        _perActor[e.Actor] = CountOf(e.Actor) + 1;
    }

    public int RemoveAll(Predicate<CachedEvent> match)
    {
        int removed = _events.RemoveAll(e =>
        {
            if (!match(e)) return false;
            int left = CountOf(e.Actor) - 1;
            if (left > 0) _perActor[e.Actor] = left;
            else _perActor.Remove(e.Actor);
            return true;
        });
        return removed;
    }
}
