using Kestrow.Net;
using Kestrow.Server.Hosting;
using static Kestrow.Server.Tests.Cluster.ClusterRig;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>A node of its own cluster dies: it takes the others' lobby with it for nobody.</summary>
[Collection(ClusterRig.Collection)]
public class NodeLossTests : IAsyncLifetime
{
    private readonly ClusterRig _rig = new();

    public Task InitializeAsync() => _rig.InitializeAsync();
    public Task DisposeAsync() => _rig.DisposeAsync();

    [Fact]
    public async Task A_dead_node_leaves_the_lobby_within_seconds_and_its_players_are_told_the_server_is_lost()
    {
        var a = _rig.Connect(1, "Ash");
        var b = _rig.Connect(0, "Bex");
        var watcher = _rig.Connect(2, "Cy");
        watcher.JoinLobby();
        a.CreateRoom("doomed", new RoomOptions { MaxPlayers = 4 });
        Until(() => a.InRoom, a);
        b.JoinRoom("doomed");
        Until(() => b.InRoom && watcher.RoomList.Any(r => r.Name == "doomed" && r.PlayerCount == 2), a, b, watcher);

        var lost = new List<(string Who, DisconnectCause Cause, string Reason)>();
        a.Disconnected += (cause, reason) => lost.Add(("Ash", cause, reason));
        b.Disconnected += (cause, reason) => lost.Add(("Bex", cause, reason));
        // As a crash would: the room service falls silent and the silo goes without a goodbye.
        var doomed = _rig.Node(1);
        ((UdpService)RoomHost(doomed).Service!).Halt();
        await _rig.Cluster.KillSiloAsync(doomed);

        Until(() => !watcher.RoomList.Any(r => r.Name == "doomed"), TimeSpan.FromSeconds(60), watcher);
        Until(() => lost.Count == 2, TimeSpan.FromSeconds(60), a, b, watcher);
        Assert.All(lost, l => Assert.Equal(DisconnectCause.Timeout, l.Cause));
        Assert.All(lost, l => Assert.Contains("stopped answering", l.Reason));

        // The survivors still meet: a room made on one is joined from the other.
        watcher.CreateRoom("after", new RoomOptions { MaxPlayers = 4 });
        Until(() => watcher.InRoom, watcher);
        var d = _rig.Connect(0, "Dee");
        d.JoinRoom("after");
        Until(() => d.InRoom && watcher.CurrentRoom!.PlayerCount == 2, d, watcher);
        foreach (var c in new[] { a, b, watcher, d }) c.Dispose();
    }
}
