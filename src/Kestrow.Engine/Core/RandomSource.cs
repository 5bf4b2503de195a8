namespace Kestrow.Engine;

/// <summary>
/// The app's uniform random source. Integer ranges exclude the upper bound; float ranges
/// include both bounds and accept them in either order.
/// </summary>
public sealed class RandomSource
{
    private Random rng;

    public RandomSource(int? seed = null) => rng = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max] (or [max, min]).</summary>
    public float Range(float a, float b)
    {
        if (a > b) (a, b) = (b, a);
        // NextDouble is [0,1); scale by the next float up so b itself can come out.
        double t = rng.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(b, a + (b - a) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
