using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.InMemory;

/// <summary>
/// A room server and any number of clients in one process and one thread, on a virtual clock, over
/// an in-memory network with optional latency, jitter and loss (seeded). A lockstep host calls
/// <see cref="Step"/>: every client's service call, the server's tick, then time moves on.
/// </summary>
public sealed class InMemoryRoomHub
{
    private readonly List<RoomClient> _clients = [];

    public InMemoryRoomHub(LinkConditions? conditions = null, int seed = 1, RoomServerOptions? options = null,
        VirtualClock? clock = null, ILogger? logger = null)
    {
        Clock = clock ?? new VirtualClock();
        Network = new InMemoryNetwork(Clock, conditions, seed);
        Server = new RoomServer(options, Clock, logger);
    }

    public VirtualClock Clock { get; }
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }
    public IReadOnlyList<RoomClient> Clients => _clients;

    /// <summary>The game version every client of this hub connects with unless told otherwise.</summary>
    public string GameVersion { get; set; } = "test";

    /// <summary>A client on this hub's clock, already connecting. SendRate 0 so every step sends.</summary>
    public RoomClient CreateClient(string nickName, string? gameVersion = null, RoomClientSettings? settings = null)
    {
        var client = new RoomClient(settings ?? new RoomClientSettings { SendRate = 0 }, Clock) { NickName = nickName };
        client.Connect(Network.Connect(), gameVersion ?? GameVersion);
        _clients.Add(client);
        return client;
    }

    /// <summary>Adds a client made elsewhere (e.g. by a game app) to the stepping; it must use this hub's clock.</summary>
    public void Attach(RoomClient client)
    {
        if (!_clients.Contains(client)) _clients.Add(client);
    }

    public void Detach(RoomClient client) => _clients.Remove(client);

    /// <summary>Delivers what has arrived to the server and lets it send.</summary>
    public void StepServer()
    {
        Network.PumpServer(Server);
        Server.Tick();
    }

    /// <summary>One lockstep step: clients, server, then <paramref name="dt"/> seconds pass.</summary>
    public void Step(double dt = 1.0 / 60)
    {
        foreach (var c in _clients.ToList()) c.Service();
        StepServer();
        Clock.Advance(dt);
    }

    /// <summary>Steps for <paramref name="seconds"/> of virtual time.</summary>
    public void Run(double seconds, double dt = 1.0 / 60)
    {
        int steps = (int)Math.Ceiling(seconds / dt);
        for (int i = 0; i < steps; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, double dt = 1.0 / 60)
    {
        double end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            Step(dt);
        }
        return true;
    }
}
