/*
 * Starts three nodes of two cores and checks that the lobby treats them as six separate places for
 * rooms. It first compares the advertised addresses with the ports the cores listen on, then loads
 * one core until a new room is placed on another, and last joins that room by name through a
 * different node.
 */
using Kestrow.Net;
using Kestrow.Server.Cluster;
using static Kestrow.Server.Tests.Cluster.ClusterRig;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>Nodes of two room cores each: every core is a node of its own to the lobby, reached at its own port.</summary>
[Collection(ClusterRig.Collection)]
public class ClusterCoreTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a cluster of its own.
    /// The margin of 1 turns on placement by load, which the rig otherwise leaves practically off.
    /// </summary>
    private readonly ClusterRig _rig = new() { Cores = 2, PlacementMargin = 1 };

    public Task InitializeAsync() => _rig.InitializeAsync();
    public Task DisposeAsync() => _rig.DisposeAsync();

    [Fact]
    public async Task Each_core_of_each_node_is_advertised_with_its_own_port_and_a_join_by_name_reaches_the_room_wherever_it_went()
    {
        var ports = Enumerable.Range(0, 3).SelectMany(i => RoomHost(_rig.Node(i)).Cores.Select(c => c.Port)).ToList();
        Assert.Equal(6, ports.Distinct().Count());
        var directory = _rig.Cluster.Client.GetGrain<INodeDirectoryGrain>(0);
        Until(() => directory.Live().GetAwaiter().GetResult().Count == 6);
        var addresses = (await directory.Live()).Select(n => n.Address).Order().ToList();
        Assert.Equal(ports.Select(p => $"127.0.0.1:{p}").Order(), addresses);

        // Busy enough that the first node's new room goes to a quieter core.
        var idle = Enumerable.Range(0, 3).Select(i => _rig.Connect(0, $"Idle{i}")).ToArray();
        var maker = _rig.Connect(0, "Maker");
        // The three idle clients and the maker are all on node 0's main port. Creating the room
        // before their four sessions show in the directory could leave it there.
        Until(() => directory.Live().GetAwaiter().GetResult().Any(n => n.Sessions >= 4), [maker, .. idle]);
        maker.CreateRoom("wherever", new RoomOptions { MaxPlayers = 4 });
        Until(() => maker.InRoom, [maker, .. idle]);
        Assert.NotEqual(_rig.RoomPort(0), maker.ServerPort);
        Assert.Contains(maker.ServerPort, ports);

        var joiner = _rig.Connect(1, "Joiner");
        joiner.JoinRoom("wherever");
        Until(() => joiner.InRoom && maker.CurrentRoom!.PlayerCount == 2, [maker, joiner, .. idle]);
        Assert.Equal(maker.ServerPort, joiner.ServerPort);
        foreach (var c in idle.Append(maker).Append(joiner)) c.Dispose();
    }
}
