namespace Kestrow;

/// <summary>Turns its object continuously, in degrees per second about the local x, y and z axes.</summary>
public sealed class AutoSpin : Component
{
    public Vec3 speed;

    protected override void OnUpdate()
    {
        if (speed.Length() > 0f) Transform.LocalEulerAngles += speed * App.Time.DeltaTime;
    }
}
