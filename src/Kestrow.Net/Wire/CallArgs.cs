namespace Kestrow.Net.Wire;

/// <summary>
/// The arguments of one remote call as the sender holds them. They are written straight into the
/// call's list of values, so a typed call travels without an array of objects or a box per number;
/// only a call that also runs on the sender's own client is turned into an array for its handler.
/// </summary>
public interface ICallArgs
{
    int Count { get; }

    /// <summary>Throws when an argument cannot travel.</summary>
    void Check();

    /// <summary>The list of values: its count, then each value tagged.</summary>
    void Write(WireWriter w);

    object?[] ToArray();
}

/// <summary>Arguments already held as objects, as untyped senders have them; none for null.</summary>
public readonly struct ObjectArgs(object?[]? args) : ICallArgs
{
    private readonly object?[] values = args ?? [];

    public int Count => values.Length;

    public void Check()
    {
        foreach (var v in values) ValueCodec.CheckSupported(v);
    }

    public void Write(WireWriter w) => ValueCodec.WriteArray(w, values);
    public object?[] ToArray() => values;
}

public readonly struct CallArgs : ICallArgs
{
    public int Count => 0;
    public void Check() { }
    public void Write(WireWriter w) => w.WriteVarUInt(0);
    public object?[] ToArray() => [];
}

public readonly struct CallArgs<T1>(T1 a) : ICallArgs
{
    public int Count => 1;
    public void Check() => ValueCodec.CheckSupported(a);

    public void Write(WireWriter w)
    {
        w.WriteVarUInt(1);
        ValueCodec.Write(w, a);
    }

    public object?[] ToArray() => [a];
}

public readonly struct CallArgs<T1, T2>(T1 a, T2 b) : ICallArgs
{
    public int Count => 2;

    public void Check()
    {
        ValueCodec.CheckSupported(a);
        ValueCodec.CheckSupported(b);
    }

    public void Write(WireWriter w)
    {
        w.WriteVarUInt(2);
        ValueCodec.Write(w, a);
        ValueCodec.Write(w, b);
    }

    public object?[] ToArray() => [a, b];
}

public readonly struct CallArgs<T1, T2, T3>(T1 a, T2 b, T3 c) : ICallArgs
{
    public int Count => 3;

    public void Check()
    {
        ValueCodec.CheckSupported(a);
        ValueCodec.CheckSupported(b);
        ValueCodec.CheckSupported(c);
    }

    public void Write(WireWriter w)
    {
        w.WriteVarUInt(3);
        ValueCodec.Write(w, a);
        ValueCodec.Write(w, b);
        ValueCodec.Write(w, c);
    }

    public object?[] ToArray() => [a, b, c];
}
