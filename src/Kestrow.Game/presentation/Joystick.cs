namespace Kestrow;

/// <summary>
/// An on-screen stick: the knob follows the pointer inside its touch area, held to a circle of
/// radius <see cref="restriction"/>; the outputs are the knob's place over that radius.
/// A gamepad stick can drive it too (<see cref="Feed"/>), so both fill the same values.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    /// <summary>Radius in the touch area's local units; also divides the outputs. Must be positive.</summary>
    public float restriction = 1f;
    public bool snapsBack = true;
    public UiElement? touchArea;
    /// <summary>The knob; it sits in a parent whose local space matches the touch area's.</summary>
    public UiElement? stick;
    public float xValue;
    public float yValue;
    public float progress;
    public bool isHolding;
    public Vec2 inputPos;

    private bool fedByPad;
    private UiElement? boundArea;

    /// <summary>True while a gamepad stick is the one holding this stick.</summary>
    public bool IsFedByPad => fedByPad;

    protected override void OnStart()
    {
        if (stick != null) stick.AnchoredPosition = Vec2.Zero;
        Bind();
    }

    /// <summary>Routes the touch area's pointer events here.</summary>
    public void Bind()
    {
        if (touchArea == boundArea) return;
        boundArea?.RemoveHandler(this);
        touchArea?.AddHandler(this);
        boundArea = touchArea;
    }

    protected override void OnDestroy() => boundArea?.RemoveHandler(this);

    public void OnPointerDown(PointerEvent e) => Hold(e);
    public void OnDrag(PointerEvent e) => Hold(e);
    public void OnPointerUp(PointerEvent e) => isHolding = false;

    private void Hold(PointerEvent e)
    {
        if (touchArea is null) return;
        inputPos = e.LocalPosition(touchArea);
        isHolding = true;
        fedByPad = false;
    }

    /// <summary>
    /// A gamepad stick (x right, y up, length up to 1) takes the stick while it is pushed; letting go
    /// releases it and, as a pad springs back, recentres it.
    /// </summary>
    public void Feed(Vec2 padStick)
    {
        if (padStick != Vec2.Zero)
        {
            fedByPad = true;
            isHolding = true;
            inputPos = padStick * restriction;
        }
        else if (fedByPad)
        {
            fedByPad = false;
            isHolding = false;
            inputPos = Vec2.Zero;
        }
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Places the knob and recomputes the outputs from the current hold.</summary>
    public void Refresh()
    {
        var target = isHolding || !snapsBack ? inputPos : Vec2.Zero;
        float len = target.Length();
        if (len > restriction) target *= restriction / len;
        if (stick != null) stick.AnchoredPosition = target;
        xValue = target.X / restriction;
        yValue = target.Y / restriction;
        progress = MathF.Min(len, restriction) / restriction;
    }
}
