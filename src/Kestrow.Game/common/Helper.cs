/*
 * Computes straight-line distance in 3D from the squared difference on each axis.
 */
namespace Kestrow;

public static class Helper
{
    public static float GetDistance(Vec3 pos1, Vec3 pos2)
    {
        float dx = pos1.X - pos2.X, dy = pos1.Y - pos2.Y, dz = pos1.Z - pos2.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
