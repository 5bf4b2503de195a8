namespace Kestrow;

/// <summary>The game camera.</summary>
public class CameraController : Component
{
    public GameManager? gm;
}
