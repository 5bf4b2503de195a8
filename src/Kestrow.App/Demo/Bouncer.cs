using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.App.Demo;

/// <summary>Moves and spins a stress-test sprite, bouncing off the edges of a box around the origin.</summary>
internal sealed class Bouncer : Component
{
    public Vector2 Velocity;
    public float Spin;

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        var p = Transform.Position;
        p += new Vector3(Velocity * dt, 0);
        if (MathF.Abs(p.X) > 9) { Velocity.X = -Velocity.X; p.X = Math.Clamp(p.X, -9, 9); }
        if (MathF.Abs(p.Y) > 4.5f) { Velocity.Y = -Velocity.Y; p.Y = Math.Clamp(p.Y, -4.5f, 4.5f); }
        Transform.Position = p;
        Transform.ZDegrees += Spin * dt;
    }
}
