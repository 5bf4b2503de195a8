namespace Kestrow;

/// <summary>
/// Reusable arrays for dispatching received calls: a component snapshot per call and an argument
/// array of the exact length reflection wants. Calls nest (a handler's own calls run at once), so
/// each level takes its own arrays and gives them back when it is done.
/// </summary>
internal sealed class CallScratch
{
    private readonly Stack<Component[]> snapshots = new();
    private readonly Dictionary<int, Stack<object?[]>> args = new();

    public Component[] Snapshot(IReadOnlyList<Component> components, out int count)
    {
        count = components.Count;
        var a = snapshots.Count > 0 ? snapshots.Pop() : new Component[Math.Max(8, count)];
        if (a.Length < count) a = new Component[count * 2];
        for (int i = 0; i < count; i++) a[i] = components[i];
        return a;
    }

    public void Release(Component[] snapshot, int count)
    {
        Array.Clear(snapshot, 0, count); // no destroyed component kept alive by a pooled array
        snapshots.Push(snapshot);
    }

    public object?[] RentArgs(int length)
    {
        if (length == 0) return [];
        if (args.TryGetValue(length, out var free) && free.Count > 0) return free.Pop();
        return new object?[length];
    }

    public void ReturnArgs(object?[] a)
    {
        if (a.Length == 0) return;
        Array.Clear(a);
        if (!args.TryGetValue(a.Length, out var free)) args[a.Length] = free = new Stack<object?[]>();
        free.Push(a);
    }
}
