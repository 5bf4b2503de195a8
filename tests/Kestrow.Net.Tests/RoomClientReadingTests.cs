using System.Security.Cryptography;
using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

/// <summary>What the room client does with what a server sends it, whole or broken.</summary>
public class RoomClientReadingTests
{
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
        client.Connect(server, "0.1");
        client.Service();
        client.Service();
        Assert.True(client.JoinRoom("arena"));
        server.Queue(new JoinedMsg("arena", 1, 4, true, true, true, [], new PropertyTable(), 1, [new PlayerEntry(1, "Ann", new PropertyTable())], ""));
        client.Service();
        Assert.True(client.InRoom);

        server.QueueRaw(message());
        client.Service();

        if (applied is not null)
        {
            Assert.Equal([applied], seen);
            return;
        }
        var reported = Assert.Single(seen);
        Assert.StartsWith("Malformed:unreadable ", reported);
        Assert.True(client.CurrentRoom!.IsOpen, what);
        Assert.Equal(1, client.CurrentRoom.PlayerCount);
    }

    /// <summary>Plays the server's part: welcomes the hello and sends what the test queues, one frame per message.</summary>
    private sealed class ScriptedServer : IClientConnection
    {
        private readonly ECDiffieHellman _key = SessionCrypto.CreateKeyPair();
        private readonly Queue<byte[]> _toClient = new();
        private bool _connected;

        public int MaxUnreliableFrame => WireLimits.MaxUnreliableFrameBytes;

        public void Queue<T>(in T message) where T : IWireMessage<T>, allows ref struct => QueueRaw(WireMessage.ToBytes(message));

        public void QueueRaw(byte[] message)
        {
            var frame = new FrameBuilder();
            frame.Append(message);
            _toClient.Enqueue(frame.Span.ToArray());
        }

        public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            var r = new WireReader(frame);
            while (FrameBuilder.Next(ref r, out var message))
                if (message[0] == HelloMsg.Kind) Queue(new WelcomeMsg(Protocol.Version, 1, "test", SessionCrypto.ExportPublicKey(_key)));
        }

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

        public void Dispose() => _key.Dispose();
    }
}
