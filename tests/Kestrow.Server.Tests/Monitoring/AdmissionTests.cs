/*
 * Checks over loopback UDP when the room service admits a newcomer and when it turns one away.
 * Refusals supplies a session limit and a tick budget for each reason; the test first brings the
 * service into that state, then dials one more client and compares what the client is told with
 * what the meter counted. Clients progress only while Until calls Service on them.
 */
using System.Diagnostics;
using System.Net;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Hosting;
using Kestrow.Server.Monitoring;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests.Monitoring;

public class AdmissionTests
{
    /// <summary>
    /// Fails with the given text after ten seconds. Every client the condition depends on must be
    /// passed in, or its state will not move.
    /// </summary>
    private static void Until(Func<bool> condition, string what, params RoomClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), what);
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns as soon as the attempt has begun; the caller has to wait for the outcome with Until.
    /// </summary>
    private static RoomClient Dial(int port, string nick)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        Assert.True(c.Connect(new UdpClientConnection("127.0.0.1", port), "test"));
        return c;
    }

    /// <summary>
    /// Each row leaves only one cause possible: the first has a single seat, while the second has
    /// room for 100 clients but a budget of one microsecond per tick.
    /// </summary>
    public static TheoryData<string, int, double> Refusals => new()
    {
        // reason, client limit, tick budget in ms
        { ServiceMetrics.ServerFull, 1, 0 },
        // No tick can be that quick, so the service counts as overloaded from its first second on.
        { ServiceMetrics.Overloaded, 100, 0.001 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_newcomer_is_refused_with_a_reason_the_game_can_show(string reason, int maxClients, double budgetMs)
    {
        using var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            StatsInterval = TimeSpan.Zero,
            TickBudget = TimeSpan.FromMilliseconds(budgetMs),
            Rooms = new RoomServerOptions { MaxSessions = maxClients },
        });
        // Attached before the service starts, so no refusal can be counted before the reader
        // listens.
        using var meter = new MeterReader(service.Metrics.Meter);
        service.Start();
        if (reason == ServiceMetrics.ServerFull)
        {
            // This client stays connected and so holds the only seat when the late one dials.
            var first = Dial(service.Port, "first");
            Until(() => first.IsConnectedAndReady, "the first client did not get in", first);
        }
        else
        {
            var wait = Stopwatch.StartNew();
            while (!service.IsOverloaded && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            Assert.True(service.IsOverloaded, "the service never found its ticks over budget");
        }

        var late = Dial(service.Port, "late");
        Until(() => late.State == ClientState.Disconnected, "the newcomer was not refused", late);

        Assert.Equal(DisconnectCause.Rejected, late.LastDisconnectCause);
        Assert.StartsWith("The server is full", late.LastDisconnectReason);
        // Both reasons give the player a text with the same beginning, so the meter's tag is what
        // tells them apart.
        Assert.Equal(1, meter.Value("kestrow.rooms.refusals", reason));
    }

    [Fact]
    public void Within_budget_a_service_takes_newcomers_and_its_monitor_counts_them()
    {
        using var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            StatsInterval = TimeSpan.Zero,
            TickBudget = TimeSpan.FromSeconds(1),
        });
        service.Start();
        var a = Dial(service.Port, "a");
        Until(() => a.IsConnectedAndReady, "the client did not get in", a);
        // The pattern is also false while there is no sample yet, so this covers both the wait for
        // the first sample and for one that includes the client.
        Until(() => service.Monitor.Latest() is { Clients: 1 }, "the monitor did not see the client", a);
        Assert.False(service.IsOverloaded);
        Assert.True(service.Monitor.IsRunning);
        service.Stop("test over");
        Assert.False(service.Monitor.IsRunning);
    }
}
