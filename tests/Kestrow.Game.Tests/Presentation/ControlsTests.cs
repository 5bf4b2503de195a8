/*
 * Checks how touch sticks, keyboard, mouse and gamepad end up in the fields of one
 * ControlsManager, built from the shipped settings. Tests write raw input, either on a Joystick
 * through Drag or on the app's input state, then call Step, because the outputs are worked out
 * during a frame. Stick tests that read the manager first switch mobileControls on.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Presentation;

/// <summary>The controls built as the game scene builds them, on one app stepped by hand.</summary>
public class ControlsTests
{
    private const float Dt = 1f / 60f;
    private readonly App app = new("controls") { RethrowErrors = true };
    private readonly ControlsManager cm;

    public ControlsTests()
    {
        using (app.Enter()) cm = ControlsManager.Create(app, MatchRig.Shipped.Controls, MatchRig.Shipped);
        Step();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) app.Step(Dt, Dt);
    }

    /// <summary>
    /// Sets the stick's state without a pointer event; it stays held until OnPointerUp is called.
    /// </summary>
    private static void Drag(Joystick s, Vec2 local)
    {
        s.inputPos = local;
        s.isHolding = true;
    }

    /// <summary>
    /// (-300, 400) is 500 long, so it is scaled to the radius of 60 as (-36, 48), and dividing by
    /// 60 gives (-0.6, 0.8). Inside the circle only the division happens: 30 / 60 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(600, 0, 1, 0, 1)]          // far outside: held on the circle
    [InlineData(-300, 400, -0.6f, 0.8f, 1)]
    [InlineData(30, 0, 0.5f, 0, 0.5f)]     // inside: as it is
    public void The_knob_is_held_to_its_circle_and_the_outputs_are_over_its_radius(float x, float y, float ex, float ey, float progress)
    {
        var s = cm.moveStick!;
        Assert.Equal(60, s.restriction);
        Drag(s, new Vec2(x, y));
        Step();
        Assert.Equal(ex, s.xValue, 4);
        Assert.Equal(ey, s.yValue, 4);
        Assert.Equal(progress, s.progress, 4);
        Assert.Equal(new Vec2(ex, ey) * 60, s.stick!.AnchoredPosition);
    }

    [Fact]
    public void A_snapping_stick_zeroes_on_release_and_a_non_snapping_one_keeps_its_place()
    {
        var s = cm.moveStick!;
        Drag(s, new Vec2(-60, 0));
        Step();
        s.OnPointerUp(null!);
        Step();
        Assert.Equal(0, s.xValue);

        // Without snapping, the released stick still reads -1 and the manager goes on using it as
        // the direction.
        s.snapsBack = false;
        cm.mobileControls = true;
        Drag(s, new Vec2(-60, 0));
        Step();
        s.OnPointerUp(null!);
        Step();
        Assert.Equal(-1, s.xValue);
        Assert.Equal(-1, cm.horizontalRaw);
    }

    [Fact]
    public void Releasing_the_shoot_stick_stops_shooting_at_once_even_without_snapping_back()
    {
        cm.mobileControls = true;
        var s = cm.shootStick!;
        s.snapsBack = false;
        Drag(s, new Vec2(0, 50));
        Step();
        Assert.True(cm.shoot);
        Assert.Equal(50 / 60f, cm.aimY, 4);
        // Letting go ends the shooting although the stick still reports its aim of 50 / 60.
        s.OnPointerUp(null!);
        Step();
        Assert.False(cm.shoot);
        Assert.Equal(50 / 60f, cm.aimY, 4);
    }

    /// <summary>
    /// Raw direction is a full step even at 0.05, while the smooth value stays as pushed. The jump
    /// case (0.3, 0.95) is 0.996 long, so it lies inside the circle and is not scaled.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0, 1, false)]     // the slightest push is a direction
    [InlineData(1, 0, 1, false)]         // fully sideways never jumps
    [InlineData(0, 0.65f, 0, false)]     // up past the start but not far enough out
    [InlineData(0.3f, 0.95f, 1, true)]   // up and far out: jump
    public void In_mobile_mode_the_move_stick_gives_direction_and_jump(float x, float y, float raw, bool jump)
    {
        cm.mobileControls = true;
        Drag(cm.moveStick!, new Vec2(x, y) * 60);
        Step();
        Assert.Equal(raw, cm.horizontalRaw);
        Assert.Equal(x, cm.horizontal, 4);
        Assert.Equal(jump, cm.jump);
    }

    [Fact]
    public void On_keyboard_the_keys_fill_the_snapshot_and_the_scoreboard_shows_only_while_tab_is_held()
    {
        app.Input.SetKey(Key.D, true);
        app.Input.SetKey(Key.Space, true);
        app.Input.SetKey(Key.Tab, true);
        app.Input.SetMouseButton(MouseButton.Left, true);
        Step(10);
        Assert.Equal(1, cm.horizontalRaw);
        // The smoothed axis climbs at a fixed rate per second, so ten frames give a sixth of the
        // sensitivity; the raw axis is 1 at once.
        Assert.Equal(10 * Dt * InputState.AxisSensitivity, cm.horizontal, 3);
        Assert.True(cm.jump && cm.shoot && cm.showScoreboard);
        Assert.False(cm.mobilePanel!.Active);
        app.Input.SetKey(Key.Tab, false);
        Step();
        Assert.False(cm.showScoreboard);
    }

    [Fact]
    public void A_gamepad_drives_the_same_sticks_and_hands_the_aim_back_to_the_mouse_when_it_moves()
    {
        var input = app.Input;
        input.GamepadConnected = true;
        input.GamepadLeftStick = new Vec2(-1, 0);
        input.GamepadRightStick = new Vec2(0, 1);
        Step();
        Assert.Equal(-1, cm.horizontalRaw);
        Assert.False(cm.jump);
        Assert.Equal(1, cm.aimY, 4);
        Assert.True(cm.shoot);
        Assert.True(cm.aimFromStick);

        // Straight up on the left stick now means jump, and centring the right one ends both the
        // aim and the shooting.
        input.GamepadLeftStick = new Vec2(0, 1);
        input.GamepadRightStick = Vec2.Zero;
        Step();
        Assert.True(cm.jump);
        Assert.False(cm.shoot);
        Assert.Equal(0, cm.aimY);

        // A moved pointer is enough to take the aim back; no button is pressed.
        input.PointerPosition = new Vec2(200, 100);
        Step();
        Assert.False(cm.aimFromStick);
    }
}
