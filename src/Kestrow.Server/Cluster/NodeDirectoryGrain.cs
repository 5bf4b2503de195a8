using Microsoft.Extensions.Options;
using Orleans;

namespace Kestrow.Server.Cluster;

[GenerateSerializer]
public sealed class NodeLoad
{
    [Id(0)] public string Node { get; set; } = "";
    [Id(1)] public string Address { get; set; } = "";
    [Id(2)] public int Sessions { get; set; }
}

/// <summary>Every node's address and load, whatever game versions it serves; one for the cluster (key 0).</summary>
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    Task Beat(string node, string address, int sessions);

    /// <summary>Nodes heard from within the node timeout.</summary>
    Task<List<NodeLoad>> Live();

    /// <summary>A node placed a new room on <paramref name="node"/>: count its maker there until the node's next beat.</summary>
    Task Placed(string node);

    Task Leave(string node);
}

/// <summary>Every node's address and load as last reported; not thread-safe (a grain's, or used under a lock).</summary>
public sealed class NodeLoads(TimeSpan timeout)
{
    private readonly Dictionary<string, (NodeLoad Load, DateTimeOffset Seen)> _nodes = new(StringComparer.Ordinal);

    public void Beat(string node, string address, int sessions, DateTimeOffset now) =>
        _nodes[node] = (new NodeLoad { Node = node, Address = address, Sessions = sessions }, now);

    /// <summary>Nodes heard from within the timeout; the others are forgotten.</summary>
    public List<NodeLoad> Live(DateTimeOffset now) => Live(now, gone: null);

    /// <param name="gone">Receives the nodes forgotten by this call.</param>
    public List<NodeLoad> Live(DateTimeOffset now, List<string>? gone)
    {
        var cutoff = now - timeout;
        foreach (var node in _nodes.Where(p => p.Value.Seen < cutoff).Select(p => p.Key).ToList())
        {
            _nodes.Remove(node);
            gone?.Add(node);
        }
        return _nodes.Values.Select(n => n.Load).ToList();
    }

    /// <summary>Whether the node beat within <paramref name="within"/> before <paramref name="now"/>.</summary>
    public bool HeardWithin(string node, DateTimeOffset now, TimeSpan within) =>
        _nodes.TryGetValue(node, out var n) && now - n.Seen <= within;

    public void Placed(string node)
    {
        if (_nodes.TryGetValue(node, out var n)) n.Load.Sessions++;
    }

    public void Leave(string node) => _nodes.Remove(node);
}

public sealed class NodeDirectoryGrain(IOptions<LobbyOptions> options, TimeProvider time) : Grain, INodeDirectoryGrain
{
    private readonly NodeLoads _nodes = new(options.Value.NodeTimeout);

    public Task Beat(string node, string address, int sessions)
    {
        _nodes.Beat(node, address, sessions, time.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<List<NodeLoad>> Live() => Task.FromResult(_nodes.Live(time.GetUtcNow()));

    public Task Placed(string node)
    {
        _nodes.Placed(node);
        return Task.CompletedTask;
    }

    public Task Leave(string node)
    {
        _nodes.Leave(node);
        return Task.CompletedTask;
    }
}
