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

    public static void WriteHello(WireWriter w, string userId, uint version = ChatWire.Version, byte[]? ticket = null)
    {
        w.WriteVarUInt(version);
        w.WriteString(ChatSettings.DefaultAppId);
        w.WriteString(ChatRig.Version);
        w.WriteString(userId);
        w.WriteBlock(ticket ?? []);
    }

    /// <summary>Says hello with a good ticket and waits for the welcome.</summary>
    public RawChatPeer Hello(string userId)
    {
        Send(ChatMsg.Hello, w => WriteHello(w, userId, ticket: _rig.Ticket(userId)));
        _rig.Settle(() => { Poll(); return Received.Any(m => m.Type == ChatMsg.Welcome); });
        return this;
    }

    public void Send(ChatMsg type, Action<WireWriter> body)
    {
        var w = ChatWire.Begin(new WireWriter(64), type);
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
            var r = new WireReader(m.Body);
            return ((ChatMsg)r.ReadByte(), (ChatErrorCode)r.ReadByte(), r.ReadString());
        });
}
