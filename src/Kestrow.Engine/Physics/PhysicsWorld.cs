using System.Numerics;

namespace Kestrow.Engine;

/// <summary>The physics world of one scene. (Being filled in: bodies, colliders, contacts, queries.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    public Scene Scene { get; }
    public Vector2 Gravity { get; set; }

    internal PhysicsWorld(Scene scene, PhysicsSettings settings)
    {
        Scene = scene;
        Gravity = settings.Gravity;
    }

    internal void Step(float dt) { }

    public void Dispose() { }
}
