/*
 * Measures what it costs and saves when the server holds stream packets for a short interval. Room
 * builds a hub with eight players in one room, and Play lets seven of them stream while the first
 * listens, counting packets, the worst delay and the server's outgoing datagrams. The first test
 * compares an interval of zero with one of 20 ms; the second shows that a reliable message ends
 * the wait early.
 */
using System.Numerics;
using Kestrow.Net;
using Kestrow.Server.InMemory;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

public class StreamFlushTests
{
    /// <summary>
    /// In seconds: one millisecond a step, fine enough to tell delays apart well below the
    /// intervals tested.
    /// </summary>
    private const double Step = 0.001;

    /// <summary>Eight players in one room, each with an object to stream, sending on every service call.</summary>
    private static (InMemoryRoomHub hub, RoomClient[] c, int[] views) Room(double flush)
    {
        var hub = new InMemoryRoomHub(options: new RoomServerOptions { StreamFlushInterval = flush });
        var c = Enumerable.Range(1, 8).Select(i => hub.CreateClient($"P{i}", settings: new RoomClientSettings { SendRate = 0 })).ToArray();
        Assert.True(hub.RunUntil(() => c.All(x => x.State == ClientState.ConnectedToMaster)));
        Assert.True(c[0].CreateRoom("arena", new RoomOptions { MaxPlayers = 8 }));
        Assert.True(hub.RunUntil(() => c[0].InRoom));
        // These calls are made together with no wait between them, so the tests go by array index
        // and not by actor number; views[i] belongs to c[i].
        foreach (var x in c.Skip(1)) Assert.True(x.JoinRoom("arena"));
        Assert.True(hub.RunUntil(() => c.All(x => x.CurrentRoom?.PlayerCount == 8)));
        var views = c.Select(x => x.Instantiate("Player", default, Quaternion.Identity)).ToArray();
        // Gives the new objects time to reach everyone before streams refer to them.
        hub.Run(0.5);
        return (hub, c, views);
    }

    /// <summary>Everyone streams at 24 a second, out of step, for two seconds; what the first player got.</summary>
    private static (int sent, int received, double worstDelay, long frames) Play(double flush)
    {
        var (hub, c, views) = Room(flush);
        int received = 0, sent = 0;
        double worst = 0;
        c[0].StreamReceived += p =>
        {
            received++;
            // The first value is the clock reading at sending, and all clients share the hub's
            // clock, so the difference is the delay.
            worst = Math.Max(worst, hub.Clock.Now - (double)p.Values[0]!);
        };
        // Starts are 5 ms apart, from 5 ms for the second client to 35 ms for the eighth.
        var next = Enumerable.Range(0, 8).Select(i => hub.Clock.Now + i * 0.005).ToArray();
        // Taken off at the end, so datagrams from setting up the room don't count.
        long frames0 = hub.Server.Metrics.FramesOut;
        double end = hub.Clock.Now + 2;
        while (hub.Clock.Now < end)
        {
            for (int i = 1; i < 8; i++)
            {
                if (hub.Clock.Now < next[i]) continue;
                Assert.True(c[i].SendStream(views[i], [hub.Clock.Now, i]));
                sent++;
                // Counted from the planned time and not from now, so a late step does not slow the
                // rate. That makes about 48 packets each in two seconds, 336 in all.
                next[i] += 1 / 24.0;
            }
            hub.Step(Step);
        }
        // Ten times the 20 ms interval, so that packets still held at the end arrive and the two
        // counts can match.
        hub.Run(0.2, Step);
        return (sent, received, worst, hub.Server.Metrics.FramesOut - frames0);
    }

    [Fact]
    public void Held_streams_all_arrive_late_by_at_most_the_interval_in_a_fraction_of_the_datagrams()
    {
        var everyTick = Play(0);
        var held = Play(0.02);

        Assert.Equal(everyTick.sent, everyTick.received);
        Assert.Equal(held.sent, held.received);
        Assert.InRange(everyTick.worstDelay, 0, 3 * Step);
        Assert.InRange(held.worstDelay, 0, 0.02 + 3 * Step);
        // Seven room mates at 24 a second fill a 20 ms send with about three packets each time.
        Assert.True(held.frames < everyTick.frames / 2, $"{held.frames} datagrams held against {everyTick.frames} sent every tick");
    }

    [Fact]
    public void A_reliable_message_takes_the_streams_waiting_for_its_session_along()
    {
        var (hub, c, views) = Room(0.05);
        var got = new List<string>();
        c[0].StreamReceived += p => got.Add($"stream@{hub.Clock.Now:0.000}");
        c[0].RpcReceived += r => got.Add($"{r.Method}@{hub.Clock.Now:0.000}");
        hub.Run(0.06, Step); // past a stream send, so the next is 50 ms away
        double t = hub.Clock.Now;
        Assert.True(c[1].SendStream(views[1], [1]));
        Assert.True(c[1].SendRpc(views[1], "Wave", RpcTarget.Others, []));
        // A tenth of the 50 ms interval, so a stream that arrives in this time did not wait for
        // its regular send.
        hub.Run(0.005, Step);
        // Both in the datagram of the call, long before the next stream send.
        Assert.Equal(2, got.Count);
        Assert.Contains(got, g => g.StartsWith("stream@"));
        Assert.Contains(got, g => g.StartsWith("Wave@"));
        // Takes the time after the @ of each line; the last argument names the line that fails.
        Assert.All(got, g => Assert.True(double.Parse(g[(g.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture) - t < 0.005, g));
    }
}
