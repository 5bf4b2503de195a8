using System.Numerics;

namespace Kestrow.Engine;

/// <summary>One hit of a ray or circle cast. <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? Collider { get; init; }
    /// <summary>Where the cast touched the collider's surface (the origin for a cast that starts inside).</summary>
    public Vector2 Point { get; init; }
    /// <summary>Surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector2 Normal { get; init; }
    /// <summary>Distance travelled along the cast before the hit; 0 when the cast starts inside.</summary>
    public float Distance { get; init; }
    /// <summary><see cref="Distance"/> as a fraction of the cast's length.</summary>
    public float Fraction { get; init; }

    public Rigidbody2D? Rigidbody => Collider?.AttachedBody;
    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider} at {Point} (distance {Distance})";
}
