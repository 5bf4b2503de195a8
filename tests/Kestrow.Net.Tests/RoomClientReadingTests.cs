/*
 * Drives a RoomClient against ScriptedServer, an in-process connection that handles the handshake
 * itself and otherwise delivers what a test queues. Connect and Join bring the client to a known
 * state, then a test queues messages and calls Service, which makes the client poll them. Event
 * handlers write to a list of strings, so the outcome and its order can be compared at once. One
 * test sends single messages, whole or damaged; the other walks through a full session using every
 * message kind the service has.
 */
using System.Security.Cryptography;
using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

/// <summary>What the room client does with what a server sends it, whole or broken.</summary>
public class RoomClientReadingTests
{
    /// <summary>
    /// The last value is the notice expected when the message is applied, or null when it must be
    /// refused. The damaged rows have one byte too many, one too few, or a forbidden character in a
    /// name.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Messages => new()
    {
        { "a scene load", () => WireMessage.ToBytes(new LoadSceneEventMsg("Game")), "scene:Game" },
        { "a scene load with a byte after it", () => [.. WireMessage.ToBytes(new LoadSceneEventMsg("Game")), 0], null },
        { "a stream packet", () => WireMessage.ToBytes(new StreamEventMsg(2, 2_00001, 5_000, EncodedValues.Encode(1, 2f))), "stream:200001[1,2]" },
        { "a stream packet cut short", () => WireMessage.ToBytes(new StreamEventMsg(2, 2_00001, 5_000, EncodedValues.Encode(1, 2f)))[..^1], null },
        { "a joiner", () => WireMessage.ToBytes(new PlayerJoinedMsg(new PlayerEntry(2, "Bo", new PropertyTable()))), "entered:Bo" },
        { "a joiner whose name holds a control character", () => WireMessage.ToBytes(new PlayerJoinedMsg(new PlayerEntry(2, "B\u0007o", new PropertyTable()))), null },
        { "room flags with a byte after them", () => [.. WireMessage.ToBytes(new RoomFlagsChangedMsg(false, false)), 1], null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_is_applied_whole_or_reported_unreadable_and_left_alone(string what, Func<byte[]> message, string? applied)
    {
        using var server = new ScriptedServer();
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, new VirtualClock());
        var seen = new List<string>();
        client.SceneLoadRequested += s => seen.Add($"scene:{s}");
        client.StreamReceived += p => seen.Add($"stream:{p.ViewId}[{string.Join(",", p.Values)}]");
        client.PlayerEntered += p => seen.Add($"entered:{p.NickName}");
        client.ErrorReceived += (code, text) => seen.Add($"{code}:{text}");
        Connect(client, server);
        Join(client, server);

        // The message goes out after joining, so there is room state that a half-applied message
        // could disturb.
        server.QueueRaw(message());
        client.Service();

        if (applied is not null)
        {
            Assert.Equal([applied], seen);
            return;
        }
        // Single also proves that no other recorded event was raised beside the error.
        var reported = Assert.Single(seen);
        Assert.StartsWith("Malformed:unreadable ", reported);
        // These values would show a partly applied message: the flags row would close the room,
        // and the joiner row would raise the count to 2.
        Assert.True(client.CurrentRoom!.IsOpen, what);
        Assert.Equal(1, client.CurrentRoom.PlayerCount);
    }

    private static void Connect(RoomClient client, ScriptedServer server)
    {
        client.Connect(server, "0.1");
        client.Service(); // hello out, welcome back
        client.Service(); // ping out, pong back
    }

    /// <summary>Into the room "arena" as actor 1, alone.</summary>
    private static void Join(RoomClient client, ScriptedServer server)
    {
        // The request has to come before the queued reply, because the server does not answer it
        // by itself. The reply lists Ann as the sole player, with actor number 1.
        Assert.True(client.JoinRoom("arena"));
        server.Queue(new JoinedMsg("arena", 1, 4, true, true, true, [], new PropertyTable(), 1, [new PlayerEntry(1, "Ann", new PropertyTable())], ""));
        client.Service();
        Assert.True(client.InRoom);
    }

    [Fact]
    public void The_client_acts_on_every_message_the_service_sends()
    {
        using var server = new ScriptedServer();
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, new VirtualClock());
        var seen = new List<string>();
        client.JoinedLobby += () => seen.Add("lobby");
        client.RoomListUpdated += l => seen.Add($"list:{string.Join(",", l.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}"))}");
        client.JoinRoomFailed += (code, text) => seen.Add($"join failed:{code}:{text}");
        client.JoinedRoom += () => seen.Add($"joined:{client.CurrentRoom!.Name} as {client.LocalPlayer.ActorNumber}");
        client.PlayerEntered += p => seen.Add($"entered:{p.ActorNumber} {p.NickName}");
        client.PlayerLeft += p => seen.Add($"player left:{p.NickName}");
        client.MasterClientSwitched += p => seen.Add($"master:{p.ActorNumber}");
        client.RoomPropertiesChanged += t => seen.Add($"room:{t}");
        client.PlayerPropertiesChanged += (p, t) => seen.Add($"player {p.ActorNumber}:{t}");
        client.RpcReceived += c => seen.Add($"call:{c.Method}({string.Join(",", c.Args)}) on {c.ViewId} from {c.SenderActor}{(c.Encrypted ? " sealed" : "")}");
        client.Instantiated += i => seen.Add($"new:{i.Template} {i.ViewId} of {i.OwnerActor} [{string.Join(",", i.Data)}]");
        client.Destroyed += v => seen.Add($"gone:{v}");
        client.StreamReceived += p => seen.Add($"stream:{p.ViewId} from {p.SenderActor} [{string.Join(",", p.Values)}]");
        client.SceneLoadRequested += scene => seen.Add($"scene:{scene}");
        client.ErrorReceived += (code, text) => seen.Add($"error:{code}:{text}");
        client.LeftRoom += cause => seen.Add($"left:{cause}");

        Connect(client, server);
        // The pong received during Connect is what synchronises the clock.
        Assert.True(client.IsClockSynchronised);
        server.Queue(new ChatTicketMsg("Ann", [7, 7, 7]));
        client.Service();
        // The ticket raises none of the recorded events, so it is checked through the client's
        // properties.
        Assert.Equal("Ann", client.ChatUserId);
        Assert.Equal([7, 7, 7], client.ChatTicket);

        Assert.True(client.JoinLobby());
        server.Queue(new LobbyJoinedMsg());
        server.Queue(new RoomListMsg([new RoomListing("arena", 1, 4, true, new PropertyTable())]));
        client.Service();
        Assert.True(client.JoinRoom("arena"));
        // A refused join must leave the client able to try again, which the next JoinRoom call
        // confirms.
        server.Queue(new OperationFailedMsg(MsgType.JoinRoom, ErrorCode.RoomFull, "room 'arena' is full"));
        client.Service();
        Assert.True(client.JoinRoom("arena"));
        // The redirect cannot be followed over this connection, so the client is expected to
        // report it as a failed join.
        server.Queue(new RedirectMsg(MsgType.JoinRoom, false, "10.0.0.2:5055", "arena", [1, 2, 3]));
        client.Service();
        client.Service();
        Join(client, server);

        // From here to the error message, each message gets a frame of its own, and one Service
        // call handles them in the order queued.
        server.Queue(new PlayerJoinedMsg(new PlayerEntry(2, "Bo", new PropertyTable())));
        server.Queue(new PlayerPropsChangedMsg(2, 2, false, new PropertyTable { { "kills", 1 } }));
        server.Queue(new RoomPropsChangedMsg(2, false, new PropertyTable { { "map", 3 } }));
        server.Queue(new RoomFlagsChangedMsg(false, true));
        server.Queue(new NicknameChangedMsg(2, "Bo (2)"));
        server.Queue(new MasterChangedMsg(2));
        server.Queue(new RpcEventMsg(2, 2_00001, "Emote", EncodedValues.Encode(1)));
        // The same kind of call as above, but encrypted. The handler adds "sealed" to its notice,
        // so the list shows that the client told the two apart.
        server.QueueSealed(new RpcEventMsg(2, 2_00001, "Hurt", EncodedValues.Encode("Bo", 3, true)));
        server.Queue(new InstantiateEventMsg(2, 2_00002, "Grenade", default, System.Numerics.Quaternion.Identity, EncodedValues.Encode("Bo")));
        server.Queue(new DestroyEventMsg(2, 2_00002));
        server.Queue(new StreamEventMsg(2, 2_00001, 5_000, EncodedValues.Encode(true)));
        server.Queue(new LoadSceneEventMsg("Game"));
        server.Queue(new ErrorMsg(ErrorCode.NotAllowed, "Kick: only the master client may kick"));
        client.Service();
        // The flag and nickname changes appear in no notice, so the room state is checked here.
        // This must happen before player 2 leaves, while GetPlayer(2) can still find them.
        Assert.Equal((false, true, "Bo (2)"), (client.CurrentRoom!.IsOpen, client.CurrentRoom.IsVisible, client.CurrentRoom.GetPlayer(2)!.NickName));
        server.Queue(new PlayerLeftMsg(2));
        // The first argument is true for a removal, which the client reports as the cause Kicked.
        server.Queue(new LeftMsg(true, "removed from the room by its master client"));
        client.Service();

        Assert.Equal(
        [
            "lobby",
            "list:arena 1/4",
            "join failed:RoomFull:room 'arena' is full",
            "join failed:InvalidOperation:room 'arena' lives on another server, which this connection cannot reach",
            "joined:arena as 1",
            "entered:2 Bo",
            "player 2:{kills=1}",
            "room:{map=3}",
            "master:2",
            "call:Emote(1) on 200001 from 2",
            "call:Hurt(Bo,3,True) on 200001 from 2 sealed",
            "new:Grenade 200002 of 2 [Bo]",
            "gone:200002",
            "stream:200001 from 2 [True]",
            "scene:Game",
            "error:NotAllowed:Kick: only the master client may kick",
            "player left:Bo (2)",
            "left:Kicked",
        ], seen);
        // Sent also holds the welcome and pong from the handshake. A service message kind that was
        // not sent makes this fail, so a new kind has to be added to the session above.
        Assert.Equal(Enum.GetValues<MsgType>().Where(t => t >= MsgType.Welcome), server.Sent.Order());
    }

    /// <summary>
    /// Plays the server's part: welcomes the hello (agreeing the session key), answers pings, and sends
    /// what the test queues, one frame per message. Remembers the kinds it sent.
    /// </summary>
    private sealed class ScriptedServer : IClientConnection
    {
        private readonly ECDiffieHellman _key = SessionCrypto.CreateKeyPair();
        private readonly Queue<byte[]> _toClient = new();
        /// <summary>
        /// Null until a hello with a usable public key arrives, so QueueSealed needs a finished
        /// Connect.
        /// </summary>
        private SessionCrypto? _crypto;
        private bool _connected;

        /// <summary>
        /// A set, because some kinds are sent more than once while the test asks just which kinds
        /// occurred.
        /// </summary>
        public readonly HashSet<MsgType> Sent = [];

        public int MaxUnreliableFrame => WireLimits.MaxUnreliableFrameBytes;

        public void Queue<T>(in T message) where T : IWireMessage<T>, allows ref struct => QueueRaw(WireMessage.ToBytes(message));

        /// <summary>
        /// Takes raw bytes so that damaged messages can be sent too. The first byte is recorded as
        /// the kind, so the message must not be empty.
        /// </summary>
        public void QueueRaw(byte[] message)
        {
            Sent.Add((MsgType)message[0]);
            var frame = new FrameBuilder();
            frame.Append(message);
            _toClient.Enqueue(frame.Span.ToArray());
        }

        /// <summary>A call sealed under the session key, as the service relays an encrypted one.</summary>
        public void QueueSealed(in RpcEventMsg call)
        {
            var plain = new WireWriter();
            call.WriteBody(plain);
            // Goes through Queue as an EncryptedRpcEventMsg, so Sent records that kind and not the
            // plain call. A session needs both calls to cover both kinds.
            Queue(new EncryptedRpcEventMsg(_crypto!.Seal(plain.WrittenSpan, EncryptedRpcEventMsg.Kind)));
        }

        /// <summary>
        /// Answers the hello and pings found in the client's frame, which may hold several
        /// messages. Other requests, such as joining a room, are ignored, and the test queues their
        /// replies.
        /// </summary>
        public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            var r = new WireReader(frame);
            while (FrameBuilder.Next(ref r, out var message))
            {
                // The session key is made from the server's private key and the client's public
                // key. The welcome carries the server's public key, so the client can derive the
                // same key.
                if (WireMessage.TryRead(message, out HelloMsg hello, out _) && SessionCrypto.TryCreate(_key, hello.PublicKey, isServer: true, out _crypto))
                    Queue(new WelcomeMsg(Protocol.Version, 1, "test", SessionCrypto.ExportPublicKey(_key)));
                else if (WireMessage.TryRead(message, out PingMsg ping, out _))
                    Queue(new PongMsg(ping.SentAt, 100));
            }
        }

        /// <summary>
        /// Reports the connection once, on the first poll, before any frame. A reply that Send
        /// queues while this method is running goes out in the same call, because the loop
        /// continues until the queue is empty.
        /// </summary>
        public void Poll(IConnectionEvents events)
        {
            if (!_connected)
            {
                _connected = true;
                events.OnTransportConnected();
            }
            while (_toClient.TryDequeue(out var frame)) events.OnTransportFrame(frame, NetChannel.Reliable);
        }

        public void Close() { }

        public void Dispose()
        {
            // The session crypto is missing if no hello ever came, while the key pair exists from
            // construction.
            _crypto?.Dispose();
            _key.Dispose();
        }
    }
}
