/*
 * Drives a room server through Rig and checks that it refuses what a client may not do, while the
 * other players see nothing of it. RawPeer writes message bodies by hand and so can send malformed
 * or misplaced ones; RoomClient players and a Recorder on one of them show what gets through. The
 * tests build a rig, act, let the traffic run, then compare error codes, log lines and room state.
 * What was sent has no visible effect until the rig runs or settles, so those calls cannot be
 * dropped or moved.
 */
using System.Numerics;
using System.Text;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

public class TrustTests
{
    /// <summary>
    /// Two RoomClients join first and the raw peer last, so the master is actor 1, the other client
    /// actor 2 and the raw peer actor 3; the rows of Forbidden depend on those numbers. The
    /// Recorder is made after the join has settled, so its log starts without it.
    /// </summary>
    private static (Rig Rig, RoomClient Master, RoomClient Other, RawPeer Raw, Recorder OtherLog) Setup()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var raw = new RawPeer(rig);
        raw.JoinRoom("arena");
        rig.Settle(() => c[1].CurrentRoom!.PlayerCount == 3);
        return (rig, c[0], c[1], raw, new Recorder(c[1]));
    }

    /// <summary>
    /// Keeps the whole body well formed, so a refusal comes from the id or the ownership flag and
    /// not from a misread. An actor's ids are its number times 100000 plus an index: 1_00005 is
    /// index 5 of actor 1.
    /// </summary>
    private static void Instantiate(WireWriter w, int viewId, bool roomOwned)
    {
        w.WriteVarInt(viewId);
        w.WriteString("Player");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteBool(roomOwned);
        w.WriteVarUInt(0);
    }

    /// <summary>
    /// The sender is actor 3 and not the master. So 1_00005 fails as actor 1's id, 3_00000 as index
    /// 0 of its own range, and 5000 as a room object, which is the master's to create. The
    /// truncated call ends after the method name, before its target byte.
    /// </summary>
    public static TheoryData<string, MsgType, Action<WireWriter>, ErrorCode> Forbidden => new()
    {
        { "kick by a non-master", MsgType.Kick, w => w.WriteVarInt(1), ErrorCode.NotAllowed },
        { "scene load by a non-master", MsgType.LoadScene, w => w.WriteString("Game"), ErrorCode.NotAllowed },
        { "object in another actor's range", MsgType.Instantiate, w => Instantiate(w, 1_00005, false), ErrorCode.NotAllowed },
        { "object id 0 of own range", MsgType.Instantiate, w => Instantiate(w, 3_00000, false), ErrorCode.NotAllowed },
        { "room-owned object by a non-master", MsgType.Instantiate, w => Instantiate(w, 5000, true), ErrorCode.NotAllowed },
        { "stream on another's object", MsgType.Stream, w => new StreamMsg(1_00001, 1000, []).WriteBody(w), ErrorCode.NotAllowed },
        { "stream on a room object by a non-master", MsgType.Stream, w => new StreamMsg(7, 1000, []).WriteBody(w), ErrorCode.NotAllowed },
        { "call with a bad target", MsgType.Rpc, w => { w.WriteVarInt(7); w.WriteString("Jumped"); w.WriteByte(9); w.WriteVarUInt(0); }, ErrorCode.InvalidArguments },
        { "truncated call", MsgType.Rpc, w => { w.WriteVarInt(7); w.WriteString("Jumped"); }, ErrorCode.Malformed },
        { "unknown message type", (MsgType)250, _ => { }, ErrorCode.Malformed },
        { "forged encrypted call", MsgType.EncryptedRpc, w => w.WriteBlock(new byte[40]), ErrorCode.Malformed },
        { "second hello", MsgType.Hello, w => { w.WriteVarUInt(1); w.WriteString("test"); w.WriteString("x"); w.WriteBlock([1]); }, ErrorCode.Malformed },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void Forbidden_messages_are_refused_and_never_relayed(string why, MsgType type, Action<WireWriter> body, ErrorCode expected)
    {
        var (rig, master, other, raw, otherLog) = Setup();
        raw.Send(type, body);
        // Compares the whole list, so a second error fails the test just as a wrong or missing one
        // does.
        Assert.Equal([expected], raw.Errors());
        rig.Run();
        // Error lines are tolerated here; any other line would mean that the refused message had
        // reached the other client.
        Assert.DoesNotContain(otherLog.Lines, l => !l.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(3, master.CurrentRoom!.PlayerCount);
        Assert.True(master.IsMasterClient, why);
        Assert.False(raw.Closed);
    }

    [Fact]
    public void Every_kind_of_message_a_client_sends_is_read_by_the_service()
    {
        var (_, _, _, raw, _) = Setup();
        // Empty bodies, so each is read and found short (or, with nothing to read, refused for being out of place).
        var kinds = Enum.GetValues<MsgType>().Where(t => t < MsgType.Welcome && t is not (MsgType.Hello or MsgType.LeaveRoom)).ToArray();
        // Hello and LeaveRoom are left out above: this peer has already said hello, and a leave
        // carries no body, so an empty one would be obeyed and change the answers to the kinds
        // after it.
        foreach (var kind in kinds) raw.Send(kind);
        raw.Errors();

        // A failed operation is rebuilt as "operation: reason", the same shape as an error's text,
        // so both can be compared by the name before the colon.
        var refusals = raw.Received.Where(m => m.Type is MsgType.Error or MsgType.OperationFailed).Select(m =>
        {
            var r = new WireReader(m.Body);
            if (m.Type == MsgType.OperationFailed)
                return WireMessage.TryRead(ref r, out OperationFailedMsg failed) ? $"{failed.Operation}: {failed.Reason}" : r.Error;
            return WireMessage.TryRead(ref r, out ErrorMsg error) ? error.Text : r.Error;
        }).ToList();
        // Names are compared in sending order, so each kind must draw exactly one refusal. A text
        // without a colon gives index -1, and the slice then throws, which fails the test too.
        Assert.Equal(kinds.Select(k => k.ToString()), refusals.Select(text => text![..text!.IndexOf(':')]));
        Assert.DoesNotContain(refusals, text => text!.Contains("unknown message type", StringComparison.Ordinal));
        Assert.Equal(kinds.Length - 1, refusals.Count(text => text!.Contains("truncated", StringComparison.Ordinal)));
    }

    [Fact]
    public void Master_may_create_and_stream_room_objects_and_destroy_them()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var log = new Recorder(c[1]);
        int bot = c[0].InstantiateRoomObject("Player", default, Quaternion.Identity, [0]);
        // Room object ids stay below 100000, where actor 1's range begins. A refused creation
        // returns 0 instead of an id.
        Assert.InRange(bot, 1000, 99_999);
        Assert.Equal(0, c[1].InstantiateRoomObject("Player", default, Quaternion.Identity));
        rig.Run();
        Assert.True(c[0].SendStream(bot, [Vector2.One]));
        Assert.False(c[1].Destroy(bot));
        rig.Run();
        Assert.True(c[0].Destroy(bot));
        rig.Run();
        // Matching the full log also shows that the second client's refused creation and
        // destruction left no trace in it. The runs in between deliver each step before the next
        // is taken.
        Assert.Equal([$"new:Player#{bot}owner0", $"stream:{bot}", $"destroy:{bot}"], log.Lines);
    }

    [Fact]
    public void A_room_object_made_after_one_is_destroyed_does_not_take_its_id()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        int first = c[0].InstantiateRoomObject("Player", default, Quaternion.Identity, [0]);
        rig.Run();
        Assert.True(c[0].Destroy(first));
        rig.Run();
        // A call or stream still on its way to the destroyed object must not land on the new one.
        int second = c[0].InstantiateRoomObject("Player", default, Quaternion.Identity, [0]);
        // A refused creation would return 0, which also differs from the first id, so that case is
        // ruled out first.
        Assert.NotEqual(0, second);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Outside_a_room_a_late_stream_is_dropped_quietly_but_a_call_is_refused()
    {
        var rig = new Rig();
        var raw = new RawPeer(rig);
        raw.Send(new StreamMsg(100001, 1000, EncodedValues.Encode(1)), NetChannel.Unreliable);
        Assert.Empty(raw.Errors());
        Assert.False(raw.Closed);

        raw.Send(MsgType.Rpc, w =>
        {
            w.WriteVarInt(7);
            w.WriteString("Jumped");
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarUInt(0);
        });
        Assert.Equal([ErrorCode.NotInRoom], raw.Errors());
    }

    [Fact]
    public void A_broken_frame_disconnects_with_a_reason()
    {
        var rig = new Rig();
        var raw = new RawPeer(rig);
        // A frame is a run of messages, each behind a two-byte length. This length announces more
        // than the one byte that follows, so the frame cannot be split up and the connection ends,
        // whereas a bad message in a sound frame only draws an error.
        raw.SendFrame([5, 0, 1]);
        raw.Errors();
        Assert.True(raw.Closed);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.CloseCause);
        Assert.Contains("malformed frame", raw.CloseReason);
    }

    [Fact]
    public void Flooding_is_rate_limited()
    {
        var rig = new Rig(options: new RoomServerOptions { MessagesPerSecond = 50, MessageBurst = 20 });
        rig.Room(1);
        var raw = new RawPeer(rig);
        raw.JoinRoom("arena");
        // All 100 calls go out in one frame and meet the limiter together. The burst of 20 lets
        // about that many through, and 50 per second allows one more for every 20 ms that pass,
        // hence a range and not an exact count.
        var frame = new FrameBuilder();
        for (int i = 0; i < 100; i++)
        {
            var w = frame.BeginMessage(MsgType.Rpc);
            w.WriteVarInt(7);
            w.WriteString("Jumped");
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarUInt(0);
            frame.EndMessage();
        }
        var log = new Recorder(rig.Hub.Clients[0]);
        raw.SendFrame(frame.Span);
        // Errors must carry the traffic as well as return the codes, because the other client's
        // log is counted right after it with no other run of the rig.
        Assert.Contains(ErrorCode.RateLimited, raw.Errors());
        Assert.InRange(log.Starting("rpc:").Count(), 15, 25);
    }

    [Fact]
    public void Silent_connections_are_dropped()
    {
        var rig = new Rig(options: new RoomServerOptions { HelloTimeout = 2 });
        var conn = rig.Hub.Network.Connect();
        // The connection sends no hello, and the run lasts twice the timeout. The rig has no other
        // client, so the session count must come down to zero.
        rig.Run(4);
        Assert.Equal(0, rig.Hub.Server.Stats.Sessions);
        conn.Dispose();
    }

    [Fact]
    public void Random_and_mutated_messages_never_crash_the_server_or_disturb_another_room()
    {
        // The limits are out of reach, so throttling and strikes do not stop the noise before it
        // gets to the message readers.
        var rig = new Rig(options: new RoomServerOptions { MessagesPerSecond = 1e6, MessageBurst = 1e6, MaxStrikes = int.MaxValue });
        // A healthy room the noise must not touch.
        var healthy = rig.Room(2, new RoomOptions { MaxPlayers = 2 }, name: "healthy");
        int view = healthy[0].Instantiate("Player", default, Quaternion.Identity);
        var received = new List<int>();
        healthy[1].RpcReceived += r => received.Add((int)r.Args[0]!);

        // Valid messages the fuzzer mutates.
        var samples = new List<byte[]>();
        // Stores the type byte and body without the length prefix, which the round loop adds when
        // it packs messages into a frame.
        void Sample(MsgType t, Action<WireWriter> body)
        {
            var w = new WireWriter();
            w.WriteByte((byte)t);
            body(w);
            samples.Add(w.ToArray());
        }
        Sample(MsgType.CreateRoom, w =>
        {
            new CreateRoomMsg(new RoomRequest("noise", 4, true, true, true, new PropertyTable { { "map", 1 } }, ["map"], null)).WriteBody(w);
        });
        Sample(MsgType.SetRoomProps, w => ValueCodec.WriteTable(w, new PropertyTable { { "a", new[] { 1, 2 } }, { "b", "x" } }));
        Sample(MsgType.SetPlayerProps, w => { w.WriteVarInt(1); ValueCodec.WriteTable(w, new PropertyTable { { "kills", 1 } }); });
        Sample(MsgType.Rpc, w => { w.WriteVarInt(1_00001); w.WriteString("Hurt"); w.WriteByte(2); ValueCodec.WriteArray(w, ["P", 1, true]); });
        Sample(MsgType.Instantiate, w => Instantiate(w, 1_00002, false));
        Sample(MsgType.Destroy, w => w.WriteVarInt(1_00001));
        Sample(MsgType.Stream, w => new StreamMsg(1_00001, 2000, EncodedValues.Encode(Vector2.One, true)).WriteBody(w));
        Sample(MsgType.JoinRandom, w => { ValueCodec.WriteTable(w, new PropertyTable()); w.WriteByte(0); });
        Sample(MsgType.SetRoomFlags, w => w.WriteByte(3));
        Sample(MsgType.Kick, w => w.WriteVarInt(2));
        Sample(MsgType.LeaveRoom, _ => { });
        Sample(MsgType.LoadScene, w => w.WriteString("Game"));

        // The fixed seed repeats the same choices on every run, so a failing round can be
        // reproduced.
        var rng = new Random(11);
        var peers = Enumerable.Range(0, 4).Select(i => new RawPeer(rig, $"Noise{i}")).ToList();
        for (int round = 0; round < 400; round++)
        {
            var frame = new WireWriter();
            int messages = rng.Next(1, 6);
            for (int m = 0; m < messages; m++)
            {
                byte[] msg;
                // Four equal chances: random bytes, a sample with one to three bytes overwritten,
                // a sample cut short, or an untouched one. Overwriting works on a clone because
                // later rounds use the samples again.
                switch (rng.Next(4))
                {
                    case 0:
                        msg = new byte[rng.Next(1, 40)];
                        rng.NextBytes(msg);
                        break;
                    case 1:
                        msg = (byte[])samples[rng.Next(samples.Count)].Clone();
                        for (int k = rng.Next(1, 4); k > 0; k--) msg[rng.Next(msg.Length)] = (byte)rng.Next(256);
                        break;
                    case 2:
                        var s = samples[rng.Next(samples.Count)];
                        msg = s[..rng.Next(1, s.Length + 1)];
                        break;
                    default:
                        msg = samples[rng.Next(samples.Count)];
                        break;
                }
                frame.WriteUInt16((ushort)msg.Length);
                frame.WriteBytes(msg);
            }
            var bytes = frame.ToArray();
            // One frame in ten on average is cut at any point, even to nothing, which breaks the
            // framing and not just a message.
            if (rng.Next(10) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            var peer = peers[rng.Next(peers.Count)];
            // The index on the left is evaluated before the assignment on the right, so IndexOf
            // still finds the closed peer and the new one takes its slot.
            if (peer.Closed) peers[peers.IndexOf(peer)] = peer = new RawPeer(rig, $"Noise{round}");
            peer.SendFrame(bytes, rng.Next(5) == 0 ? NetChannel.Unreliable : NetChannel.Reliable);
            foreach (var p in peers) p.Poll();

            // One numbered call per round, so a lost, repeated or reordered call shows in the
            // final comparison with 0 to 399.
            healthy[0].SendRpc(view, "Tick", RpcTarget.Others, [round]);
            rig.Hub.Step();
        }
        rig.Run(1);

        Assert.Equal(Enumerable.Range(0, 400), received);
        Assert.Equal(2, healthy[1].CurrentRoom!.PlayerCount);
        Assert.True(healthy[0].IsMasterClient);
        // Without this the test could pass because the noise was not reaching the server's checks
        // at all.
        Assert.True(rig.Hub.Server.Stats.Rejected > 100);
    }

    [Fact]
    public void An_encrypted_call_never_shows_its_plaintext_on_the_wire()
    {
        var rig = new Rig();
        var c = rig.Room(3);
        var wire = new List<byte[]>();
        rig.Hub.Network.Tap = (bytes, _, _) => wire.Add(bytes.ToArray());
        var got = c.Select(_ => new List<RpcCall>()).ToArray();
        // The handlers would share the loop variable i, which is 3 by the time calls arrive and
        // past the end of got, so each captures its own k.
        for (int i = 0; i < 3; i++) { int k = i; c[i].RpcReceived += r => got[k].Add(r); }

        const string secret = "aim-at-the-flag-9731";
        c[0].SendRpc(1_00001, "Shoot", RpcTarget.All, [secret, new Vector3(4, 5, 0)], encrypted: true);
        rig.Run();

        foreach (var g in got)
        {
            var call = Assert.Single(g);
            Assert.Equal(secret, call.Args[0]);
            Assert.True(call.Encrypted);
        }
        Assert.NotEmpty(wire);
        var needle = Encoding.UTF8.GetBytes(secret);
        var methodNeedle = Encoding.UTF8.GetBytes("Shoot");
        // Must come before the plain call below, since wire goes on collecting and that call puts
        // the secret into it.
        Assert.DoesNotContain(wire, w => w.AsSpan().IndexOf(needle) >= 0 || w.AsSpan().IndexOf(methodNeedle) >= 0);

        // The same call unencrypted does show, so the search above can find what it looks for.
        c[0].SendRpc(1_00001, "Shoot", RpcTarget.All, [secret], encrypted: false);
        rig.Run();
        Assert.Contains(wire, w => w.AsSpan().IndexOf(needle) >= 0);
    }
}
