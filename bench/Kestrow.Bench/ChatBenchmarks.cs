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

    private static byte[] Frame(ChatMsg type, Action<WireWriter> body)
    {
        var w = ChatWire.Begin(new WireWriter(128), type);
        body(w);
        var frame = new FrameBuilder();
        frame.Append(w.WrittenSpan);
        return frame.Span.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        clock = new VirtualClock();
        server = new ChatServer(new ChatServerOptions { LinesPerSecond = 1e9, LineBurst = 1e9, RequestsPerSecond = 1e9, RequestBurst = 1e9 }, clock);
        var subscribe = Frame(ChatMsg.Subscribe, w =>
        {
            w.WriteVarUInt(1);
            w.WriteString("Room 1");
            w.WriteVarUInt(0);
        });
        for (int i = 0; i < Subscribers; i++)
        {
            int id = server.OnOpen(new NullLink());
            server.OnReceive(id, Frame(ChatMsg.Hello, w =>
            {
                w.WriteVarUInt(ChatWire.Version);
                w.WriteString(ChatSettings.DefaultAppId);
                w.WriteString("0.1");
                w.WriteString("Player" + i);
                w.WriteBlock(server.Tickets.Issue("Player" + i, (ulong)i + 1));
            }), NetChannel.Reliable);
            server.OnReceive(id, subscribe, NetChannel.Reliable);
            if (i == 0) sender = id;
        }
        server.Tick();
        if (server.SessionCount != Subscribers) throw new InvalidOperationException("the chat server refused the benchmark's connections");
        publish = Frame(ChatMsg.Publish, w =>
        {
            w.WriteString("Room 1");
            ChatWire.WritePayload(w, "gg, one more round?");
            w.WriteBool(false);
        });
    }

    [Benchmark]
    public void PublishAndFlush()
    {
        server.OnReceive(sender, publish, NetChannel.Reliable);
        server.Tick();
    }
}
