using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Tests.Chat;

/// <summary>A chat peer that writes messages by hand, to send what <see cref="ChatClient"/> never would.</summary>
internal sealed class RawChatPeer : RawConnection<ChatMsg>
{
    private readonly ChatRig _rig;

    /// <param name="waitForConnection">False for a connection the server may turn away at once.</param>
    public RawChatPeer(ChatRig rig, string? address = null, bool waitForConnection = true) : base(rig.Hub.Network.Connect(address))
    {
        _rig = rig;
        if (waitForConnection) rig.Settle(() => { Poll(); return Connected; });
    }

    public static ChatHello HelloAs(string userId, byte[]? ticket = null, uint version = ChatWire.Version) =>
        new(version, ChatSettings.DefaultAppId, ChatRig.Version, userId, ticket ?? []);

    /// <summary>A message as one frame, type byte first.</summary>
    public static byte[] Frame<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        var frame = new FrameBuilder();
        frame.Append(WireMessage.ToBytes(message));
        return frame.Span.ToArray();
    }

    /// <summary>Says hello with a good ticket and waits for the welcome.</summary>
    public RawChatPeer Hello(string userId)
    {
        Send(HelloAs(userId, _rig.Ticket(userId)));
        _rig.Settle(() => { Poll(); return Received.Any(m => m.Type == ChatMsg.Welcome); });
        return this;
    }

    public void Send<T>(in T message) where T : IWireMessage<T>, allows ref struct =>
        Connection.Send(Frame(message), NetChannel.Reliable);

    /// <summary>Sends a message written by hand after the type byte, for what no message type would write.</summary>
    public void Send(ChatMsg type, Action<WireWriter> body)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)type);
        body(w);
        var frame = new FrameBuilder();
        frame.Append(w.WrittenSpan);
        Connection.Send(frame.Span, NetChannel.Reliable);
    }

    /// <summary>Lets the hub run a little while polling this peer too.</summary>
    public void Run(double seconds = 0.2) => _rig.Hub.RunUntil(() => { Poll(); return false; }, seconds);

    /// <summary>The refusals received: the refused message type, the code and the reason.</summary>
    public IEnumerable<(ChatMsg Op, ChatErrorCode Code, string Reason)> Errors =>
        Received.Where(m => m.Type == ChatMsg.Error).Select(m =>
        {
            Assert.True(WireMessage.TryRead([(byte)m.Type, .. m.Body], out ChatError e, out string? error), error);
            return (e.Refused, e.Code, e.Reason);
        });
}
