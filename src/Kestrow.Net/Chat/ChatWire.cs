using System.Text;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Chat;

/// <summary>Encoding shared by the chat client and server: names, message payloads (text or bytes) and message framing.</summary>
public static class ChatWire
{
    /// <summary>Bumped when the chat wire format changes; a mismatch is refused at hello.</summary>
    public const int Version = 2;

    /// <summary>Hard bound of any decoder; servers configure a smaller one.</summary>
    public const int MaxPayloadBytes = 8192;

    /// <summary>Channel names, user ids, application ids and versions.</summary>
    public const int MaxNameLength = WireLimits.MaxNameLength;

    /// <summary>Largest frame a chat peer sends; well inside what either side accepts.</summary>
    public const int MaxFrameBytes = 32 * 1024;

    /// <summary>Lines per subscribe, unsubscribe or history batch a decoder accepts.</summary>
    public const int MaxListLength = 1024;

    private const byte TextKind = 0;
    private const byte BytesKind = 1;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Size the payload takes against the message limit, or -1 when it is neither text nor bytes.</summary>
    public static int PayloadSize(object? message) => message switch
    {
        string s => Encoding.UTF8.GetByteCount(s),
        byte[] b => b.Length,
        _ => -1,
    };

    public static void WritePayload(WireWriter w, object message)
    {
        switch (message)
        {
            case string s:
                w.WriteByte(TextKind);
                w.WriteString(s);
                break;
            case byte[] b:
                w.WriteByte(BytesKind);
                w.WriteBlock(b);
                break;
            default:
                throw new ArgumentException("a chat message is text or bytes", nameof(message));
        }
    }

    /// <summary>A payload as an object (string or byte[]); on bad input the reader fails and null is returned.</summary>
    public static object? ReadPayload(ref WireReader r, int maxBytes = MaxPayloadBytes)
    {
        byte kind = r.ReadByte();
        if (!r.Ok) return null;
        switch (kind)
        {
            case TextKind:
                return r.ReadString(maxBytes);
            case BytesKind:
                return r.ReadBlock(maxBytes).ToArray();
            default:
                r.Fail($"unknown message kind {kind}");
                return null;
        }
    }

    /// <summary>
    /// Validates a payload of up to <see cref="MaxPayloadBytes"/> and returns its encoded bytes, so a
    /// server can relay it untouched; <paramref name="size"/> is what counts against a message limit.
    /// </summary>
    public static ReadOnlySpan<byte> ReadRawPayload(ref WireReader r, out int size)
    {
        size = 0;
        int start = r.Position;
        byte kind = r.ReadByte();
        if (!r.Ok) return default;
        switch (kind)
        {
            case TextKind:
                size = Encoding.UTF8.GetByteCount(r.ReadString(MaxPayloadBytes));
                break;
            case BytesKind:
                size = r.ReadBlock(MaxPayloadBytes).Length;
                break;
            default:
                r.Fail($"unknown message kind {kind}");
                return default;
        }
        return r.Ok ? r.Slice(start, r.Position) : default;
    }

    /// <summary>Starts a message: the type byte goes first.</summary>
    public static WireWriter Begin(WireWriter w, ChatMsg type)
    {
        w.Clear();
        w.WriteByte((byte)type);
        return w;
    }
}
