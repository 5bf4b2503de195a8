/*
 * Puts a real UdpRoomService on a loopback UDP port under load from one side and checks that it
 * keeps serving. Each test starts its own service, fills a room through Room, applies its load
 * (streams near the datagram limit, many streams within one tick, or random datagrams) and then
 * calls AssertStillServed to see a call still cross from one client to another. Load loops must
 * keep calling Service on the clients, and waits go through Until with the same clients. LogLines
 * captures the service's log for the test that counts summaries.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Tests;

/// <summary>What one client can do to the room service over real UDP, where the transport's own limits live.</summary>
public class HostileUdpTests
{
    private static void Until(Func<bool> condition, params RoomClient[] clients) => UdpTests.Until(condition, clients);

    private static RoomClient Connect(int port, string nick) => UdpTests.Connect(port, nick);

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests don't collide; callers read the real one
    /// from service.Port. The caller owns the running service and must dispose it.
    /// </summary>
    private static UdpRoomService StartService(int tickMs)
    {
        var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            TickInterval = TimeSpan.FromMilliseconds(tickMs),
            StatsInterval = TimeSpan.Zero,
        });
        service.Start();
        return service;
    }

    /// <summary>
    /// Returns clients that all agree on the player count, with the room's creator at index 0. The
    /// room has 8 seats, so a larger number of players would never settle.
    /// </summary>
    private static RoomClient[] Room(int port, string name, int players)
    {
        var clients = Enumerable.Range(1, players).Select(i => Connect(port, $"{name}{i}")).ToArray();
        clients[0].CreateRoom(name, new RoomOptions { MaxPlayers = 8 });
        // The others join by name, so the room has to exist before the first of them asks.
        Until(() => clients[0].InRoom, clients);
        foreach (var c in clients.Skip(1))
        {
            c.JoinRoom(name);
            Until(() => c.InRoom, clients);
        }
        // A client being in the room doesn't show that the earlier ones have heard of it, so this
        // waits until each client's own count is complete.
        Until(() => clients.All(c => c.CurrentRoom?.PlayerCount == players), clients);
        return clients;
    }

    /// <summary>The room mates still hear each other's calls: the service is alive.</summary>
    private static void AssertStillServed(RoomClient from, RoomClient to, params RoomClient[] all)
    {
        var got = new List<int>();
        // The handler is attached before the call goes out, so the answer can't be missed. It
        // unboxes the first argument as an int, so any call reaching this client from here on must
        // carry one.
        to.RpcReceived += r => got.Add((int)r.Args[0]!);
        from.SendRpc(1_00001, "Alive", RpcTarget.Others, [42]);
        Until(() => got.Contains(42), all);
        Assert.Equal(ClientState.Joined, from.State);
        Assert.Equal(ClientState.Joined, to.State);
    }

    [Fact]
    public void Stream_packets_near_the_datagram_limit_are_carried_or_refused_at_the_source_and_the_service_lives()
    {
        using var service = StartService(tickMs: 1);
        var c = Room(service.Port, "big", 2);
        var errors = new List<(ErrorCode, string)>();
        c[0].ErrorReceived += (code, text) => errors.Add((code, text));
        int view = c[0].Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        var streams = new List<int>();
        c[1].StreamReceived += s => streams.Add(((string)s.Values[0]!).Length);

        // Around the size where the relayed copy, stamped with its sender, outgrows one datagram.
        var refused = new List<int>();
        // Tries 51 consecutive lengths, each once, so a length seen at the receiver identifies
        // exactly one attempt.
        for (int length = 980; length <= 1030; length++)
        {
            if (!c[0].SendStream(view, [new string('x', length)])) refused.Add(length);
            c[0].Service();
            // The pause is longer than the service's 1 ms tick, which spreads the streams over
            // ticks so that each is judged mostly by its own size.
            Thread.Sleep(2);
        }
        AssertStillServed(c[0], c[1], c);
        Assert.Contains(1002, refused);
        Assert.NotEmpty(streams); // the ones that fit travel (unreliable: not every one need land)
        // A refusal has to mean that nothing was sent: a length in both lists would be a stream
        // reported as failed and delivered all the same.
        Assert.All(streams, n => Assert.DoesNotContain(n, refused));
        Assert.Contains(errors, e => e.Item1 == ErrorCode.TooLarge && e.Item2.Contains("bytes", StringComparison.Ordinal));
        foreach (var x in c) x.Dispose();
    }

    [Fact]
    public void Many_small_streams_within_one_long_tick_never_make_a_relayed_frame_too_big_for_a_datagram()
    {
        // The long tick is the point of the test: streams from many rounds pile up before the
        // service relays them, so it has to split them over several frames.
        using var service = StartService(tickMs: 50);
        var c = Room(service.Port, "load", 3);
        // ToArray runs Instantiate once per client, and views[i] belongs to c[i]; the sending loop
        // relies on that pairing.
        int[] views = c.Select(x => x.Instantiate("Player", Vector3.Zero, Quaternion.Identity)).ToArray();
        int received = 0;
        c[2].StreamReceived += _ => received++;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            // Each round the two senders put ~80 bytes each towards the third; fifty rounds per tick.
            for (int i = 0; i < 2; i++) c[i].SendStream(views[i], [new Vector3(1, 2, 3), new Vector3(4, 5, 6), "padding-padding-padding-padding", i]);
            foreach (var x in c) x.Service();
            Thread.Sleep(1);
        }
        AssertStillServed(c[0], c[2], c);
        // Streams are unreliable, so the number that arrives is not fixed; one is enough to show
        // that relaying took place.
        Assert.True(received > 0);
        foreach (var x in c) x.Dispose();
    }

    /// <summary>Keeps every line logged, from any thread.</summary>
    private sealed class LogLines : ILoggerProvider, ILogger
    {
        /// <summary>
        /// The service may log from its own thread while the test enumerates the lines, which a
        /// plain list would not survive.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        /// <summary>
        /// One instance serves as the logger for every category, so Lines mixes them all and tests
        /// must pick lines by their text.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));
        public void Dispose() { }
    }

    [Fact]
    public void Garbage_datagrams_are_counted_and_summed_up_at_most_once_a_second_while_clients_are_served()
    {
        var log = new LogLines();
        // Without the Trace level the factory would drop lines below Information, and the checks
        // on the log would not see them.
        using var factory = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        using var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            StatsInterval = TimeSpan.Zero,
        }, factory);
        service.Start();
        var c = Room(service.Port, "g", 2);

        using var noise = new UdpClient();
        var target = new IPEndPoint(IPAddress.Loopback, service.Port);
        // The fixed seed repeats the same bytes in each run, though how many are sent depends on
        // the machine's speed.
        var rng = new Random(5);
        var clock = Stopwatch.StartNew();
        int sent = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            for (int i = 0; i < 100; i++)
            {
                var junk = new byte[rng.Next(1, 80)];
                rng.NextBytes(junk);
                noise.Send(junk, junk.Length, target);
                sent++;
            }
            foreach (var x in c) x.Service();
            Thread.Sleep(5);
        }
        // Waits instead of asserting at once, as datagrams may still be queued in the socket. With
        // 2000 sent, more than 200 must have been counted.
        UdpTests.Until(() => service.UnreadableDatagrams > sent / 10, c); // about half of random bytes read as garbage; a busy socket may drop some
        AssertStillServed(c[0], c[1], c);
        Thread.Sleep(1100); // the last summary is due by now
        foreach (var x in c) x.Service();
        double seconds = clock.Elapsed.TotalSeconds;

        var summaries = log.Lines.Where(l => l.Contains("unreadable datagrams", StringComparison.Ordinal)).ToList();
        // The clock has run since before the first junk datagram. At 2.7 seconds, for example,
        // between 1 and 4 summaries pass: 2.7 rounded up to 3, plus one for a summary at the edge.
        Assert.InRange(summaries.Count, 1, (int)Math.Ceiling(seconds) + 1);
        Assert.DoesNotContain(log.Lines, l => l.Contains("bad!", StringComparison.Ordinal));
        foreach (var x in c) x.Dispose();
    }
}
