namespace Kestrow.Net.Wire;

/// <summary>
/// Collects the messages bound for one peer on one channel until the next flush, so a peer gets one
/// datagram per flush however many updates are due to it. Each message is prefixed with its 16-bit length.
/// </summary>
public sealed class FrameBuilder
{
    private readonly WireWriter _writer;
    private int _messageStart = -1;

    public FrameBuilder(int capacity = 512) => _writer = new WireWriter(capacity);

    public int Length => _writer.Length;
    public bool IsEmpty => _writer.Length == 0;
    public int MessageCount { get; private set; }
    public ReadOnlySpan<byte> Span => _writer.WrittenSpan;

    public void Clear()
    {
        _writer.Clear();
        MessageCount = 0;
        _messageStart = -1;
    }

    /// <summary>Appends a finished message.</summary>
    public void Append(ReadOnlySpan<byte> message)
    {
        // Written with a shorter length, the rest of it would read as further messages.
        if (message.Length > WireLimits.MaxFramedMessageBytes)
            throw new ArgumentOutOfRangeException(nameof(message), message.Length,
                $"a message in a frame is at most {WireLimits.MaxFramedMessageBytes} bytes");
        _writer.WriteUInt16((ushort)message.Length);
        _writer.WriteBytes(message);
        MessageCount++;
    }

    /// <summary>Writes a message in place; one larger than <paramref name="maxBytes"/> is dropped and false returned.</summary>
    public bool Add<T>(in T message, int maxBytes = WireLimits.MaxMessageBytes) where T : IWireMessage<T>, allows ref struct
    {
        if (_messageStart >= 0) throw new InvalidOperationException("a message is already open");
        _messageStart = _writer.BeginLength16();
        WireMessage.Write(_writer, message);
        return EndMessage(maxBytes);
    }

    /// <summary>Starts a message written in place; finish with <see cref="EndMessage"/>.</summary>
    public WireWriter BeginMessage(MsgType type)
    {
        if (_messageStart >= 0) throw new InvalidOperationException("a message is already open");
        _messageStart = _writer.BeginLength16();
        _writer.WriteByte((byte)type);
        return _writer;
    }

    /// <summary>Closes the open message; one larger than <paramref name="maxBytes"/> is dropped and false returned.</summary>
    public bool EndMessage(int maxBytes = WireLimits.MaxMessageBytes)
    {
        if (_writer.Length - _messageStart - 2 > maxBytes)
        {
            AbortMessage();
            return false;
        }
        _writer.EndLength16(_messageStart);
        _messageStart = -1;
        MessageCount++;
        return true;
    }

    /// <summary>Drops the open message, e.g. when encoding found a value that cannot travel.</summary>
    public void AbortMessage()
    {
        if (_messageStart < 0) return;
        _writer.Truncate(_messageStart);
        _messageStart = -1;
    }

    /// <summary>Reads the next message out of a frame; false at the end or on a broken frame (check <paramref name="r"/>.Ok).</summary>
    public static bool Next(ref WireReader r, out ReadOnlySpan<byte> message)
    {
        message = default;
        if (!r.Ok || r.AtEnd) return false;
        message = r.ReadBlock16();
        if (!r.Ok) return false;
        if (message.IsEmpty)
        {
            r.Fail("empty message in frame");
            return false;
        }
        return true;
    }
}
