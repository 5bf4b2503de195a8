using System.Collections.Concurrent;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Cluster;

/// <summary>
/// One room core's side of the <see cref="CoreDirectory"/>: the core calls it on its own thread and
/// never waits; answers and list changes come back through <see cref="TakeAnswers"/> in its next tick.
/// </summary>
public sealed class CoreCatalog : IRoomCatalog
{
    /// <summary>How often a core that reports the same load every tick actually tells the directory.</summary>
    private static readonly TimeSpan BeatInterval = TimeSpan.FromMilliseconds(100);

    private readonly CoreDirectory _directory;
    private readonly ConcurrentQueue<CatalogAnswer> _answers = new();
    private readonly Dictionary<string, (long Revision, List<RoomEntry> Rooms)> _remote = new(StringComparer.Ordinal);
    private long _nextName;
    private long _lastBeat;
    private int _lastSessions = -1;
    private string _lastAddress = "";
    private volatile string _address = "";

    internal CoreCatalog(CoreDirectory directory, int index)
    {
        _directory = directory;
        Index = index;
        Node = $"c{index}";
    }

    public int Index { get; }

    /// <summary>The core's name in the directory.</summary>
    public string Node { get; }

    /// <summary>Where clients reach this core, as a redirect names it; nothing is placed here before it is known.</summary>
    public string Address => _address;

    public void Advertise(string address) => _address = address;

    public bool SpansNodes => true;
    public string NameTag => Node + "-";

    public void Publish(string version, IReadOnlyList<RoomEntry> rooms, int sessions) => _directory.Publish(this, version, rooms, sessions);

    public void Ask(CatalogQuestion question) =>
        _answers.Enqueue(_directory.Ask(this, question, ClusteredCatalog.NameFor(question, NameTag, ref _nextName)));

    public void TakeAnswers(List<CatalogAnswer> into)
    {
        while (_answers.TryDequeue(out var a)) into.Add(a);
    }

    public IReadOnlyList<RoomEntry> RemoteRooms(string version)
    {
        var (revision, rooms) = _remote.TryGetValue(version, out var known) ? known : (-1, []);
        long seen = revision;
        rooms = _directory.RemoteRooms(this, version, ref seen, rooms);
        _remote[version] = (seen, rooms);
        return rooms;
    }

    public void ReportLoad(int sessions)
    {
        long now = Environment.TickCount64;
        // A core starts ticking before its address is known; it counts for placement from the beat that has it.
        string address = _address;
        if (sessions == _lastSessions && (object)address == _lastAddress && now - _lastBeat < BeatInterval.TotalMilliseconds) return;
        _lastSessions = sessions;
        _lastAddress = address;
        _lastBeat = now;
        _directory.Beat(this, sessions);
    }

    /// <summary>This core is stopping: its rooms leave every list now rather than at the timeout.</summary>
    public void Leave() => _directory.Leave(this);

    internal void ListChanged(string version) =>
        _answers.Enqueue(new CatalogAnswer(0, CatalogQuestionKind.Find, CatalogOutcome.ListChanged, version));

    public override string ToString() => $"room core {Index} at {(_address.Length > 0 ? _address : "(not listening yet)")}";
}
