using Kestrow.Server.Rooms;
using Microsoft.Extensions.Options;
using Orleans;

namespace Kestrow.Server.Cluster;

public sealed class LobbyOptions
{
    /// <summary>A node not heard from for this long is taken for dead, and its rooms leave the lobby.</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a name stays reserved for a room its node has not yet reported.</summary>
    public TimeSpan ReservationTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a redirected player counts against a room's places before the room's node reports it.</summary>
    public TimeSpan RedirectHold { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A new room goes to the least loaded node only when the asking node carries this many more
    /// sessions: a redirect costs the player a few milliseconds, not worth it for a small difference.
    /// </summary>
    public int PlacementMargin { get; set; } = 50;
}

/// <summary>
/// Single-threaded like every grain, so "find a match or reserve one" is one step for the whole
/// cluster: two players asking at once through different nodes end up in the same room.
/// </summary>
public sealed class LobbyGrain(IOptions<LobbyOptions> options, TimeProvider time) : Grain, ILobbyGrain
{
    private sealed class NodeState
    {
        public string Address = "";
        public DateTimeOffset LastSeen;
        public int Sessions;
        public List<RoomRecord> Rooms = [];
    }

    private readonly LobbyOptions _options = options.Value;
    private readonly Dictionary<string, NodeState> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (RoomRecord Room, DateTimeOffset Until)> _reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DateTimeOffset>> _holds = new(StringComparer.Ordinal);
    private readonly Guid _incarnation = Guid.NewGuid();
    private long _revision;

    public Task Publish(string node, string address, List<RoomRecord> rooms, int sessions)
    {
        var now = time.GetUtcNow();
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
            }
            else
            {
                room.CreatedAt = _reserved.TryGetValue(room.Name, out var r) ? r.Room.CreatedAt : now.ToUnixTimeMilliseconds();
                changed = true;
            }
            if (_reserved.Remove(room.Name)) changed = true;
        }
        state.Rooms = rooms;
        if (changed) _revision++;
        return Task.CompletedTask;
    }

    public Task<LobbyView> Rooms(Guid incarnation, long revision)
    {
        Sweep(time.GetUtcNow());
        var view = new LobbyView { Incarnation = _incarnation, Revision = _revision };
        if (incarnation != _incarnation || revision != _revision) view.Rooms = AllRooms().ToList();
        return Task.FromResult(view);
    }

    public Task Leave(string node)
    {
        if (_nodes.Remove(node)) _revision++;
        foreach (var name in _reserved.Where(p => p.Value.Room.Node == node).Select(p => p.Key).ToList()) _reserved.Remove(name);
        return Task.CompletedTask;
    }

    public async Task<DirectoryReply> Ask(DirectoryQuestion q)
    {
        var now = time.GetUtcNow();
        Sweep(now);
        return q.Kind switch
        {
            DirectoryKind.Find => Find(q, now),
            DirectoryKind.Random => Random(q, now) ?? new DirectoryReply { Outcome = DirectoryOutcome.NoMatch },
            // The grain takes no other call while it waits for the node loads, so find-or-reserve stays one step.
            DirectoryKind.RandomOrCreate => Random(q, now) ?? await Reserve(q, now),
            _ => await Reserve(q, now),
        };
    }

    private DirectoryReply Find(DirectoryQuestion q, DateTimeOffset now)
    {
        var room = AllRooms().FirstOrDefault(r => r.Name == q.Name);
        // The asking node looked for the room at home first, so its own record of it is out of date.
        if (room is null || room.Node == q.Node) return Reply(DirectoryOutcome.NotFound, q.Name);
        if (!room.IsOpen) return Reply(DirectoryOutcome.Closed, q.Name);
        if (Taken(room, now) >= room.Capacity) return Reply(DirectoryOutcome.Full, q.Name);
        return Send(room, now);
    }

    private DirectoryReply? Random(DirectoryQuestion q, DateTimeOffset now)
    {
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

    private async Task<DirectoryReply> Reserve(DirectoryQuestion q, DateTimeOffset now)
    {
        var room = q.NewRoom ?? new RoomRecord { Name = q.Name };
        if (AllRooms().Any(r => r.Name == room.Name)) return Reply(DirectoryOutcome.NameTaken, room.Name);
        // A node may ask before its first report has arrived; the question counts as one.
        if (!_nodes.TryGetValue(q.Node, out var node)) _nodes[q.Node] = node = new NodeState { Address = q.Address, LastSeen = now };
        var nodes = GrainFactory.GetGrain<INodeDirectoryGrain>(0);
        var target = LeastLoaded(q.Node, await nodes.Live());
        if (target is null)
        {
            room.Node = q.Node;
            room.Address = node.Address;
        }
        else
        {
            room.Node = target.Node;
            room.Address = target.Address;
            // The maker counts against the chosen node at once, so a burst of creates spreads out.
            await nodes.Placed(target.Node);
            if (!_nodes.ContainsKey(target.Node)) _nodes[target.Node] = new NodeState { Address = target.Address, LastSeen = now };
        }
        room.CreatedAt = now.ToUnixTimeMilliseconds();
        _reserved[room.Name] = (room, now + _options.ReservationTimeout);
        _revision++;
        if (target is null) return Reply(DirectoryOutcome.Here, room.Name);
        return new DirectoryReply { Outcome = DirectoryOutcome.MakeElsewhere, Room = room.Name, Address = room.Address };
    }

    /// <summary>The least loaded live node, when the asking one carries enough more to be worth a redirect; else null.</summary>
    private NodeLoad? LeastLoaded(string asking, List<NodeLoad> live)
    {
        var self = live.FirstOrDefault(n => n.Node == asking);
        if (self is null) return null;
        var best = live.Where(n => n.Address.Length > 0)
            .OrderBy(n => n.Sessions).ThenBy(n => n.Node, StringComparer.Ordinal).FirstOrDefault();
        return best is not null && best.Node != asking && self.Sessions - best.Sessions >= _options.PlacementMargin ? best : null;
    }

    private DirectoryReply Send(RoomRecord room, DateTimeOffset now)
    {
        if (!_holds.TryGetValue(room.Name, out var holds)) _holds[room.Name] = holds = [];
        holds.Add(now + _options.RedirectHold);
        return new DirectoryReply { Outcome = DirectoryOutcome.Elsewhere, Room = room.Name, Address = room.Address };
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
            if (now - state.LastSeen <= _options.NodeTimeout) continue;
            _nodes.Remove(name);
            _revision++;
        }
        foreach (var (name, r) in _reserved.ToList())
        {
            if (r.Until > now && _nodes.ContainsKey(r.Room.Node)) continue;
            _reserved.Remove(name);
            _revision++;
        }
        foreach (var (name, holds) in _holds.ToList())
        {
            holds.RemoveAll(h => h <= now);
            if (holds.Count == 0) _holds.Remove(name);
        }
    }
}
