using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.InMemory;

/// <summary>
/// A room server and any number of clients in one process and one thread, on a virtual clock, over
/// an in-memory network with optional latency, jitter and loss (seeded). A lockstep host calls
/// <see cref="InMemoryHub.Step"/>: every client's service call, the server's tick, then time moves on.
/// </summary>
public sealed class InMemoryRoomHub : InMemoryHub
{
    private readonly List<RoomClient> _clients = [];

    /// <summary>
    /// Seconds relayed streams are held for one send when no options are given: the server program's
    /// default, so matches in memory see the delivery real players get.
    /// </summary>
    public const double DefaultStreamFlushInterval = 0.02;

    public InMemoryRoomHub(LinkConditions? conditions = null, int seed = 1, RoomServerOptions? options = null,
        VirtualClock? clock = null, ILogger? logger = null)
        : base(conditions, seed, clock)
    {
        Server = new RoomServer(options ?? new RoomServerOptions { StreamFlushInterval = DefaultStreamFlushInterval }, Clock, logger);
    }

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

    public override void StepServer()
    {
        Network.PumpServer(Server);
        Server.Tick();
    }

    protected override void ServiceClients()
    {
        // A copy: what a client does while serviced may add or remove clients.
        foreach (var c in _clients.ToList()) c.Service();
    }
}
