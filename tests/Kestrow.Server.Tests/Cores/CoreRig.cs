using Kestrow.Net;
using Kestrow.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Tests.Cores;

/// <summary>The room service of kestrow-server on several room cores, on loopback, as the program runs it.</summary>
public sealed class CoreRig : IAsyncLifetime
{
    public int CoreCount { get; init; } = 3;

    /// <summary>Players a core takes before the next is given rooms; 0, unless a test sets it, spreads rooms evenly.</summary>
    public int Fill { get; init; }

    public RoomServiceHost Host { get; private set; } = null!;

    public IReadOnlyList<UdpRoomService> Cores => Host.Cores;

    public int FrontPort => Host.Port;

    public async Task InitializeAsync()
    {
        Host = new RoomServiceHost(Options.Create(new ServerSettings
        {
            Bind = "127.0.0.1",
            Port = 0,
            RoomCores = CoreCount,
            RoomCoreFill = Fill,
            ChatAppIds = "",
            StatsSeconds = 0,
            ChatTicketSecret = "a secret for the cores of this test",
        }), NullLoggerFactory.Instance);
        await Host.StartAsync(CancellationToken.None);
    }

    public async Task DisposeAsync() => await Host.StopAsync(CancellationToken.None);

    /// <summary>A client of the front door (or of core <paramref name="core"/>), connected; it notices a silent server within two seconds.</summary>
    public RoomClient Connect(string nick, int core = 0)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        Assert.True(c.ConnectUdp("127.0.0.1", Cores[core].Port, "core-test"));
        Cluster.ClusterRig.Until(() => c.IsConnectedAndReady, c);
        return c;
    }

    /// <summary>The core a client talks to now.</summary>
    public int CoreOf(RoomClient c)
    {
        for (int i = 0; i < Cores.Count; i++)
            if (Cores[i].Port == c.ServerPort) return i;
        throw new InvalidOperationException($"{c.NickName} talks to port {c.ServerPort}, which is none of the cores'");
    }
}
