namespace Kestrow;

/// <summary>The local input snapshot.</summary>
public class ControlsManager : Component
{
    public bool mobileControls;
}
