// The baseline the room service is measured against: a relay written straight on LiteNetLib that
// forwards every message to each room-mate the moment it arrives. Same loop shape as the room
// service (manual mode, one thread, PollEvents then ManualUpdate, sleep to the tick), so the only
// difference measured is per-message forwarding versus one batched frame per recipient per tick.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

int port = 5060;
double tickMs = 1;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--port") port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--tick-ms") tickMs = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}

var relay = new NaiveRelay();
var net = new NetManager(relay) { ChannelsCount = 2, AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false };
relay.Net = net;
if (!net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port))
{
    Console.Error.WriteLine($"cannot listen on UDP port {port}");
    return 1;
}
Console.WriteLine($"naive relay on UDP {port}, tick {tickMs} ms");
var stop = false;
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
var clock = Stopwatch.StartNew();
var stats = Stopwatch.StartNew();
double last = 0;
long lastForwarded = 0;
var lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
while (!stop)
{
    double start = clock.Elapsed.TotalMilliseconds;
    net.PollEvents();
    net.ManualUpdate((float)(start - last));
    last = start;
    if (stats.Elapsed.TotalSeconds >= 10)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double secs = stats.Elapsed.TotalSeconds;
        Console.WriteLine($"{net.ConnectedPeersCount} peers, {(relay.Forwarded - lastForwarded) / secs:F0} forwarded msg/s, cpu {100 * (cpu - lastCpu).TotalSeconds / secs:F1}%");
        lastForwarded = relay.Forwarded;
        lastCpu = cpu;
        stats.Restart();
    }
    double wait = tickMs - (clock.Elapsed.TotalMilliseconds - start);
    if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
}
net.Stop();
return 0;

internal sealed class NaiveRelay : INetEventListener
{
    private readonly Dictionary<int, List<NetPeer>> _rooms = [];
    public NetManager Net = null!;
    public long Forwarded;

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (request.Data.GetString() != "kestrow-naive" || !request.Data.TryGetInt(out int room))
        {
            request.Reject();
            return;
        }
        // Accept raises the connected event before it returns, so the peer cannot carry its room
        // there yet; it joins its room here instead.
        var peer = request.Accept();
        peer.Tag = room;
        if (!_rooms.TryGetValue(room, out var list)) _rooms[room] = list = [];
        list.Add(peer);
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int room && _rooms.TryGetValue(room, out var list)) list.Remove(peer);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int room || !_rooms.TryGetValue(room, out var mates)) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty) return;
        bool toSelf = data[0] == 3;
        foreach (var mate in mates)
        {
            if (mate == peer && !toSelf) continue;
            mate.Send(data, channelNumber, deliveryMethod);
            Forwarded++;
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
