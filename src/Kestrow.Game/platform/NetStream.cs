namespace Kestrow;

/// <summary>A component that sends and receives its object's state stream.</summary>
public interface INetStreamed
{
    /// <summary>On the owning client, at the stream rate: write values in a fixed order.</summary>
    void OnStreamWrite(NetStreamWriter stream);
    /// <summary>On every other client, per packet: read the values in the same order.</summary>
    void OnStreamRead(NetStreamReader stream);
}

public sealed class NetStreamWriter
{
    internal readonly Kestrow.Net.Wire.StreamValues Values = new();
    public void Write(bool v) => Values.Add(v);
    public void Write(int v) => Values.Add(v);
    public void Write(float v) => Values.Add(v);
    public void Write(double v) => Values.Add(v);
    public void Write(string v) => Values.Add(v);
    public void Write(Vec2 v) => Values.Add(v);
    public void Write(Vec3 v) => Values.Add(v);
    /// <summary>A world point or velocity: to 1/256 unit within ±128 units, exact beyond. Read as a <see cref="Vec2"/> (or a <see cref="Vec3"/> at z = 0).</summary>
    public void WritePoint(Vec2 v) => Values.AddPoint(v);
    /// <summary>An input axis in −1..1, to 1/127 (−1, 0 and 1 exactly). Read as a float.</summary>
    public void WriteAxis(float v) => Values.AddAxis(v);
    internal void Reset() => Values.Clear();
}

/// <summary>One received packet, read value by value. A value of another type ends the read.</summary>
public sealed class NetStreamReader
{
    private object?[] values = Array.Empty<object?>();
    private int next;

    /// <summary>The sender's network time when the packet was written, in seconds.</summary>
    public double Timestamp { get; private set; }
    public int SenderActor { get; private set; }
    public int Remaining => values.Length - next;

    internal void Reset(object?[] v, double timestamp, int sender)
    {
        values = v;
        next = 0;
        Timestamp = timestamp;
        SenderActor = sender;
    }

    public bool TryRead(out bool v) => Take(out v);
    public bool TryRead(out int v) => Take(out v);
    public bool TryRead(out string v) => Take(out v!);
    public bool TryRead(out Vec2 v) => Take(out v);

    public bool TryRead(out Vec3 v)
    {
        // A point written in two dimensions lies on the game's plane.
        if (next < values.Length && values[next] is Vec2 p) { next++; v = new Vec3(p, 0f); return true; }
        return Take(out v);
    }

    public bool TryRead(out float v)
    {
        if (next < values.Length && values[next] is double d) { next++; v = (float)d; return true; }
        return Take(out v);
    }

    public bool TryRead(out double v)
    {
        if (next < values.Length && values[next] is float f) { next++; v = f; return true; }
        return Take(out v);
    }

    private bool Take<T>(out T v)
    {
        if (next < values.Length && values[next] is T t)
        {
            next++;
            v = t;
            return true;
        }
        v = default!;
        next = values.Length; // a wrong type ends the read
        return false;
    }
}
