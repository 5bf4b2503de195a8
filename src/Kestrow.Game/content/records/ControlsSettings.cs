/*
 * Groups two sticks, the key bindings and the thresholds for shooting and jumping. Errors inside
 * the nested objects carry paths starting with moveStick, shootStick or keys.
 */
namespace Kestrow.Content;

/// <summary>The controls manager and its sticks (settings/controls.json).</summary>
public sealed class ControlsSettings : ContentRecord
{
    public required JoystickSettings moveStick { get; init; }
    public required JoystickSettings shootStick { get; init; }
    [ValueRange(0.1, 1)] public required float shootingThreshold { get; init; }
    public required bool enableMoveStickJumping { get; init; }
    [ValueRange(0.1, 1)] public required float jumpingYStart { get; init; }
    [ValueRange(0.1, 1)] public required float jumpingThreshold { get; init; }
    public required KeyBindings keys { get; init; }
}
