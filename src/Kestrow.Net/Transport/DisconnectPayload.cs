using System.Text;

namespace Kestrow.Net.Transport;

/// <summary>The cause and human-readable reason carried with a server-side disconnect.</summary>
public static class DisconnectPayload
{
    private const int MaxReasonBytes = 200;

    public static byte[] Encode(DisconnectCause cause, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason);
        int n = Math.Min(text.Length, MaxReasonBytes);
        // Cut between characters, not inside one: a broken sequence would make the whole reason unreadable.
        while (n < text.Length && n > 0 && (text[n] & 0xC0) == 0x80) n--;
        var data = new byte[n + 1];
        data[0] = (byte)cause;
        Array.Copy(text, 0, data, 1, n);
        return data;
    }

    public static (DisconnectCause Cause, string Reason) Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty || data[0] > (byte)DisconnectCause.TransportClosed)
            return (DisconnectCause.TransportClosed, "connection closed");
        string reason;
        try { reason = new UTF8Encoding(false, true).GetString(data[1..]); }
        catch (DecoderFallbackException) { reason = "connection closed"; }
        return ((DisconnectCause)data[0], reason);
    }
}
