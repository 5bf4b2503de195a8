namespace Kestrow.Server.Cluster;

/// <summary>
/// What one game version's lobby knows and decides: every node's rooms, names reserved for rooms about
/// to be made, players sent to a room who have not shown up there yet, and where a join or a new room
/// goes. Not thread-safe: the lobby grain holds one (grains run one call at a time), and the room cores
/// of one process share one under a lock.
/// </summary>
public sealed class LobbyBook(LobbyOptions options)
{
    private sealed class NodeState
    {
        public string Address = "";
        public DateTimeOffset LastSeen;
        public int Sessions;
        public List<RoomRecord> Rooms = [];
    }

    private readonly Dictionary<string, NodeState> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (RoomRecord Room, DateTimeOffset Until)> _reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DateTimeOffset>> _holds = new(StringComparer.Ordinal);

    public Guid Incarnation { get; } = Guid.NewGuid();

    /// <summary>Rises with every change a lobby member could see.</summary>
    public long Revision { get; private set; }

    public void Publish(string node, string address, List<RoomRecord> rooms, int sessions, DateTimeOffset now)
    {
        Sweep(now);
        if (!_nodes.TryGetValue(node, out var state)) _nodes[node] = state = new NodeState();
        state.LastSeen = now;
        state.Sessions = sessions;
        state.Address = address;
        var before = state.Rooms.ToDictionary(r => r.Name, StringComparer.Ordinal);
        bool changed = before.Count != rooms.Count;
        foreach (var room in rooms)
        {
            room.Node = node;
            room.Address = address;
            if (before.TryGetValue(room.Name, out var old))
            {
                room.CreatedAt = old.CreatedAt;
                if (!old.SameAs(room)) changed = true;
                // Players who came are counted by the report now, no longer by the holds made when they were sent.
                if (room.Players > old.Players) Arrived(room.Name, room.Players - old.Players);
            }
            else
            {
                room.CreatedAt = _reserved.TryGetValue(room.Name, out var r) ? r.Room.CreatedAt : now.ToUnixTimeMilliseconds();
                changed = true;
            }
            if (_reserved.Remove(room.Name)) changed = true;
        }
        state.Rooms = rooms;
        if (changed) Revision++;
    }

    public LobbyView View(Guid incarnation, long revision, DateTimeOffset now)
    {
        Sweep(now);
        var view = new LobbyView { Incarnation = Incarnation, Revision = Revision };
        if (incarnation != Incarnation || revision != Revision) view.Rooms = AllRooms().ToList();
        return view;
    }

    public void Leave(string node)
    {
        if (_nodes.Remove(node)) Revision++;
        foreach (var name in _reserved.Where(p => p.Value.Room.Node == node).Select(p => p.Key).ToList())
        {
            _reserved.Remove(name);
            Revision++;
        }
    }

    public DirectoryReply Find(DirectoryQuestion q, DateTimeOffset now)
    {
        Sweep(now);
        var room = AllRooms().FirstOrDefault(r => r.Name == q.Name);
        // The asking node looked for the room at home first, so its own record of it is out of date.
        if (room is null || room.Node == q.Node) return Reply(DirectoryOutcome.NotFound, q.Name);
        if (!room.IsOpen) return Reply(DirectoryOutcome.Closed, q.Name);
        if (Taken(room, now) >= room.Capacity) return Reply(DirectoryOutcome.Full, q.Name);
        return Send(room, now);
    }

    /// <summary>The oldest matching room on another node, the asking player counted there at once; null when none matches.</summary>
    public DirectoryReply? Random(DirectoryQuestion q, DateTimeOffset now)
    {
        Sweep(now);
        var filter = ClusteredCatalog.ReadTable(q.Filter);
        RoomRecord? best = null;
        foreach (var room in AllRooms())
        {
            if (room.Node == q.Node) continue;
            var entry = ClusteredCatalog.ToEntry(room) with { Players = Taken(room, now) };
            if (!entry.Matches(filter, q.MaxPlayers)) continue;
            if (best is null || room.CreatedAt < best.CreatedAt) best = room;
        }
        return best is null ? null : Send(best, now);
    }

    /// <summary>
    /// Reserves the new room's name, on the asking node or on another of <paramref name="live"/>: the first
    /// below the fill mark, else the least loaded. <paramref name="placedOn"/> is the other node chosen,
    /// whose load should count the maker at once.
    /// </summary>
    public DirectoryReply Reserve(DirectoryQuestion q, IReadOnlyList<NodeLoad> live, DateTimeOffset now, out string? placedOn)
    {
        placedOn = null;
        Sweep(now);
        var room = q.NewRoom ?? new RoomRecord { Name = q.Name };
        if (AllRooms().Any(r => r.Name == room.Name)) return Reply(DirectoryOutcome.NameTaken, room.Name);
        // A node may ask before its first report has arrived; the question counts as one.
        if (!_nodes.TryGetValue(q.Node, out var node)) _nodes[q.Node] = node = new NodeState { Address = q.Address, LastSeen = now };
        var target = Place(q.Node, live, now);
        if (target is null)
        {
            room.Node = q.Node;
            room.Address = node.Address;
        }
        else
        {
            room.Node = target.Node;
            room.Address = target.Address;
            placedOn = target.Node;
            if (!_nodes.ContainsKey(target.Node)) _nodes[target.Node] = new NodeState { Address = target.Address, LastSeen = now };
        }
        room.CreatedAt = now.ToUnixTimeMilliseconds();
        _reserved[room.Name] = (room, now + options.ReservationTimeout);
        Revision++;
        if (target is null) return Reply(DirectoryOutcome.Here, room.Name);
        return new DirectoryReply { Outcome = DirectoryOutcome.MakeElsewhere, Room = room.Name, Address = room.Address };
    }

    /// <summary>
    /// Where a new room goes when not on the asking node: with a fill mark, the first node of
    /// <paramref name="live"/> (in its order) below the mark; when none is, or without a mark, the least
    /// loaded one if the asking node carries enough more to be worth a redirect. Null keeps it on the asking node.
    /// </summary>
    private NodeLoad? Place(string asking, IReadOnlyList<NodeLoad> live, DateTimeOffset now)
    {
        var self = live.FirstOrDefault(n => n.Node == asking);
        if (self is null) return null;
        var reachable = live.Where(n => n.Address.Length > 0);
        Func<NodeLoad, int> load = n => n.Sessions;
        if (options.FillMark > 0)
        {
            var committed = Committed(live, now);
            load = n => committed[n.Node];
            var first = reachable.FirstOrDefault(n => load(n) < options.FillMark);
            if (first is not null) return first.Node == asking ? null : first;
        }
        var best = reachable.OrderBy(load).ThenBy(n => n.Node, StringComparer.Ordinal).FirstOrDefault();
        return best is not null && best.Node != asking && load(self) - load(best) >= options.PlacementMargin ? best : null;
    }

    /// <summary>
    /// Each node's players as the fill mark counts them: those not in a room, plus every place of its open
    /// rooms (the players on their way there too), so a burst of new rooms fills a node no further than
    /// the mark once their players have joined. A closed room counts the players it has.
    /// </summary>
    private Dictionary<string, int> Committed(IReadOnlyList<NodeLoad> live, DateTimeOffset now)
    {
        var inRooms = live.ToDictionary(n => n.Node, _ => 0, StringComparer.Ordinal);
        var places = live.ToDictionary(n => n.Node, _ => 0, StringComparer.Ordinal);
        foreach (var room in AllRooms())
        {
            if (!places.ContainsKey(room.Node)) continue;
            int taken = Taken(room, now);
            inRooms[room.Node] += room.Players;
            places[room.Node] += room.IsOpen ? Math.Max(taken, room.Capacity) : taken;
        }
        return live.ToDictionary(n => n.Node, n => Math.Max(0, n.Sessions - inRooms[n.Node]) + places[n.Node], StringComparer.Ordinal);
    }

    private DirectoryReply Send(RoomRecord room, DateTimeOffset now)
    {
        if (!_holds.TryGetValue(room.Name, out var holds)) _holds[room.Name] = holds = [];
        holds.Add(now + options.RedirectHold);
        return new DirectoryReply { Outcome = DirectoryOutcome.Elsewhere, Room = room.Name, Address = room.Address };
    }

    private void Arrived(string room, int players)
    {
        if (!_holds.TryGetValue(room, out var holds)) return;
        holds.RemoveRange(0, Math.Min(players, holds.Count));
        if (holds.Count == 0) _holds.Remove(room);
    }

    /// <summary>Players in the room plus those sent there who have not shown up in its node's report yet.</summary>
    private int Taken(RoomRecord room, DateTimeOffset now) =>
        room.Players + (_holds.TryGetValue(room.Name, out var holds) ? holds.Count(h => h > now) : 0);

    private static DirectoryReply Reply(DirectoryOutcome outcome, string room) => new() { Outcome = outcome, Room = room };

    private IEnumerable<RoomRecord> AllRooms() =>
        _nodes.Values.SelectMany(n => n.Rooms).Concat(_reserved.Values.Select(r => r.Room));

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (name, state) in _nodes.ToList())
        {
            if (now - state.LastSeen <= options.NodeTimeout) continue;
            _nodes.Remove(name);
            Revision++;
        }
        foreach (var (name, r) in _reserved.ToList())
        {
            if (r.Until > now && _nodes.ContainsKey(r.Room.Node)) continue;
            _reserved.Remove(name);
            Revision++;
        }
        foreach (var (name, holds) in _holds.ToList())
        {
            holds.RemoveAll(h => h <= now);
            if (holds.Count == 0) _holds.Remove(name);
        }
    }
}
