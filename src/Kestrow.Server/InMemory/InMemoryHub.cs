using Kestrow.Net.Transport;

namespace Kestrow.Server.InMemory;

/// <summary>
/// A service core and its clients in one process and one thread, on a virtual clock, over an in-memory
/// network with optional latency, jitter and loss (seeded). A lockstep host calls <see cref="Step"/>:
/// every client's service call, the server's receive and tick, then time moves on.
/// </summary>
public abstract class InMemoryHub
{
    protected InMemoryHub(LinkConditions? conditions, int seed, VirtualClock? clock)
    {
        Clock = clock ?? new VirtualClock();
        Network = new InMemoryNetwork(Clock, conditions, seed);
    }

    public VirtualClock Clock { get; }
    public InMemoryNetwork Network { get; }

    /// <summary>Delivers what has arrived to the server and lets it send; for clients serviced elsewhere.</summary>
    public abstract void StepServer();

    /// <summary>The service call of every client this hub steps.</summary>
    protected abstract void ServiceClients();

    /// <summary>One lockstep step: clients, server, then <paramref name="dt"/> seconds pass.</summary>
    public void Step(double dt = 1.0 / 60)
    {
        ServiceClients();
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
