namespace Kestrow.Server.Rooms;

/// <summary>
/// A room's members by actor number, kept in actor order in one small list: relays walk it for every
/// message, and walking a tree there allocated each time.
/// </summary>
internal sealed class MemberTable
{
    private readonly List<Member> _ordered = [];

    public int Count => _ordered.Count;

    /// <summary>Members in actor order; iterating it allocates nothing.</summary>
    public List<Member>.Enumerator GetEnumerator() => _ordered.GetEnumerator();

    public int LowestActor => _ordered[0].Actor;

    public Member this[int actor]
    {
        get => TryGetValue(actor, out var m) ? m : throw new KeyNotFoundException($"actor {actor} is not in the room");
        set
        {
            int i = IndexOf(actor);
            if (i >= 0) _ordered[i] = value;
            else _ordered.Insert(~i, value);
        }
    }

    public bool ContainsKey(int actor) => IndexOf(actor) >= 0;

    public bool TryGetValue(int actor, out Member member)
    {
        int i = IndexOf(actor);
        member = i >= 0 ? _ordered[i] : null!;
        return i >= 0;
    }

    public bool Remove(int actor)
    {
        int i = IndexOf(actor);
        if (i < 0) return false;
        _ordered.RemoveAt(i);
        return true;
    }

    /// <summary>The index of the actor, or the bitwise complement of where it would go.</summary>
    private int IndexOf(int actor)
    {
        int lo = 0, hi = _ordered.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int a = _ordered[mid].Actor;
            if (a == actor) return mid;
            if (a < actor) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
