/*
 * Runs clients against a real room service over loopback UDP, covering joining, calls, streams,
 * encryption, shutdown, failed connections and the batching of a burst. A test starts a service on
 * a port chosen for it, connects clients with Connect or ConnectWithLink, and then waits with
 * Until. Clients make progress when Service is called, which Until does for the ones passed to it,
 * so a client left out of that list stands still. The name lookup test works one level lower and
 * polls the connections itself.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Hosting;

namespace Kestrow.Server.Tests;

public class UdpTests
{
    /// <summary>
    /// Checks the condition before each round of Service calls and fails the test after 10 seconds
    /// instead of hanging. The condition runs once per pass, so it may do work of its own, as the
    /// stream test does by sending again each time.
    /// </summary>
    internal static void Until(Func<bool> condition, params RoomClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "condition not reached over UDP");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    internal static RoomClient Connect(int port, string nick) => ConnectWithLink(port, nick).Client;

    /// <summary>
    /// Returns the link along with the client because the burst test reads its packet counters.
    /// That test also needs each Service call to flush what is waiting, which it verifies through
    /// PacketsSent.
    /// </summary>
    private static (RoomClient Client, UdpClientConnection Link) ConnectWithLink(int port, string nick)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        var link = new UdpClientConnection("127.0.0.1", port);
        Assert.True(c.Connect(link, "test"));
        Until(() => c.IsConnectedAndReady, c);
        return (c, link);
    }

    [Fact]
    public void Two_clients_join_one_room_and_exchange_calls_and_streams()
    {
        using var services = EmbeddedServices.Start();
        Assert.NotEqual(0, services.RoomPort);
        var a = Connect(services.RoomPort, "A");
        var b = Connect(services.RoomPort, "B");
        Assert.Equal("local", a.Region);

        a.CreateRoom("udp", new RoomOptions { MaxPlayers = 2 });
        Until(() => a.InRoom, a, b);
        b.JoinRoom("udp");
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
        Until(() => a.IsClockSynchronised && b.IsClockSynchronised, a, b);
        // Real sockets on a busy machine, where a scheduling delay on one ping skews its estimate by
        // tens of milliseconds: this checks the clocks agree at all (a broken sync is off by seconds);
        // the in-memory clock tests hold the estimate to a few milliseconds.
        Assert.InRange(Math.Abs(a.ServerTime - b.ServerTime), 0, 0.1);

        var calls = new List<RpcCall>();
        var streams = new List<StreamPacket>();
        b.RpcReceived += r => calls.Add(r);
        b.StreamReceived += s => streams.Add(s);
        int view = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        a.SendRpc(view, "Hurt", RpcTarget.All, ["A", 3, true]);
        a.SendRpc(view, "GrabWeapon", RpcTarget.AllViaServer, [1, -1]);
        // Unreliable: keep streaming until one lands.
        Until(() =>
        {
            a.SendStream(view, [new Vector2(1, 2), Vector3.One, true, false, 0.25f]);
            return calls.Count == 2 && streams.Count > 0;
        }, a, b);
        // The first call goes to All and the second to AllViaServer; the receiver must still get
        // them in the order they were sent.
        Assert.Equal(["Hurt", "GrabWeapon"], calls.Select(c => c.Method));
        Assert.Equal(0.25f, streams[0].Values[4]);
        Assert.Equal(1, streams[0].SenderActor);

        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void An_encrypted_calls_bytes_on_the_wire_do_not_contain_its_plaintext()
    {
        using var services = EmbeddedServices.Start();
        // Each client gets its own sniffer, because a sniffer remembers one client address and
        // would send both clients' replies to whoever spoke last.
        using var sniffA = new UdpSniffer(services.RoomPort);
        using var sniffB = new UdpSniffer(services.RoomPort);
        var a = Connect(sniffA.Port, "A");
        var b = Connect(sniffB.Port, "B");
        a.CreateRoom("secret");
        Until(() => a.InRoom, a, b);
        b.JoinRoom("secret");
        Until(() => b.InRoom, a, b);

        const string plaintext = "crosshair-at-4711-0815";
        var got = new List<RpcCall>();
        b.RpcReceived += r => got.Add(r);
        a.SendRpc(1_00001, "Shoot", RpcTarget.All, [plaintext, new Vector2(1, 1)], encrypted: true);
        Until(() => got.Count == 1, a, b);
        Assert.Equal(plaintext, got[0].Args[0]);
        Assert.True(got[0].Encrypted);

        var needle = Encoding.UTF8.GetBytes(plaintext);
        Assert.NotEmpty(sniffA.Seen);
        Assert.NotEmpty(sniffB.Seen);
        Assert.DoesNotContain(sniffA.Seen.Concat(sniffB.Seen), d => d.AsSpan().IndexOf(needle) >= 0);

        // Sanity: the sniffers do see plaintext when the call is not encrypted.
        a.SendRpc(1_00001, "Shoot", RpcTarget.All, [plaintext, new Vector2(1, 1)]);
        Until(() => got.Count == 2, a, b);
        // The call has arrived at B by now, and a sniffer queues a datagram before passing it on,
        // so the copy is sure to be in sniffB.
        Assert.Contains(sniffB.Seen, d => d.AsSpan().IndexOf(needle) >= 0);

        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void Stopping_the_services_tells_clients_why()
    {
        var services = EmbeddedServices.Start();
        var a = Connect(services.RoomPort, "A");
        (DisconnectCause, string)? seen = null;
        a.Disconnected += (cause, reason) => seen = (cause, reason);
        // Disposal is the act under test, so the services are not held in a using. The handler is
        // attached first, and the client learns the reason only when Until services it afterwards.
        services.Dispose();
        Until(() => seen is not null, a);
        Assert.Equal(DisconnectCause.ServerShutdown, seen!.Value.Item1);
        Assert.Contains("closing", seen.Value.Item2);
        Assert.Equal(ClientState.Disconnected, a.State);
        a.Dispose();
    }

    /// <summary>
    /// The first row is an address where nothing listens; its expected text stops at the colon
    /// because the port differs from run to run. The second uses the reserved .invalid domain,
    /// which does not resolve.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "no answer from 127.0.0.1:")]
    [InlineData("no-such-host.invalid", "the server name 'no-such-host.invalid' cannot be found")]
    public void A_server_that_cannot_be_reached_or_found_is_reported_with_its_address(string host, string says)
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // Closing the probe frees the port the system had just picked, leaving a number on which
        // nobody is expected to answer.
        probe.Dispose();
        var c = new RoomClient();
        c.Connect(new Kestrow.Net.Transport.UdpClientConnection(host, deadPort, maxConnectAttempts: 2), "test");
        (DisconnectCause Cause, string Reason)? seen = null;
        // Attached after Connect, so the failure has to surface during a later Service call; one
        // raised inside Connect would be missed and Until would time out.
        c.Disconnected += (x, reason) => seen = (x, reason);
        Until(() => seen is not null, c);
        Assert.Equal(DisconnectCause.ConnectFailed, seen!.Value.Cause);
        Assert.Contains(says, seen.Value.Reason);
        Assert.False(c.IsConnecting);
    }

    /// <summary>
    /// Keeps the connection's callbacks for the test to inspect. Closed stays null until the
    /// transport reports an end, which tells "nothing yet" from any cause.
    /// </summary>
    private sealed class Events : IConnectionEvents
    {
        public bool Connected;
        public (DisconnectCause Cause, string Reason)? Closed;
        public void OnTransportConnected() => Connected = true;
        public void OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel) { }
        public void OnTransportClosed(DisconnectCause cause, string reason) => Closed = (cause, reason);
    }

    [Fact]
    public void A_server_name_is_looked_up_without_holding_up_the_polls_and_its_answer_is_used()
    {
        using var services = EmbeddedServices.Start();
        // These two tasks stand in for name lookups and finish only when the test says so. The
        // first polls therefore meet unfinished lookups and must return at once; a poll that
        // waited for its task would hang here.
        var (slow, lost) = (new TaskCompletionSource<IPAddress[]>(), new TaskCompletionSource<IPAddress[]>());
        using var found = new UdpClientConnection("rooms.example", services.RoomPort, resolve: _ => slow.Task);
        using var missing = new UdpClientConnection("nowhere.example", services.RoomPort, resolve: _ => lost.Task);
        var (a, b) = (new Events(), new Events());
        found.Poll(a);
        missing.Poll(b);
        // Nothing is known yet, and nothing is reported.
        Assert.False(a.Connected || b.Connected);
        Assert.Null(a.Closed);
        Assert.Null(b.Closed);

        lost.SetException(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound));
        slow.SetResult([IPAddress.Loopback]);
        var deadline = Stopwatch.StartNew();
        // Running out of time just leaves the loop, and the assertions below then fail. Both links
        // are polled until each has its outcome, one connected and the other closed.
        while ((!a.Connected || b.Closed is null) && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            found.Poll(a);
            missing.Poll(b);
            Thread.Sleep(1);
        }
        Assert.True(a.Connected);
        Assert.Null(a.Closed);
        Assert.Equal(DisconnectCause.ConnectFailed, b.Closed!.Value.Cause);
        Assert.Contains("the server name 'nowhere.example' cannot be found", b.Closed.Value.Reason);
    }

    /// <summary>
    /// Long compared with the burst, whose 24 pauses of 2 ms add up to a nominal 48 ms, so the
    /// sends should fall within one tick or straddle two.
    /// </summary>
    private const int TickMs = 250;

    /// <summary>What arrives between two ticks leaves for each recipient in one datagram.</summary>
    [Fact]
    public void A_burst_sent_in_many_datagrams_reaches_a_room_mate_in_a_few_in_order_and_complete()
    {
        using var service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            TickInterval = TimeSpan.FromMilliseconds(TickMs),
            StatsInterval = TimeSpan.Zero,
        });
        service.Start();
        var (a, aLink) = ConnectWithLink(service.Port, "A");
        var (b, bLink) = ConnectWithLink(service.Port, "B");
        a.CreateRoom("burst");
        Until(() => a.InRoom, a, b);
        b.JoinRoom("burst");
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);

        var got = new List<(string Method, int N)>();
        b.RpcReceived += r => got.Add((r.Method, (int)r.Args[0]!));
        const int count = 24;
        // Read after both clients are in the room, so the packets of connecting and joining are
        // not counted.
        long sentBefore = aLink.PacketsSent, receivedBefore = bLink.PacketsReceived;
        // Every third call, from 0 to 21, goes by way of the server: 8 such calls among 16 direct
        // ones.
        for (int i = 0; i < count; i++)
        {
            // Reliable calls and a via-server call interleaved, each flushed in a datagram of its own.
            a.SendRpc(1_00001, i % 3 == 0 ? "ViaServer" : "Direct", i % 3 == 0 ? RpcTarget.AllViaServer : RpcTarget.Others, [i]);
            a.Service();
            Thread.Sleep(2); // spread over many short ticks, but well inside one long one
        }
        Assert.True(aLink.PacketsSent - sentBefore >= count, "the burst must leave the sender as separate datagrams");
        Until(() => got.Count == count, a, b);

        // Order must hold across both kinds: number 3 goes via the server and still has to arrive
        // between the direct calls 2 and 4.
        Assert.Equal(Enumerable.Range(0, count), got.Select(g => g.N));
        Assert.All(got, g => Assert.Equal(g.N % 3 == 0 ? "ViaServer" : "Direct", g.Method));
        // One tick, or two if the burst straddles one, plus the odd ping or acknowledgement.
        Assert.InRange(bLink.PacketsReceived - receivedBefore, 1, 8);

        a.Dispose();
        b.Dispose();
    }
}
