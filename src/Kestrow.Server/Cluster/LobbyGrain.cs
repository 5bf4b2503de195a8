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

    /// <summary>
    /// Players a node takes before the next one in order is given new rooms: a node below it takes the
    /// room, and only when every node is at it does the least loaded one (by <see cref="PlacementMargin"/>).
    /// Fewer busy nodes cost less than many lightly loaded ones. 0 spreads rooms by load alone.
    /// </summary>
    public int FillMark { get; set; }
}

/// <summary>
/// Single-threaded like every grain, so "find a match or reserve one" is one step for the whole
/// cluster: two players asking at once through different nodes end up in the same room.
/// </summary>
public sealed class LobbyGrain(IOptions<LobbyOptions> options, TimeProvider time) : Grain, ILobbyGrain
{
    private readonly LobbyBook _book = new(options.Value);

    public Task Publish(string node, string address, List<RoomRecord> rooms, int sessions)
    {
        _book.Publish(node, address, rooms, sessions, time.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<LobbyView> Rooms(Guid incarnation, long revision) => Task.FromResult(_book.View(incarnation, revision, time.GetUtcNow()));

    public Task Leave(string node)
    {
        _book.Leave(node);
        return Task.CompletedTask;
    }

    public async Task<DirectoryReply> Ask(DirectoryQuestion q)
    {
        var now = time.GetUtcNow();
        return q.Kind switch
        {
            DirectoryKind.Find => _book.Find(q, now),
            DirectoryKind.Random => _book.Random(q, now) ?? new DirectoryReply { Outcome = DirectoryOutcome.NoMatch },
            // The grain takes no other call while it waits for the node loads, so find-or-reserve stays one step.
            DirectoryKind.RandomOrCreate => _book.Random(q, now) ?? await Reserve(q),
            _ => await Reserve(q),
        };
    }

    private async Task<DirectoryReply> Reserve(DirectoryQuestion q)
    {
        var nodes = GrainFactory.GetGrain<INodeDirectoryGrain>(0);
        var live = await nodes.Live();
        var reply = _book.Reserve(q, live, time.GetUtcNow(), out string? placedOn);
        // The maker counts against the chosen node at once, so a burst of creates spreads out.
        if (placedOn is not null) await nodes.Placed(placedOn);
        return reply;
    }
}
