/*
 * Connects straight to the rig's network and does the hello and the join by hand, so a test can
 * put the bytes it wants on the wire. The constructor returns once the server's welcome is in, and
 * JoinRoom must have succeeded before Actor is read. Messages reach the inherited Received list
 * only through Poll, which is why each wait here polls inside its condition.
 */
using Kestrow.Net;
using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Tests;

/// <summary>A peer that speaks the wire format by hand, to send what a well-behaved client never would.</summary>
internal sealed class RawPeer : RawConnection<MsgType>
{
    private readonly Rig _rig;

    public RawPeer(Rig rig, string nick = "Raw", string version = "test", string? address = null) : base(rig.Hub.Network.Connect(address))
    {
        _rig = rig;
        rig.Settle(() => { Poll(); return Connected; });
        // The hello carries a public key, but the peer derives nothing from the pair, which is
        // disposed when the constructor ends.
        using var key = SessionCrypto.CreateKeyPair();
        Send(new HelloMsg(Protocol.Version, version, nick, SessionCrypto.ExportPublicKey(key)));
        rig.Settle(() => { Poll(); return Received.Any(m => m.Type == MsgType.Welcome); });
    }

    public void JoinRoom(string name)
    {
        Send(new JoinRoomMsg(name));
        _rig.Settle(() => { Poll(); return Received.Any(m => m.Type == MsgType.Joined); });
    }

    /// <summary>
    /// Reads the latest Joined message, and throws if there is none or its body can't be parsed.
    /// </summary>
    public int Actor
    {
        get
        {
            var r = new WireReader(Received.Last(m => m.Type == MsgType.Joined).Body);
            return WireMessage.TryRead(ref r, out JoinedMsg joined) ? joined.Actor : throw new InvalidDataException(r.Error);
        }
    }

    public void Send(MsgType type, Action<WireWriter>? body = null, NetChannel channel = NetChannel.Reliable)
    {
        var frame = new FrameBuilder();
        var w = frame.BeginMessage(type);
        body?.Invoke(w);
        // Allows as much as a two-byte length can say, well above the 16,384 limit, so that
        // oversized bodies do get sent.
        frame.EndMessage(ushort.MaxValue);
        SendFrame(frame.Span, channel);
    }

    /// <summary>A well-formed message, for the checks behind the reading.</summary>
    public void Send<T>(in T message, NetChannel channel = NetChannel.Reliable) where T : IWireMessage<T>, allows ref struct
    {
        var frame = new FrameBuilder();
        frame.Add(message);
        SendFrame(frame.Span, channel);
    }

    public void SendFrame(ReadOnlySpan<byte> frame, NetChannel channel = NetChannel.Reliable) => Connection.Send(frame, channel);

    /// <summary>Steps the hub a little and returns the error codes the server sent us.</summary>
    public List<ErrorCode> Errors()
    {
        for (int i = 0; i < 6; i++)
        {
            _rig.Hub.Step();
            Poll();
        }
        // Looks through everything received so far, so codes from earlier calls are returned
        // again. The code is the first body byte of an Error and the second of an OperationFailed.
        return Received.Where(m => m.Type is MsgType.Error or MsgType.OperationFailed)
            .Select(m => (ErrorCode)(m.Type == MsgType.Error ? m.Body[0] : m.Body[1])).ToList();
    }
}
