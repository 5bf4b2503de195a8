/*
 * Sets up a chat server with all its subscribers in one channel, then times one published line
 * from receipt through the following tick. The first session opened doubles as the sender, and its
 * frame is encoded once in the setup, so encoding stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;

namespace Kestrow.Bench;

/// <summary>
/// The chat core relaying one published line to a channel's subscribers and sending each its frame,
/// with the transport left out (links that drop what they are given).
/// </summary>
[MemoryDiagnoser]
public class ChatBenchmarks
{
    private sealed class NullLink : ISessionLink
    {
        public long Bytes;
        public void Send(ReadOnlySpan<byte> frame, NetChannel channel) => Bytes += frame.Length;
        public void Close(DisconnectCause cause, string reason) { }
    }

    [Params(8, 64)]
    public int Subscribers { get; set; }

    private ChatServer server = null!;
    private VirtualClock clock = null!;
    private int sender;
    private byte[] publish = null!;

    /// <summary>
    /// Copies the frame out of the builder, so the same bytes can be handed to the server again and
    /// again.
    /// </summary>
    private static byte[] Frame<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        var frame = new FrameBuilder();
        frame.Append(WireMessage.ToBytes(message));
        return frame.Span.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        clock = new VirtualClock();
        // The clock is never advanced here, so an allowance that refills with time could not
        // recover; the bursts must cover all the lines of a run.
        server = new ChatServer(new ChatServerOptions { LinesPerSecond = 1e9, LineBurst = 1e9, RequestsPerSecond = 1e9, RequestBurst = 1e9 }, clock);
        var subscribe = Frame(new ChatSubscribe(["Room 1"], 0));
        for (int i = 0; i < Subscribers; i++)
        {
            int id = server.OnOpen(new NullLink());
            var ticket = server.Tickets.Issue("Player" + i, (ulong)i + 1);
            // Each session introduces itself with its own ticket before it subscribes.
            server.OnReceive(id, Frame(new ChatHello(ChatWire.Version, ChatSettings.DefaultAppId, "0.1", "Player" + i, ticket)), NetChannel.Reliable);
            server.OnReceive(id, subscribe, NetChannel.Reliable);
            if (i == 0) sender = id;
        }
        server.Tick();
        // Stops the run if sessions were dropped, since fewer receivers would make the timing look
        // better than it is.
        if (server.SessionCount != Subscribers) throw new InvalidOperationException("the chat server refused the benchmark's connections");
        publish = Frame(new ChatPublish("Room 1", ChatPayload.Encode(new WireWriter(), "gg, one more round?"), false));
    }

    [Benchmark]
    public void PublishAndFlush()
    {
        server.OnReceive(sender, publish, NetChannel.Reliable);
        server.Tick();
    }
}
