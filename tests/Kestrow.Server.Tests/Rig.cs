/*
 * Drives a server and its clients inside the test process by running an in-memory hub until a
 * condition holds or a span of time has passed. Rig connects clients and fills rooms, and fails
 * the test at the point where an expected state is not reached. Recorder turns one client's events
 * into short lines, so a test can compare what happened, and in which order, as a list of strings.
 */
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.InMemory;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

/// <summary>An in-memory hub with helpers to get clients connected and into rooms.</summary>
internal sealed class Rig
{
    public readonly InMemoryRoomHub Hub;

    public Rig(LinkConditions? conditions = null, int seed = 1, RoomServerOptions? options = null, Microsoft.Extensions.Logging.ILogger? logger = null,
        VirtualClock? clock = null) =>
        Hub = new InMemoryRoomHub(conditions, seed, options, clock, logger);

    public RoomClient Connect(string nick, string? version = null)
    {
        var c = Hub.CreateClient(nick, version);
        Assert.True(Hub.RunUntil(() => c.State == ClientState.ConnectedToMaster), $"{nick} did not connect");
        return c;
    }

    public RoomClient[] Room(int players, RoomOptions? options = null, string name = "arena")
    {
        // All connect first, then the first creates the room and the rest join one by one. This
        // gives clients[i] the actor number i + 1, which the tests rely on.
        var clients = Enumerable.Range(1, players).Select(i => Connect($"P{i}")).ToArray();
        Assert.True(clients[0].CreateRoom(name, options ?? new RoomOptions { MaxPlayers = 8 }));
        Settle(() => clients[0].InRoom);
        foreach (var c in clients.Skip(1))
        {
            Assert.True(c.JoinRoom(name));
            Settle(() => c.InRoom);
        }
        // Waits until each client counts everybody, so a Recorder added afterwards does not pick
        // up these arrivals.
        Settle(() => clients.All(c => c.CurrentRoom?.PlayerCount == players));
        return clients;
    }

    /// <summary>
    /// The condition is evaluated repeatedly while the hub runs, so it may also do work, such as
    /// polling a raw peer.
    /// </summary>
    public void Settle(Func<bool> condition, double maxSeconds = 5) =>
        Assert.True(Hub.RunUntil(condition, maxSeconds), "condition not reached in time");

    public void Run(double seconds = 0.5) => Hub.Run(seconds);
}

/// <summary>Writes every room notice of one client as a line, in the order raised.</summary>
internal sealed class Recorder
{
    public readonly List<string> Lines = [];

    /// <summary>
    /// Hears what happens from now on; earlier notices are not made up for.
    /// </summary>
    public Recorder(RoomClient c)
    {
        c.JoinedRoom += () => Lines.Add("joined");
        c.LeftRoom += cause => Lines.Add($"left:{cause}");
        c.PlayerEntered += p => Lines.Add($"entered:{p.ActorNumber}");
        c.PlayerLeft += p => Lines.Add($"playerLeft:{p.ActorNumber}");
        c.MasterClientSwitched += p => Lines.Add($"master:{p.ActorNumber}");
        c.RoomPropertiesChanged += t => Lines.Add($"room:{t}");
        c.PlayerPropertiesChanged += (p, t) => Lines.Add($"player{p.ActorNumber}:{t}");
        c.RpcReceived += r => Lines.Add($"rpc:{r.Method}({string.Join(",", r.Args)})from{r.SenderActor}");
        c.Instantiated += i => Lines.Add($"new:{i.Template}#{i.ViewId}owner{i.OwnerActor}");
        c.Destroyed += v => Lines.Add($"destroy:{v}");
        c.SceneLoadRequested += s => Lines.Add($"scene:{s}");
        c.ErrorReceived += (code, _) => Lines.Add($"error:{code}");
        c.StreamReceived += s => Lines.Add($"stream:{s.ViewId}");
    }

    /// <summary>
    /// Evaluated lazily over Lines, so each enumeration includes lines added since. The prefix
    /// "player" matches "player1:" as well as "playerLeft:".
    /// </summary>
    public IEnumerable<string> Starting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
