using System.Diagnostics;
using System.Numerics;
using System.Text;
using Kestrow.Net;
using Kestrow.Server.Hosting;

namespace Kestrow.Server.Tests;

public class UdpTests
{
    private static void Until(Func<bool> condition, params RoomClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "condition not reached over UDP");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private static RoomClient Connect(int port, string nick)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        Assert.True(c.ConnectUdp("127.0.0.1", port, "test"));
        Until(() => c.IsConnectedAndReady, c);
        return c;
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
        Assert.InRange(Math.Abs(a.ServerTime - b.ServerTime), 0, 0.005);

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
        services.Dispose();
        Until(() => seen is not null, a);
        Assert.Equal(DisconnectCause.ServerShutdown, seen!.Value.Item1);
        Assert.Contains("closing", seen.Value.Item2);
        Assert.Equal(ClientState.Disconnected, a.State);
        a.Dispose();
    }

    [Fact]
    public void Connecting_to_a_port_with_no_server_reports_a_failure()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        var c = new RoomClient();
        c.Connect(new Kestrow.Net.Transport.UdpClientConnection("127.0.0.1", deadPort, maxConnectAttempts: 2), "test");
        DisconnectCause? cause = null;
        c.Disconnected += (x, _) => cause = x;
        Until(() => cause is not null, c);
        Assert.Contains(cause, new DisconnectCause?[] { DisconnectCause.ConnectFailed, DisconnectCause.Rejected, DisconnectCause.TransportClosed });
        Assert.False(c.IsConnecting);
    }
}
