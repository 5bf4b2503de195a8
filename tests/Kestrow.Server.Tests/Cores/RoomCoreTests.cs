/*
 * Runs the room service with three cores on loopback and checks that clients can treat them as one
 * server. A client connects to a core, by default the front door, and may be redirected when it
 * makes or joins a room; CoreOf tells where it ended by comparing ports. RoomCoreTests spreads
 * rooms evenly, while RoomCoreFillTests sets a fill mark. xUnit makes a new instance for each
 * test, so each starts with fresh cores, and every wait is given the clients taking part in it.
 */
using System.Net;
using System.Net.Sockets;
using Kestrow.Net;
using Kestrow.Server.Hosting;
using Kestrow.Server.Monitoring;
using static Kestrow.Server.Tests.Cluster.ClusterRig;

namespace Kestrow.Server.Tests.Cores;

/// <summary>Several room cores in one process over real UDP: clients use one port and never notice the rest.</summary>
[Collection(Cluster.ClusterRig.Collection)]
public class RoomCoreTests : IAsyncLifetime
{
    private readonly CoreRig _rig = new();

    public Task InitializeAsync() => _rig.InitializeAsync();
    public Task DisposeAsync() => _rig.DisposeAsync();

    /// <summary>
    /// The mode is both a room property and a lobby property, and callers pass the same value as
    /// their matchmaking filter, so only players asking for the same mode can meet.
    /// </summary>
    private static RoomOptions Match(string mode, byte max) => new()
    {
        MaxPlayers = max,
        CustomProperties = new PropertyTable { ["mode"] = mode },
        LobbyProperties = ["mode"],
    };

    private static void Dispose(params RoomClient[] clients)
    {
        foreach (var c in clients) c.Dispose();
    }

    [Fact]
    public void Players_asking_for_the_same_match_at_once_end_in_one_room_on_one_core()
    {
        var players = Enumerable.Range(0, 4).Select(i => _rig.Connect($"P{i}")).ToArray();
        // All four ask before the test waits for any of them, so nobody can count on a finished
        // room. The limit of 4 equals the number of players, so one room can hold them all.
        foreach (var p in players) p.JoinRandomOrCreateRoom(new PropertyTable { ["mode"] = "same" }, 4, Match("same", 4));
        Until(() => players.All(p => p.InRoom) && players.All(p => p.CurrentRoom!.PlayerCount == 4), players);

        Assert.Single(players.Select(p => p.CurrentRoom!.Name).Distinct());
        Assert.Single(players.Select(_rig.CoreOf).Distinct());
        // The relay is that core's: a call reaches everyone.
        var heard = new List<int>();
        // The caller is left out because RpcTarget.Others does not come back to it, which makes
        // three the full count below.
        foreach (var p in players.Skip(1)) p.RpcReceived += c => heard.Add(c.SenderActor);
        int view = players[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        players[0].SendRpc(view, "Hurt", RpcTarget.Others, ["P0", 1, true]);
        Until(() => heard.Count == 3, players);
        Dispose(players);
    }

    [Fact]
    public void Rooms_spread_over_the_cores_every_lobby_lists_them_all_and_a_join_by_name_finds_each()
    {
        var makers = Enumerable.Range(0, 3).Select(i => _rig.Connect($"Maker{i}")).ToArray();
        for (int i = 0; i < makers.Length; i++)
        {
            makers[i].CreateRoom($"named-{i}", new RoomOptions { MaxPlayers = 4 });
            // Waiting for each room before asking for the next lets the placement see the load of
            // the earlier ones.
            Until(() => makers[i].InRoom, makers);
        }
        // The front door sends each new room to the core with the fewest players, so three land on three cores.
        Assert.Equal(3, makers.Select(_rig.CoreOf).Distinct().Count());

        // Each watcher enters through a different core, so the wait below proves that every core's
        // lobby lists the rooms of all three.
        var watchers = Enumerable.Range(0, 3).Select(core => _rig.Connect($"Watcher{core}", core)).ToArray();
        foreach (var w in watchers) w.JoinLobby();
        Until(() => watchers.All(w => Enumerable.Range(0, 3).All(i => w.RoomList.Any(r => r.Name == $"named-{i}" && r.PlayerCount == 1))),
            [.. makers, .. watchers]);

        // Each watcher joins a room that lives on another core than its own.
        for (int i = 0; i < 3; i++)
        {
            var w = watchers[i];
            // Asking for a player count of 1 skips rooms an earlier watcher has joined, so the
            // wait for 2 is a real change. With makers on cores 1, 2 and 0, for example, watcher 0
            // takes named-0, watcher 1 named-1 and watcher 2 named-2.
            int target = Enumerable.Range(0, 3).First(r => _rig.CoreOf(makers[r]) != i && makers[r].CurrentRoom!.PlayerCount == 1);
            w.JoinRoom($"named-{target}");
            Until(() => w.InRoom && makers[target].CurrentRoom!.PlayerCount == 2, [.. makers, .. watchers]);
            // The watcher asked its own core, so matching the maker's core shows that it was moved
            // there.
            Assert.Equal(_rig.CoreOf(makers[target]), _rig.CoreOf(w));
        }
        Dispose([.. makers, .. watchers]);
    }

    [Fact]
    public void A_name_taken_on_one_core_is_taken_on_every_core()
    {
        // Neither player uses the front door, so the name has to be known between two other cores.
        var a = _rig.Connect("Ann", core: 1);
        a.CreateRoom("unique", new RoomOptions { MaxPlayers = 4 });
        Until(() => a.InRoom, a);
        var b = _rig.Connect("Ben", core: 2);
        ErrorCode? refused = null;
        b.CreateRoomFailed += (code, _) => refused = code;
        b.CreateRoom("unique", new RoomOptions { MaxPlayers = 4 });
        // The wait ends on either outcome, so a room made by mistake fails the assertion below
        // instead of running out the wait.
        Until(() => refused is not null || b.InRoom, a, b);
        Assert.Equal(ErrorCode.RoomNameTaken, refused);
        Dispose(a, b);
    }

    [Fact]
    public void A_core_that_stops_dead_takes_only_its_own_rooms_with_it()
    {
        var a = _rig.Connect("Ada");
        var b = _rig.Connect("Bo");
        a.CreateRoom("lives", new RoomOptions { MaxPlayers = 4 });
        Until(() => a.InRoom, a, b);
        b.CreateRoom("dies", new RoomOptions { MaxPlayers = 4 });
        Until(() => b.InRoom, a, b);
        int doomed = _rig.CoreOf(b);
        // The rest of the test needs the two rooms on different cores; on a shared core the halt
        // would take both.
        Assert.NotEqual(doomed, _rig.CoreOf(a));
        var a2 = _rig.Connect("Ari");
        var watcher = _rig.Connect("Cy");
        watcher.JoinLobby();
        a2.JoinRoom("lives");
        // The lobby must show both rooms before the halt. Otherwise the wait for "dies" to vanish
        // could end at once, without the room ever having been listed.
        Until(() => a2.InRoom && a.CurrentRoom!.PlayerCount == 2 && watcher.RoomList.Count(r => r.Name is "lives" or "dies") == 2, a, b, a2, watcher);

        // As a crash would: the core falls silent without a word to anyone.
        _rig.Cores[doomed].Halt();

        Until(() => !watcher.RoomList.Any(r => r.Name == "dies"), a, a2, watcher);
        Assert.Contains(watcher.RoomList, r => r.Name == "lives");
        var heard = new List<string>();
        a2.RpcReceived += c => heard.Add(c.Method);
        // A call from Ada to Ari shows that the surviving room still relays, not just that the
        // lobby still lists it.
        int view = a.Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        a.SendRpc(view, "Emote", RpcTarget.Others, [1]);
        Until(() => heard.Count == 1, a, a2, watcher);
        // New matches are made on the cores that are left.
        var late = _rig.Connect("Late");
        late.JoinRandomOrCreateRoom(new PropertyTable { ["mode"] = "late" }, 2, Match("late", 2));
        Until(() => late.InRoom, late, a, a2);
        Assert.NotEqual(doomed, _rig.CoreOf(late));
        Dispose(a, b, a2, watcher, late);
    }

    [Fact]
    public async Task Each_core_is_a_series_of_its_own_in_the_metrics_and_a_stopped_core_fails_the_health_check()
    {
        int port = MonitorHttpServer.FreePort(IPAddress.Loopback);
        using var http = new MonitorHttpServer(IPAddress.Loopback, port, _rig.Cores.Select(c => c.Monitor).ToList());
        using var web = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // With the only client on core 1, the client gauge must read 1 there and 0 on cores 0 and
        // 2, which shows that the series are not summed or mixed up.
        var a = _rig.Connect("Ann", core: 1);
        string metrics = await web.GetStringAsync("metrics");
        foreach (int core in new[] { 0, 1, 2 })
            Assert.Contains($"kestrow_rooms_clients{{otel_scope_name=\"Kestrow.Rooms\",otel_scope_core=\"{core}\"}} {(core == 1 ? 1 : 0)}", metrics);

        // One halted core is enough to turn the whole health answer to 503, and the body has to
        // name it.
        _rig.Cores[2].Halt();
        var health = await web.GetAsync("healthz");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("rooms-2", await health.Content.ReadAsStringAsync());
        a.Dispose();
    }

    [Fact]
    public async Task Stopping_the_service_tells_the_players_of_every_core_and_frees_every_port()
    {
        // One player sits on each core, so three notices mean that every core said goodbye to its
        // own.
        var players = Enumerable.Range(0, 3).Select(core => _rig.Connect($"P{core}", core)).ToArray();
        var causes = new List<DisconnectCause>();
        foreach (var p in players) p.Disconnected += (cause, _) => causes.Add(cause);
        var ports = _rig.Cores.Select(c => c.Port).ToList();

        // DisposeAsync stops the same host again after the test, so StopAsync has to bear a second
        // call.
        await _rig.Host.StopAsync(CancellationToken.None);

        Until(() => causes.Count == 3, players);
        Assert.All(causes, c => Assert.Equal(DisconnectCause.ServerShutdown, c));
        foreach (int port in ports)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Bind throws if the port is still held, so getting through the loop is the check.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        Dispose(players);
    }
}

/// <summary>Room cores that fill one at a time: a busy core costs less than several quiet ones.</summary>
[Collection(Cluster.ClusterRig.Collection)]
public class RoomCoreFillTests : IAsyncLifetime
{
    /// <summary>
    /// Two rooms of four places reach this mark, so the seventh room is the first to find all three
    /// cores full.
    /// </summary>
    private readonly CoreRig _rig = new() { Fill = 8 };

    public Task InitializeAsync() => _rig.InitializeAsync();
    public Task DisposeAsync() => _rig.DisposeAsync();

    [Fact]
    public void Rooms_fill_the_front_door_first_then_each_core_in_turn_then_go_to_the_least_loaded()
    {
        // Rooms of 4 against a mark of 8: two rooms fill a core (their places count before anyone joins).
        var makers = new List<RoomClient>();
        for (int i = 0; i < 7; i++)
        {
            var m = _rig.Connect($"Maker{i}");
            makers.Add(m);
            m.CreateRoom($"fill-{i}", new RoomOptions { MaxPlayers = 4 });
            // Rooms are made one after another because the expected list depends on the order in
            // which they are placed.
            Until(() => m.InRoom, [.. makers]);
        }
        // The seventh finds every core at the mark; core 0 also holds the maker at its door, so core 1 (first of the least loaded).
        Assert.Equal([0, 0, 1, 1, 2, 2, 1], makers.Select(_rig.CoreOf).ToArray());
        foreach (var m in makers) m.Dispose();
    }
}
