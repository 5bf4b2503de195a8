using Kestrow.Net;
using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Tests.Fuzz;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// Hostile traffic for the room service, made from real traffic: the messages clients sent in a match,
/// replayed and mutated field-aware (view ids moved into the sender's own range, varints set to edge
/// values, lengths lied about, messages cut, grown, spliced, retyped or sent on the wrong channel) by
/// sessions that are members of live rooms of their own, plus strangers that never got that far.
/// </summary>
internal sealed class RoomFuzzer
{
    /// <summary>One message as a client sent it (type byte first) and the channel it took.</summary>
    public readonly record struct Captured(byte[] Message, NetChannel Channel);

    public long DatagramsSent { get; private set; }

    /// <summary>Of those, the ones sent by members of a room (the rest came from strangers).</summary>
    public long FromMembers { get; private set; }
    public long SessionsClosed { get; private set; }

    /// <summary>Sessions the server closed because handling their message faulted inside it.</summary>
    public long Crashes { get; private set; }
    public readonly List<string> CrashReasons = [];

    private readonly InMemoryNetwork _net;
    private readonly string _version;
    private readonly Random _rng;
    private readonly MessageMutator _mutator;
    private readonly List<Captured> _corpus;
    private readonly List<Hostile> _members = [];
    private readonly List<Hostile> _strangers = [];
    private bool _left;

    /// <param name="rooms">Live rooms of hostile members, each with <paramref name="perRoom"/> of them.</param>
    public RoomFuzzer(InMemoryNetwork net, string version, IReadOnlyList<Captured> corpus, int seed, int rooms, int perRoom, int strangers)
    {
        if (corpus.Count == 0) throw new ArgumentException("nothing was captured to mutate", nameof(corpus));
        _net = net;
        _version = version;
        _corpus = corpus.ToList();
        _rng = new Random(seed);
        _mutator = new MessageMutator(_rng, _corpus.Select(c => c.Message).ToList(), EdgeInts);
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < perRoom; i++)
                _members.Add(new Hostile(this, $"fuzz-{seed}-{r}", creates: i == 0));
        for (int i = 0; i < strangers; i++) _strangers.Add(new Hostile(this, room: null, creates: false));
    }

    /// <summary>Splits captured frames (client to server) into their messages.</summary>
    public static void Capture(List<Captured> into, ReadOnlySpan<byte> frame, NetChannel channel)
    {
        var r = new WireReader(frame);
        while (FrameBuilder.Next(ref r, out var message))
        {
            var type = (MsgType)message[0];
            // Handshake and leaving are what a session does once; the rest is what it does in a room.
            if (type is MsgType.Hello or MsgType.LeaveRoom) continue;
            into.Add(new Captured(message.ToArray(), channel));
        }
    }

    /// <summary>
    /// One round: every member in its room sends <paramref name="perMember"/> datagrams, and
    /// <paramref name="strangerDatagrams"/> go out from strangers; closed sessions come back.
    /// </summary>
    public void Round(int perMember, int strangerDatagrams)
    {
        if (_left) return;
        foreach (var h in _members)
        {
            h.Poll();
            if (!h.InRoom) continue;
            for (int i = 0; i < perMember; i++) h.Send(Datagram(h.Actor));
            FromMembers += perMember;
        }
        for (int i = 0; i < strangerDatagrams && _strangers.Count > 0; i++)
        {
            var h = _strangers[_rng.Next(_strangers.Count)];
            h.Poll();
            if (h.Open) h.Send(Datagram(actor: 1));
        }
    }

    /// <summary>Everyone hostile disconnects, for good.</summary>
    public void Leave()
    {
        _left = true;
        foreach (var h in _members.Concat(_strangers)) h.Dispose();
    }

    // ---- mutation ---------------------------------------------------------------------------

    private (byte[] Frame, NetChannel Channel) Datagram(int actor)
    {
        var frame = new WireWriter(256);
        int count = _rng.Next(1, 5);
        var channel = NetChannel.Reliable;
        for (int i = 0; i < count; i++)
        {
            var pick = _corpus[_rng.Next(_corpus.Count)];
            channel = pick.Channel;
            byte[] message = Restamp(pick.Message, actor);
            if (_rng.Next(10) < 7) message = _mutator.Mutate(message);
            _mutator.AppendFramed(frame, message);
        }
        if (_rng.Next(20) == 0) channel = channel == NetChannel.Reliable ? NetChannel.Unreliable : NetChannel.Reliable;
        var bytes = frame.ToArray();
        // Unreliable datagrams the transport could not carry never reach a server.
        if (channel == NetChannel.Unreliable && bytes.Length > _net.MaxUnreliableFrame) bytes = bytes[.._net.MaxUnreliableFrame];
        return (bytes, channel);
    }

    /// <summary>Moves the message's view id (or target actor) into <paramref name="actor"/>'s range, as a member would send it.</summary>
    private static byte[] Restamp(byte[] message, int actor)
    {
        var type = (MsgType)message[0];
        if (type is not (MsgType.Rpc or MsgType.Instantiate or MsgType.Destroy or MsgType.Stream or MsgType.SetPlayerProps)) return message;
        var r = new WireReader(message.AsSpan(1));
        int first = r.ReadVarInt();
        if (!r.Ok) return message;
        int rest = 1 + r.Position;
        int stamped = type == MsgType.SetPlayerProps ? actor
            : first <= Protocol.MaxSceneViewId || first < Protocol.ViewIdsPerActor ? first
            : actor * Protocol.ViewIdsPerActor + first % Protocol.ViewIdsPerActor;
        var w = new WireWriter(message.Length + 4);
        w.WriteByte(message[0]);
        w.WriteVarInt(stamped);
        w.WriteBytes(message.AsSpan(rest));
        return w.ToArray();
    }

    private static readonly int[] EdgeInts = [0, -1, 1, int.MaxValue, int.MinValue, Protocol.ViewIdsPerActor, Protocol.MaxSceneViewId, 65_535, 4096];

    // ---- hostile sessions -------------------------------------------------------------------

    /// <summary>A session that speaks just enough of the protocol to get into a room, then misbehaves.</summary>
    private sealed class Hostile : IConnectionEvents, IDisposable
    {
        private readonly RoomFuzzer _f;
        private readonly string? _room;
        private bool _creates;
        private IClientConnection? _conn;
        private bool _connected, _welcomed, _asked;

        public int Actor { get; private set; }
        public bool InRoom => Actor > 0;
        public bool Open => _connected && _conn is not null;

        public Hostile(RoomFuzzer f, string? room, bool creates)
        {
            _f = f;
            _room = room;
            _creates = creates;
        }

        public void Poll()
        {
            if (_conn is null) Reconnect();
            _conn!.Poll(this);
            if (_conn is null || !_welcomed || _asked || _room is null) return;
            _asked = true;
            // The first of a room creates it; the others, and anyone back after a close, join it.
            var frame = new FrameBuilder();
            if (_creates)
                frame.Add(new CreateRoomMsg(new RoomRequest(_room, 16, false, true, true, new PropertyTable { { "isInMatchmaking", false } }, [], null)));
            else
                frame.Add(new JoinRoomMsg(_room));
            _conn.Send(frame.Span, NetChannel.Reliable);
        }

        private void Reconnect()
        {
            _conn = _f._net.Connect();
            _connected = _welcomed = _asked = false;
            Actor = 0;
        }

        public void Send((byte[] Frame, NetChannel Channel) datagram)
        {
            if (_conn is null) return;
            _conn.Send(datagram.Frame, datagram.Channel);
            _f.DatagramsSent++;
        }

        void IConnectionEvents.OnTransportConnected()
        {
            _connected = true;
            if (_room is null && _f._rng.Next(2) == 0) return; // some strangers never even say hello
            using var key = SessionCrypto.CreateKeyPair();
            var frame = new FrameBuilder();
            frame.Add(new HelloMsg(Protocol.Version, _f._version, "Fuzz", SessionCrypto.ExportPublicKey(key)));
            _conn!.Send(frame.Span, NetChannel.Reliable);
        }

        void IConnectionEvents.OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            var r = new WireReader(frame);
            while (FrameBuilder.Next(ref r, out var message))
            {
                switch ((MsgType)message[0])
                {
                    case MsgType.Welcome:
                        _welcomed = true;
                        break;
                    case MsgType.Joined:
                    {
                        var j = new WireReader(message[1..]);
                        if (WireMessage.TryRead(ref j, out JoinedMsg joined)) Actor = joined.Actor;
                        break;
                    }
                    case MsgType.Left:
                        Actor = 0;
                        _asked = false;
                        break;
                    case MsgType.OperationFailed when !InRoom:
                        // The room is gone or there already: the next try does the other.
                        _asked = false;
                        _creates = !_creates;
                        break;
                }
            }
        }

        void IConnectionEvents.OnTransportClosed(DisconnectCause cause, string reason)
        {
            _f.SessionsClosed++;
            if (reason.Contains("could not handle", StringComparison.Ordinal) || reason.Contains("could not send", StringComparison.Ordinal))
            {
                _f.Crashes++;
                if (_f.CrashReasons.Count < 10) _f.CrashReasons.Add(reason);
            }
            _conn = null;
            Actor = 0;
        }

        public void Dispose()
        {
            _conn?.Dispose();
            _conn = null;
        }
    }
}
