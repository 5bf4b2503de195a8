using System.Diagnostics;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Cluster;
using Kestrow.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.TestingHost;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>
/// Three nodes in this process: each an Orleans silo (in-memory membership) with a UDP room service on
/// loopback in the same host, as <c>kestrow-server --cluster</c> runs them.
/// </summary>
public sealed class ClusterRig : IAsyncLifetime
{
    /// <summary>
    /// The test classes that start a cluster of their own run one after another: three clusters
    /// starting at once beside the rest of the suite, on a cold build, could outwait a test's patience.
    /// </summary>
    public const string Collection = "three-node clusters";

    /// <summary>Short enough that a lost node leaves the lobby within a test's patience.</summary>
    public static readonly TimeSpan NodeTimeout = TimeSpan.FromSeconds(2);

    public InProcessTestCluster Cluster { get; private set; } = null!;

    /// <summary>Room cores of each node; each counts as a node of its own to the lobby.</summary>
    public int Cores { get; init; } = 1;

    /// <summary>Sessions by which a node must outweigh the least loaded before its new rooms go there; off unless a test sets it.</summary>
    public int PlacementMargin { get; init; } = 100_000;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSiloHost((silo, host) =>
        {
            host.Services.Configure<ServerSettings>(s =>
            {
                s.Bind = "127.0.0.1";
                s.Port = 0;
                s.RoomCores = Cores;
                s.ChatAppIds = "";
                s.StatsSeconds = 0;
                s.ChatTicketSecret = "a secret every node of this test cluster shares";
            });
            host.Services.AddKestrowNode(new ClusterNodeOptions
            {
                NodeId = silo.SiloName.ToLowerInvariant().Replace("_", ""),
                PublishInterval = TimeSpan.FromMilliseconds(100),
                HeartbeatInterval = TimeSpan.FromMilliseconds(400),
            });
            host.Services.Configure<LobbyOptions>(o =>
            {
                o.NodeTimeout = NodeTimeout;
                o.PlacementMargin = PlacementMargin;
            });
            host.Services.AddHostedService<RoomServiceHost>();
        });
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    public InProcessSiloHandle Node(int i) => Cluster.Silos[i];

    public static RoomServiceHost RoomHost(InProcessSiloHandle node) =>
        node.ServiceProvider.GetServices<IHostedService>().OfType<RoomServiceHost>().Single();

    public int RoomPort(int i) => RoomHost(Node(i)).Port;

    /// <summary>A client of node <paramref name="i"/>, connected; it notices a silent server within two seconds.</summary>
    public RoomClient Connect(int i, string nick)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        Assert.True(c.Connect(Udp("127.0.0.1", RoomPort(i)), "cluster-test", Udp));
        Until(() => c.IsConnectedAndReady, c);
        return c;
    }

    private static IClientConnection Udp(string host, int port) => new UdpClientConnection(host, port, disconnectTimeoutMs: 2000);

    // Generous: a condition that holds is met in milliseconds, and only a failing test waits it out.
    public static void Until(Func<bool> condition, params RoomClient[] clients) => Until(condition, TimeSpan.FromSeconds(60), clients);

    public static void Until(Func<bool> condition, TimeSpan patience, params RoomClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < patience, "condition not reached across the cluster");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }
}

/// <summary>Cluster tests share no state, only the machine: see <see cref="ClusterRig.Collection"/>.</summary>
[CollectionDefinition(ClusterRig.Collection)]
public sealed class ClusterCollection { }
