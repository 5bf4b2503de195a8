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

public sealed class NodeDirectoryGrain(IOptions<LobbyOptions> options, TimeProvider time) : Grain, INodeDirectoryGrain
{
    private readonly Dictionary<string, (NodeLoad Load, DateTimeOffset Seen)> _nodes = new(StringComparer.Ordinal);

    public Task Beat(string node, string address, int sessions)
    {
        _nodes[node] = (new NodeLoad { Node = node, Address = address, Sessions = sessions }, time.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task<List<NodeLoad>> Live()
    {
        var cutoff = time.GetUtcNow() - options.Value.NodeTimeout;
        foreach (var gone in _nodes.Where(p => p.Value.Seen < cutoff).Select(p => p.Key).ToList()) _nodes.Remove(gone);
        return Task.FromResult(_nodes.Values.Select(n => n.Load).ToList());
    }

    public Task Placed(string node)
    {
        if (_nodes.TryGetValue(node, out var n)) n.Load.Sessions++;
        return Task.CompletedTask;
    }

    public Task Leave(string node)
    {
        _nodes.Remove(node);
        return Task.CompletedTask;
    }
}
