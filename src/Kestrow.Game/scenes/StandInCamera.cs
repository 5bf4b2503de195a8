namespace Kestrow;

/// <summary>Until the game camera exists: frames the active map's play rectangle.</summary>
public sealed class StandInCamera : Component
{
    public Camera? cam;

    protected override void OnLateUpdate()
    {
        var map = GameManager.instance?.ActiveMap;
        if (cam is null || map is null) return;
        Transform.Position = new Vec3(map.boundOffset, -10);
        cam.OrthographicSize = Math.Max(map.bounds.Y, map.bounds.X / Math.Max(0.1f, cam.Aspect)) + 0.5f;
    }
}
