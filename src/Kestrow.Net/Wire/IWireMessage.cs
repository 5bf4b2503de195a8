namespace Kestrow.Net.Wire;

/// <summary>
/// One message of a protocol: its type byte, its fields, one way to write them and one way to read
/// them. The type byte is written and checked by <see cref="WireMessage"/>, never by the message.
/// Messages that carry relayed bytes are ref structs holding spans, so relaying copies nothing extra.
/// </summary>
public interface IWireMessage<TSelf> where TSelf : IWireMessage<TSelf>, allows ref struct
{
    /// <summary>The first byte of the message on the wire.</summary>
    static abstract byte Kind { get; }

    /// <summary>Writes the fields, not the type byte.</summary>
    void WriteBody(WireWriter w);

    /// <summary>
    /// Reads the fields with their limits. A bad field fails <paramref name="r"/>; what is returned
    /// then is not to be used. Trailing bytes are checked by the caller.
    /// </summary>
    static abstract TSelf ReadBody(scoped ref WireReader r);
}

/// <summary>The one place a message's type byte is written and a message is read strictly.</summary>
public static class WireMessage
{
    /// <summary>Writes the type byte and the fields.</summary>
    public static void Write<T>(WireWriter w, in T message) where T : IWireMessage<T>, allows ref struct
    {
        w.WriteByte(T.Kind);
        message.WriteBody(w);
    }

    /// <summary>The message alone, type byte first, as a new array (tests and rare paths).</summary>
    public static byte[] ToBytes<T>(in T message) where T : IWireMessage<T>, allows ref struct
    {
        var w = new WireWriter(64);
        Write(w, message);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads the fields that follow an already consumed type byte and requires the end of the input
    /// after them. False, with the reason in <paramref name="r"/>.Error, on any bad, missing or extra byte.
    /// </summary>
    public static bool TryRead<T>(scoped ref WireReader r, out T message) where T : IWireMessage<T>, allows ref struct
    {
        message = T.ReadBody(ref r);
        r.ExpectEnd();
        return r.Ok;
    }

    /// <summary>Reads a whole message, type byte first; false with the reason when it is not exactly one <typeparamref name="T"/>.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> bytes, out T message, out string? error) where T : IWireMessage<T>, allows ref struct
    {
        var r = new WireReader(bytes);
        byte kind = r.ReadByte();
        if (r.Ok && kind != T.Kind) r.Fail($"expected message type {T.Kind}, found {kind}");
        if (!r.Ok)
        {
            message = default!;
            error = r.Error;
            return false;
        }
        bool ok = TryRead(ref r, out message);
        error = r.Error;
        return ok;
    }
}
