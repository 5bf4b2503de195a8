/*
 * Checks a client's estimate of server time and round trip over simulated links with delay, jitter
 * and loss.
 */
using Kestrow.Net.Transport;

namespace Kestrow.Server.Tests;

public class ClockTests
{
    [Theory]
    [InlineData(0.0, 0.0, 1)]
    [InlineData(0.05, 0.02, 2)]
    [InlineData(0.12, 0.04, 3)]
    public void Network_clock_reads_zero_until_synchronised_then_tracks_the_server(double latency, double jitter, int seed)
    {
        var rig = new Rig(new LinkConditions(latency, jitter, Loss: 0.1), seed);
        var c = rig.Hub.CreateClient("P");
        Assert.Equal(0, c.ServerTime);
        rig.Settle(() => c.IsClockSynchronised);
        rig.Hub.Run(12, 0.005);
        Assert.InRange(c.ServerTime - rig.Hub.Server.Now, -0.004, 0.004);
        // Latency counts once each way: 0.05 with jitter 0.02 allows 0.10 to 0.16, including 0.02
        // of slack.
        Assert.InRange(c.RoundTripTime, 2 * latency, 2 * latency + 2 * jitter + 0.02);
    }
}
