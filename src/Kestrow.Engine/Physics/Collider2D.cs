namespace Kestrow.Engine;

/// <summary>Base of the box and circle colliders.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a contact-begin callback is told.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D OtherCollider, SceneObject OtherRoot);
