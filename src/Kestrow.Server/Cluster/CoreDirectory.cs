using Kestrow.Server.Rooms;

namespace Kestrow.Server.Cluster;

/// <summary>
/// The room directory of the room cores of one process: the same lobby decisions the lobby grain makes
/// for a cluster, kept here under one lock. Each core talks to it through its own
/// <see cref="CoreCatalog"/>; answers wait in that core's queue until its next tick, so every core stays
/// single-threaded.
/// </summary>
public sealed class CoreDirectory
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly LobbyOptions _options;
    private readonly Dictionary<string, LobbyBook> _books = new(StringComparer.Ordinal);
    private readonly NodeLoads _loads;
    private readonly List<CoreCatalog> _cores = [];
    private readonly List<string> _gone = [];

    /// <summary>
    /// A core not heard from for this long (it beats at least every 100 ms while its thread runs) is
    /// given no new rooms, though its rooms stay listed until the node timeout: players are not sent to a
    /// core that has stopped answering.
    /// </summary>
    public static readonly TimeSpan PlacementSilence = TimeSpan.FromSeconds(1);

    /// <param name="options">
    /// Timeouts, the placement margin and the fill mark; by default a new room goes to the least loaded core.
    /// With a fill mark, cores fill in the order they were added.
    /// </param>
    public CoreDirectory(LobbyOptions? options = null, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        // A core with fewer players takes the room; between equals it stays where it was asked for, no redirect.
        _options = options ?? new LobbyOptions { PlacementMargin = 1 };
        _loads = new NodeLoads(_options.NodeTimeout);
    }

    public IReadOnlyList<CoreCatalog> Cores => _cores;

    /// <summary>A new core's view of the directory; it is placed on once it advertises where clients reach it.</summary>
    public CoreCatalog AddCore()
    {
        lock (_gate)
        {
            var core = new CoreCatalog(this, _cores.Count);
            _cores.Add(core);
            return core;
        }
    }

    // ---- called by the cores, each on its own thread ----------------------------------------------

    internal void Publish(CoreCatalog core, string version, IReadOnlyList<RoomEntry> rooms, int sessions)
    {
        var records = rooms.Select(ClusteredCatalog.ToRecord).ToList();
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            var book = Book(version);
            long before = book.Revision;
            book.Publish(core.Node, core.Address, records, sessions, now);
            _loads.Beat(core.Node, core.Address, sessions, now);
            if (book.Revision != before) ListChanged(version, except: core);
        }
    }

    internal CatalogAnswer Ask(CoreCatalog core, CatalogQuestion q, string name)
    {
        var question = ClusteredCatalog.QuestionOf(q, core.Node, core.Address, name);
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            var book = Book(q.Version);
            long before = book.Revision;
            var reply = q.Kind switch
            {
                CatalogQuestionKind.Find => book.Find(question, now),
                CatalogQuestionKind.Random => book.Random(question, now) ?? new DirectoryReply { Outcome = DirectoryOutcome.NoMatch },
                CatalogQuestionKind.RandomOrCreate => book.Random(question, now) ?? Reserve(book, question, now),
                _ => Reserve(book, question, now),
            };
            // A reservation shows in every core's list at once, as the rooms themselves will.
            if (book.Revision != before) ListChanged(q.Version, except: null);
            return ClusteredCatalog.AnswerOf(q, reply);
        }
    }

    private DirectoryReply Reserve(LobbyBook book, DirectoryQuestion question, DateTimeOffset now)
    {
        // In core order, so the first cores fill before the next are woken.
        var live = Live(now).Where(n => _loads.HeardWithin(n.Node, now, PlacementSilence)).OrderBy(n => _cores.FindIndex(c => c.Node == n.Node)).ToList();
        var reply = book.Reserve(question, live, now, out string? placedOn);
        // The maker counts against the chosen core at once, so a burst of creates spreads out.
        if (placedOn is not null) _loads.Placed(placedOn);
        return reply;
    }

    internal List<RoomEntry> RemoteRooms(CoreCatalog core, string version, ref long revision, List<RoomEntry> last)
    {
        lock (_gate)
        {
            var book = Book(version);
            var view = book.View(Guid.Empty, -1, _time.GetUtcNow());
            if (view.Revision == revision) return last;
            revision = view.Revision;
            return view.Rooms!.Where(r => r.Node != core.Node).Select(ClusteredCatalog.ToEntry).ToList();
        }
    }

    internal void Beat(CoreCatalog core, int sessions)
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            _loads.Beat(core.Node, core.Address, sessions, now);
            Live(now);
        }
    }

    /// <summary>A core that stops takes its rooms out of every list at once.</summary>
    internal void Leave(CoreCatalog core)
    {
        lock (_gate)
        {
            _loads.Leave(core.Node);
            Forget(core.Node);
        }
    }

    // ---- under the lock ------------------------------------------------------------------------

    /// <summary>The live cores; one not heard from within the node timeout (its thread stuck or gone) leaves the lobby.</summary>
    private List<NodeLoad> Live(DateTimeOffset now)
    {
        _gone.Clear();
        var live = _loads.Live(now, _gone);
        foreach (var node in _gone) Forget(node);
        return live;
    }

    private void Forget(string node)
    {
        foreach (var (version, book) in _books)
        {
            long before = book.Revision;
            book.Leave(node);
            if (book.Revision != before) ListChanged(version, except: null);
        }
    }

    private void ListChanged(string version, CoreCatalog? except)
    {
        foreach (var c in _cores)
            if (c != except) c.ListChanged(version);
    }

    // A core's liveness is its beat: the books themselves never time a core out.
    private LobbyBook Book(string version)
    {
        if (!_books.TryGetValue(version, out var book))
            _books[version] = book = new LobbyBook(new LobbyOptions
            {
                NodeTimeout = TimeSpan.MaxValue,
                ReservationTimeout = _options.ReservationTimeout,
                RedirectHold = _options.RedirectHold,
                PlacementMargin = _options.PlacementMargin,
                FillMark = _options.FillMark,
            });
        return book;
    }
}
