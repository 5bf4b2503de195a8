using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Chat;

/// <summary>
/// A chat server and its clients in one process and one thread, on a virtual clock, over an in-memory
/// network. <see cref="Step"/> services every client made here, lets the server receive and send, then moves time on.
/// </summary>
public sealed class InMemoryChatHub
{
    private readonly List<ChatClient> _clients = [];

    public InMemoryChatHub(ChatServerOptions? options = null, LinkConditions? conditions = null, int seed = 1,
        VirtualClock? clock = null, ILogger? logger = null)
    {
        Clock = clock ?? new VirtualClock();
        Network = new InMemoryNetwork(Clock, conditions, seed);
        Server = new ChatServer(options, Clock, logger);
    }

    public VirtualClock Clock { get; }
    public InMemoryNetwork Network { get; }
    public ChatServer Server { get; }

    /// <summary>What a client uses to reach this hub's server.</summary>
    public ChatProtocol Protocol => ChatProtocol.InMemory(Network);

    /// <summary>A client on this hub's clock and network, serviced by <see cref="Step"/>.</summary>
    public ChatClient CreateClient(IChatClientListener listener)
    {
        var client = new ChatClient(listener, Protocol, Clock);
        _clients.Add(client);
        return client;
    }

    /// <summary>Delivers what has arrived to the server and lets it send; for clients serviced elsewhere.</summary>
    public void StepServer()
    {
        Network.PumpServer(Server);
        Server.Tick();
    }

    public void Step(double dt = 1.0 / 60)
    {
        foreach (var c in _clients) c.Service();
        StepServer();
        Clock.Advance(dt);
    }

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
