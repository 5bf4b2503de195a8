using System.Collections.Concurrent;
using System.Numerics;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Loadgen;

/// <summary>A player on the room service, through the real client.</summary>
internal sealed class RoomLoadClient : LoadClient
{
    private readonly RoomClient _client;
    private UdpClientConnection _connection;
    // A character's stream, encoded as the game encodes it: position, aim point, walking, falling, run axis.
    private readonly StreamValues _stream = new();
    // Our network time less the shared clock, as of our last send: receivers turn our stamps back into send times with it.
    private double _clockOffset;
    private int _view;
    private int _kills;

    public RoomLoadClient(int index, int room, LoadPlan plan, string host, int port) : base(index, room, plan)
    {
        _client = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = $"load{index}" };
        _connection = new UdpClientConnection(host, port);
        // Followed to the room's core or node; a redirect without a host means another port of this one.
        _client.Connect(_connection, "loadgen", (h, p) =>
        {
            _socket = null;
            return _connection = new UdpClientConnection(h.Length > 0 ? h : host, p);
        });
        _client.StreamReceived += p =>
        {
            // The packet's own stamp is the sender's network time; every sender shares our clock, so its
            // offset makes the stamp an exact send time without a send time of our own in the payload.
            if (!Measuring || !Senders.TryGetValue((Room, p.SenderActor), out var sender)) return;
            Stats.Received++;
            Stats.StreamLatency.Add(Clock.Now - (p.Timestamp - Volatile.Read(ref sender._clockOffset)));
        };
        _client.RpcReceived += r =>
        {
            if (!Measuring || r.SenderActor == _client.LocalPlayer.ActorNumber && r.Method != "Echo") return;
            Stats.Received++;
            if (r.Method == "Echo" && r.SenderActor == _client.LocalPlayer.ActorNumber && r.Args[0] is double sent)
                Stats.RoundTrip.Add(Clock.Now - sent);
        };
        _client.PlayerPropertiesChanged += (p, _) => { if (Measuring && !p.IsLocal) Stats.Received++; };
        _client.ErrorReceived += (_, _) => Stats.Errors++;
        _client.Disconnected += (_, _) => Stats.Errors++;
        _client.JoinRoomFailed += (_, _) => Stats.Errors++;
        _client.CreateRoomFailed += (_, _) => Stats.Errors++;
    }

    public static volatile bool Measuring;

    public RoomClient Client => _client;
    public override bool Ready => _client.InRoom && _view != 0 && _client.IsClockSynchronised;
    // The counters of the connection in use: the one it had before a redirect is gone with what it counted.
    public override long BytesSent => _connection.BytesSent;
    public override long BytesReceived => _connection.BytesReceived;
    public override long PacketsSent => _connection.PacketsSent;
    public override long PacketsReceived => _connection.PacketsReceived;
    public override System.Net.Sockets.Socket Socket => _socket ??= SocketOf.Field(_connection, "_net");
    private System.Net.Sockets.Socket? _socket;

    /// <summary>Room names start with this; loads on several nodes of one cluster need one each, as names span the cluster.</summary>
    public static string RoomPrefix = "load";

    public string RoomName => $"{RoomPrefix}-{Room}";

    public void EnterRoom(bool create, int maxPlayers)
    {
        if (create) _client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = (byte)Math.Min(255, maxPlayers) });
        else _client.JoinRoom(RoomName);
    }

    public void CreateView() => _view = _client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);

    public override void Poll() => _client.Service();

    /// <summary>The load's clients by room and actor, for the clock offsets their stream stamps need.</summary>
    private static readonly ConcurrentDictionary<(int Room, int Actor), RoomLoadClient> Senders = new();

    protected override void SendStream(double now)
    {
        // Runs back and forth across a map-sized floor, hops, and sweeps its aim around itself.
        double phase = now * 0.7 + Index;
        float run = (float)Math.Cos(phase);
        var position = new Vector2((float)(20 * Math.Sin(phase)), (float)(3 + 2 * Math.Abs(Math.Sin(now * 2.3 + Index))));
        var aim = position + 6 * new Vector2((float)Math.Cos(now * 1.3 + Index), (float)Math.Sin(now * 1.3 + Index));
        _stream.Clear();
        _stream.AddPoint(position);
        _stream.AddPoint(aim);
        _stream.Add(Math.Abs(run) > 0.2);
        _stream.Add(Math.Sin(2 * (now * 2.3 + Index)) < 0);
        _stream.AddAxis(Math.Abs(run) > 0.2 ? MathF.Sign(run) : 0);
        Volatile.Write(ref _clockOffset, _client.ServerTime - Clock.Now);
        Senders[(Room, _client.LocalPlayer.ActorNumber)] = this;
        _client.SendStream(_view, _stream);
    }

    protected override void SendRpc(double now, bool echo) =>
        _client.SendRpc(_view, echo ? "Echo" : "Emote", echo ? RpcTarget.AllViaServer : RpcTarget.Others, [Clock.Now, Index]);

    protected override void SendProperty(double now) =>
        _client.SetPlayerProperties(_client.LocalPlayer.ActorNumber, new PropertyTable { { "kills", ++_kills } });

    public override void Stop()
    {
        Senders.TryRemove((Room, _client.LocalPlayer.ActorNumber), out _);
        _client.Disconnect();
        _client.Service();
        _client.Dispose();
    }
}
