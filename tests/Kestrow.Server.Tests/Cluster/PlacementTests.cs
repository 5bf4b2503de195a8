using Kestrow.Net;
using Kestrow.Server.Cluster;
using static Kestrow.Server.Tests.Cluster.ClusterRig;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>New rooms go to the node with the fewest players, once the difference is worth a redirect.</summary>
[Collection(ClusterRig.Collection)]
public class PlacementTests : IAsyncLifetime
{
    private readonly ClusterRig _rig = new() { PlacementMargin = 3 };

    public Task InitializeAsync() => _rig.InitializeAsync();
    public Task DisposeAsync() => _rig.DisposeAsync();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_room_made_through_a_busy_node_is_made_on_a_quiet_one_and_others_still_find_it(bool matchmaking)
    {
        var idle = Enumerable.Range(0, 4).Select(i => _rig.Connect(0, $"Idle{i}")).ToArray();
        var maker = _rig.Connect(0, "Maker");
        // The busy node's load reaches the node directory with its next heartbeat; the quiet ones are there too.
        var directory = _rig.Cluster.Client.GetGrain<INodeDirectoryGrain>(0);
        Until(() =>
        {
            var live = directory.Live().GetAwaiter().GetResult();
            return live.Count == 3 && live.Any(n => n.Sessions >= 5);
        }, [maker, .. idle]);
        string? movedTo = null;
        maker.Redirected += (_, address) => movedTo = address;
        var rules = new WritePolicy();
        rules.RoomKeys["rankings"] = WriteRule.MasterOnly;
        var options = new RoomOptions { MaxPlayers = 4, CustomProperties = { ["mode"] = "placed" }, LobbyProperties = ["mode"], WritePolicy = rules };
        if (matchmaking) maker.JoinRandomOrCreateRoom(new PropertyTable { ["mode"] = "placed" }, 4, options);
        else maker.CreateRoom("placed-by-name", options);
        Until(() => maker.InRoom, [maker, .. idle]);

        int[] quiet = [_rig.RoomPort(1), _rig.RoomPort(2)];
        Assert.Contains(movedTo, quiet.Select(p => $"127.0.0.1:{p}"));
        Assert.Equal(1, maker.CurrentRoom!.PlayerCount);
        Assert.Equal("placed", maker.CurrentRoom.CustomProperties["mode"]);
        Assert.Equal(4, maker.CurrentRoom.MaxPlayers);
        if (!matchmaking) Assert.Equal("placed-by-name", maker.CurrentRoom.Name);

        // Matchmaking through the busy node now finds the room where it was made.
        var seeker = _rig.Connect(0, "Seeker");
        Until(() =>
        {
            if (!seeker.InRoom && seeker.State == ClientState.ConnectedToMaster)
                seeker.JoinRandomRoom(new PropertyTable { ["mode"] = "placed" });
            return seeker.InRoom;
        }, [maker, seeker, .. idle]);
        Assert.Equal(maker.CurrentRoom.Name, seeker.CurrentRoom!.Name);

        // The room was made with its maker's write rules, though another node made it.
        var refused = new List<ErrorCode>();
        seeker.ErrorReceived += (code, _) => refused.Add(code);
        seeker.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Seeker" } });
        Until(() => refused.Count > 0, [maker, seeker, .. idle]);
        Assert.Equal([ErrorCode.NotAllowed], refused);
        Assert.False(maker.CurrentRoom.CustomProperties.ContainsKey("rankings"));
        foreach (var c in idle.Append(maker).Append(seeker)) c.Dispose();
    }
}
