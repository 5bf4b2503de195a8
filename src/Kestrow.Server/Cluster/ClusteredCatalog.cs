using System.Collections.Concurrent;
using Kestrow.Net;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Kestrow.Server.Cluster;

public sealed class ClusterNodeOptions
{
    /// <summary>Tells this node's rooms apart from others' in the lobby and in names it makes up.</summary>
    public string NodeId { get; set; } = Guid.NewGuid().ToString("N")[..8];

    /// <summary>How soon a change to this node's rooms reaches the lobby grain, and other nodes' changes reach here.</summary>
    public TimeSpan PublishInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Even without changes the node reports at this period, so the lobby knows it is alive.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A question the directory has not answered in this time is answered "unavailable".</summary>
    public TimeSpan AskTimeout { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The room directory kept in lobby grains. The room core's calls only queue work; a background loop
/// talks to the grains, and every answer waits in a queue until the core takes it in its tick.
/// </summary>
public sealed class ClusteredCatalog(IGrainFactory grains, ClusterNodeOptions options, ILogger<ClusteredCatalog> log) : IRoomCatalog, IHostedService
{
    private sealed record Snapshot(List<RoomRecord> Rooms);

    private sealed class Watched
    {
        public Snapshot? Latest;
        public bool Dirty = true;
        public Guid Incarnation;
        public long Revision = -1;
        public IReadOnlyList<RoomEntry> Remote = [];
    }

    private readonly ConcurrentDictionary<string, Watched> _versions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<CatalogAnswer> _answers = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private long _nextName;
    private volatile string _address = "";

    public string NodeId => options.NodeId;

    /// <summary>Where clients reach this node's room service; nothing is reported before it is known.</summary>
    public string Address => _address;

    public void Advertise(string address) => _address = address;

    /// <summary>
    /// The directory for another room core of this node: to the lobby it is a node of its own (this
    /// node's id with the core's number), so placement and redirects work between cores as between nodes.
    /// Start and stop it with the host, as this one is.
    /// </summary>
    public ClusteredCatalog Sibling(int core) => new(grains, new ClusterNodeOptions
    {
        NodeId = $"{options.NodeId}-c{core}",
        PublishInterval = options.PublishInterval,
        HeartbeatInterval = options.HeartbeatInterval,
        AskTimeout = options.AskTimeout,
    }, log);

    public bool SpansNodes => true;
    public string NameTag => options.NodeId + "-";

    // ---- the core's side (its thread) --------------------------------------------------------

    public void Publish(string version, IReadOnlyList<RoomEntry> rooms, int sessions)
    {
        var w = Watch(version);
        w.Latest = new Snapshot(rooms.Select(ToRecord).ToList());
        _sessions = sessions;
        w.Dirty = true;
    }

    public void Ask(CatalogQuestion question)
    {
        Watch(question.Version);
        _ = AskAsync(question);
    }

    public void TakeAnswers(List<CatalogAnswer> into)
    {
        while (_answers.TryDequeue(out var a)) into.Add(a);
    }

    public IReadOnlyList<RoomEntry> RemoteRooms(string version) => Watch(version).Remote;

    public void ReportLoad(int sessions) => _sessions = sessions;

    private volatile int _sessions;

    private Watched Watch(string version) => _versions.GetOrAdd(version, _ => new Watched());

    private async Task AskAsync(CatalogQuestion q)
    {
        string name = NameFor(q, NameTag, ref _nextName);
        var question = QuestionOf(q, NodeId, _address, name);
        CatalogAnswer answer;
        try
        {
            var reply = await grains.GetGrain<ILobbyGrain>(q.Version).Ask(question).WaitAsync(options.AskTimeout);
            answer = AnswerOf(q, reply);
        }
        catch (Exception e)
        {
            log.LogWarning("The room directory did not answer a {Kind} for version {Version}: {Error}", q.Kind, q.Version, e.Message);
            answer = new CatalogAnswer(q.Session, q.Kind, CatalogOutcome.Unavailable, q.Version, name,
                Reason: "the room directory cannot be reached; try again in a moment");
        }
        _answers.Enqueue(answer);
    }

    /// <summary>The name a question is about; matchmaking's new room gets one made up here, unique to the asking node.</summary>
    internal static string NameFor(CatalogQuestion q, string nameTag, ref long counter) =>
        q.Kind == CatalogQuestionKind.RandomOrCreate && q.Name.Length == 0 ? $"room-{nameTag}m{Interlocked.Increment(ref counter)}" : q.Name;

    /// <summary>A core's question as the lobby takes it.</summary>
    public static DirectoryQuestion QuestionOf(CatalogQuestion q, string node, string address, string name) => new()
    {
        Kind = (DirectoryKind)q.Kind,
        Node = node,
        Address = address,
        Name = name,
        Filter = WriteTable(q.Filter),
        MaxPlayers = q.MaxPlayers,
        NewRoom = q.NewRoom is { } room ? ToRecord(room with { Name = name }) : null,
    };

    public static CatalogAnswer AnswerOf(CatalogQuestion q, DirectoryReply reply) =>
        new(q.Session, q.Kind, Enum.Parse<CatalogOutcome>(reply.Outcome.ToString()), q.Version, reply.Room, reply.Address);

    // ---- the loop ---------------------------------------------------------------------------

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _loop = Task.Run(() => RunAsync(_stop.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        if (_loop is not null) await _loop.ConfigureAwait(false);
        // Leaving at once spares the other nodes' players a few seconds of listings that lead nowhere.
        try { await grains.GetGrain<INodeDirectoryGrain>(0).Leave(NodeId).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug("Leaving the node directory: {Error}", e.Message); }
        foreach (var version in _versions.Keys)
        {
            try { await grains.GetGrain<ILobbyGrain>(version).Leave(NodeId).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug("Leaving the lobby of {Version}: {Error}", version, e.Message); }
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        var lastBeat = DateTime.MinValue;
        var nodes = grains.GetGrain<INodeDirectoryGrain>(0);
        using var timer = new PeriodicTimer(options.PublishInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                if (_address.Length == 0) continue;
                bool beat = DateTime.UtcNow - lastBeat >= options.HeartbeatInterval;
                if (beat)
                {
                    lastBeat = DateTime.UtcNow;
                    try { await nodes.Beat(NodeId, _address, _sessions).WaitAsync(options.AskTimeout, stop); }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        log.LogWarning("The cluster's node directory could not be reached: {Error}", e.Message);
                    }
                }
                foreach (var (version, w) in _versions)
                {
                    try { await SyncAsync(version, w, beat); }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        log.LogWarning("The room directory of version {Version} could not be reached: {Error}", version, e.Message);
                        w.Dirty = true;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task SyncAsync(string version, Watched w, bool beat)
    {
        var lobby = grains.GetGrain<ILobbyGrain>(version);
        if (w.Dirty || beat)
        {
            w.Dirty = false;
            var rooms = w.Latest?.Rooms ?? [];
            // Each call gets its own copy: the grain keeps what it is given.
            await lobby.Publish(NodeId, _address, rooms.Select(Copy).ToList(), _sessions).WaitAsync(options.AskTimeout);
        }
        var view = await lobby.Rooms(w.Incarnation, w.Revision).WaitAsync(options.AskTimeout);
        if (view.Rooms is null) return;
        w.Incarnation = view.Incarnation;
        w.Revision = view.Revision;
        w.Remote = view.Rooms.Where(r => r.Node != NodeId).Select(ToEntry).ToList();
        _answers.Enqueue(new CatalogAnswer(0, CatalogQuestionKind.Find, CatalogOutcome.ListChanged, version));
    }

    // ---- conversions ------------------------------------------------------------------------

    public static RoomEntry ToEntry(RoomRecord r) =>
        new(r.Name, r.Players, r.MaxPlayers, r.Capacity, r.IsOpen, r.IsVisible, r.LobbyKeys, ReadTable(r.LobbyProperties), r.CreatedAt);

    public static RoomRecord ToRecord(RoomEntry e) => new()
    {
        Name = e.Name,
        Players = e.Players,
        MaxPlayers = e.MaxPlayers,
        Capacity = e.Capacity,
        IsOpen = e.IsOpen,
        IsVisible = e.IsVisible,
        LobbyKeys = e.LobbyKeys,
        LobbyProperties = WriteTable(e.LobbyProperties),
        CreatedAt = e.CreatedAt,
    };

    private static RoomRecord Copy(RoomRecord r) => new()
    {
        Name = r.Name, Players = r.Players, MaxPlayers = r.MaxPlayers, Capacity = r.Capacity, IsOpen = r.IsOpen,
        IsVisible = r.IsVisible, LobbyKeys = r.LobbyKeys, LobbyProperties = r.LobbyProperties, CreatedAt = r.CreatedAt,
    };

    public static byte[] WriteTable(PropertyTable table)
    {
        var w = new WireWriter(64);
        ValueCodec.WriteTable(w, table);
        return w.ToArray();
    }

    public static PropertyTable ReadTable(byte[] bytes)
    {
        if (bytes.Length == 0) return new PropertyTable();
        var r = new WireReader(bytes);
        var table = ValueCodec.ReadTable(ref r);
        return r.Ok ? table : new PropertyTable();
    }
}
