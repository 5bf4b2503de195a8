namespace Kestrow.Loadgen;

/// <summary>One simulated player. Owned by one thread at a time.</summary>
internal abstract class LoadClient(int index, int room, LoadPlan plan)
{
    public readonly int Index = index;
    public readonly int Room = room;
    protected readonly LoadPlan Plan = plan;
    private readonly Random _random = new(index * 7919 + 1);
    private double _nextStream, _nextRpc, _nextProp;
    private int _rpcCount;

    /// <summary>Where results go; swapped for the worker's own once the run starts.</summary>
    public WorkerStats Stats = new();

    public abstract bool Ready { get; }
    public abstract long BytesSent { get; }
    public abstract long BytesReceived { get; }
    public abstract long PacketsSent { get; }
    public abstract long PacketsReceived { get; }

    /// <summary>The socket a worker waits on for this client's incoming datagrams.</summary>
    public abstract System.Net.Sockets.Socket Socket { get; }

    /// <summary>When this client next has something to send.</summary>
    public double NextDue => Math.Min(_nextStream, Math.Min(_nextRpc, _nextProp));

    /// <summary>Spreads each client's send times over the period, as real players are not in step.</summary>
    public void StartSending(double now)
    {
        _nextStream = now + _random.NextDouble() / Plan.StreamRate;
        _nextRpc = Plan.RpcRate > 0 ? now + _random.NextDouble() / Plan.RpcRate : double.PositiveInfinity;
        _nextProp = Plan.PropRate > 0 ? now + _random.NextDouble() / Plan.PropRate : double.PositiveInfinity;
    }

    public abstract void Poll();

    /// <summary>Sends what is due, then services the connection, which also pushes those sends out.</summary>
    public void Step(double now, bool measuring)
    {
        while (now >= _nextStream)
        {
            SendStream(now);
            if (measuring) Stats.Sent++;
            _nextStream += 1 / Plan.StreamRate;
        }
        while (now >= _nextRpc)
        {
            SendRpc(now, echo: _rpcCount++ % 2 == 1);
            if (measuring) Stats.Sent++;
            _nextRpc += 1 / Plan.RpcRate;
        }
        while (now >= _nextProp)
        {
            SendProperty(now);
            if (measuring) Stats.Sent++;
            _nextProp += 1 / Plan.PropRate;
        }
        Poll();
    }

    protected abstract void SendStream(double now);

    /// <param name="echo">Relayed to everyone including us, to time the round trip; otherwise to the others.</param>
    protected abstract void SendRpc(double now, bool echo);

    protected abstract void SendProperty(double now);
    public abstract void Stop();
}

internal sealed record LoadPlan(double StreamRate, double RpcRate, double PropRate);
