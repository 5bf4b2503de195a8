namespace Kestrow;

/// <summary>
/// Numbers from the network must be finite: a NaN or infinite position, aim or velocity leaves a copy
/// nowhere (unhittable, invisible) and spreads to everything computed from it.
/// </summary>
internal static class FiniteValues
{
    public static bool All(object?[] values)
    {
        foreach (var v in values)
            if (!IsFinite(v)) return false;
        return true;
    }

    public static bool IsFinite(object? v) => v switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vec2 v2 => IsFinite(v2),
        Vec3 v3 => IsFinite(v3),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        Vec3[] a => Array.TrueForAll(a, IsFinite),
        Vec2[] a => Array.TrueForAll(a, IsFinite),
        double[] a => Array.TrueForAll(a, double.IsFinite),
        float[] a => Array.TrueForAll(a, float.IsFinite),
        _ => true,
    };

    private static bool IsFinite(Vec2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
