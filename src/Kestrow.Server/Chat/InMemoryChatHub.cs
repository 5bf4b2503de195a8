using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Server.InMemory;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Chat;

/// <summary>
/// A chat server and its clients in one process and one thread, on a virtual clock, over an in-memory
/// network. <see cref="InMemoryHub.Step"/> services every client made here, lets the server receive and send, then moves time on.
/// </summary>
public sealed class InMemoryChatHub : InMemoryHub
{
    private readonly List<ChatClient> _clients = [];

    public InMemoryChatHub(ChatServerOptions? options = null, LinkConditions? conditions = null, int seed = 1,
        VirtualClock? clock = null, ILogger? logger = null)
        : base(conditions, seed, clock)
    {
        Server = new ChatServer(options, Clock, logger);
    }

    public ChatServer Server { get; }

    /// <summary>What a client uses to reach this hub's server.</summary>
    public ChatProtocol Protocol => ChatProtocol.InMemory(Network);

    /// <summary>A client on this hub's clock and network, serviced by <see cref="InMemoryHub.Step"/>.</summary>
    public ChatClient CreateClient(IChatClientListener listener)
    {
        var client = new ChatClient(listener, Protocol, Clock);
        _clients.Add(client);
        return client;
    }

    public override void StepServer()
    {
        Network.PumpServer(Server);
        Server.Tick();
    }

    protected override void ServiceClients()
    {
        foreach (var c in _clients) c.Service();
    }
}
