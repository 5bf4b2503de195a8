/*
 * Each call looks up the active scene's world afresh and passes its arguments on unchanged, so a
 * scene switch takes effect at the next query. The array forms allocate when something is hit,
 * while the list and span forms fill storage the caller can reuse. Queries keep their working
 * state in fields of that world, so they must run one at a time.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>Physics queries on the current app's active scene; see <see cref="PhysicsWorld"/> for what each does.</summary>
public static class Physics2D
{
    public static PhysicsWorld World => App.Current.Scene.Physics;

    /// <summary>
    /// Direction need not be unit length: (3, 4) with distance 10 ends at origin + (6, 8). Infinity
    /// is cut to MaxCastDistance.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask) =>
        World.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask) =>
        World.RaycastAll(origin, direction, distance, layerMask);

    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = Layers.DefaultMask) =>
        World.RaycastAll(origin, direction, distance, results, layerMask);

    /// <summary>
    /// Hits are sorted before the cut, so with 5 hits and room for 3 the nearest 3 are kept.
    /// </summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, Span<RaycastHit2D> results, int layerMask = Layers.DefaultMask) =>
        World.RaycastAll(origin, direction, distance, results, layerMask);

    /// <summary>
    /// Distance is how far the circle's centre travels; a negative radius counts as 0.
    /// </summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultMask) =>
        World.CircleCast(origin, radius, direction, distance, layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = Layers.DefaultMask) =>
        World.OverlapCircleAll(center, radius, layerMask);

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        World.OverlapCircleAll(center, radius, results, layerMask);

    /// <summary>
    /// Overlaps are unsorted, so a full span keeps whichever were found first, not the nearest.
    /// </summary>
    public static int OverlapCircleAll(Vector2 center, float radius, Span<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        World.OverlapCircleAll(center, radius, results, layerMask);

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0f, int layerMask = Layers.DefaultMask) =>
        World.OverlapBoxAll(center, size, angle, layerMask);

    /// <summary>
    /// Angle is in degrees: size (4, 2) at 90 covers 2 across and 4 up.
    /// </summary>
    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        World.OverlapBoxAll(center, size, angle, results, layerMask);

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, Span<Collider2D> results, int layerMask = Layers.DefaultMask) =>
        World.OverlapBoxAll(center, size, angle, results, layerMask);
}
