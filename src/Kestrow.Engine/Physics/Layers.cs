namespace Kestrow.Engine;

/// <summary>Object layers as physics queries see them: a query's layer mask has one bit per layer.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are skipped by queries that use the default mask.</summary>
    public const int IgnoreQueries = 2;
    public const int AllMask = ~0;
    /// <summary>Every layer but <see cref="IgnoreQueries"/>.</summary>
    public const int DefaultMask = ~(1 << IgnoreQueries);

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
