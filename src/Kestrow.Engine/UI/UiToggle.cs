/*
 * Clicks and submits both flip the state through IsOn, whose setter notifies listeners, while
 * drawing reads the state afresh each time. Both input paths do nothing while the toggle or its
 * groups are not interactable, but code may still set IsOn then.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>An on/off box with a label; a click flips it.</summary>
public class UiToggle : UiElement, IPointerClickHandler, ISelectableUi
{
    private bool isOn;

    public UiToggle(string label = "", bool isOn = false, string name = "Toggle") : base(name)
    {
        this.isOn = isOn;
        RaycastTarget = true;
        Size = new Vector2(260, 36);
        Label = Add(new UiText(label, "Label") { Wrap = false });
        Label.Stretch(44f, 0f, 0f, 0f);
    }

    public UiText Label { get; }
    public bool Interactable { get; set; } = true;
    public UiEvent<bool> OnValueChanged { get; } = new();
    public ColorRGBA OnColor { get; set; } = UiTheme.Cool;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            // Stored before the event, so a listener reading IsOn sees the new value, and one
            // assigning that same value again stops at the check above.
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public bool IsInteractable => Interactable && GroupsInteractable;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    public bool CanSelect => IsInteractable;
    public void OnSubmit() { if (IsInteractable) IsOn = !IsOn; }

    protected internal override void OnDraw(UiDrawList list)
    {
        var r = Rect;
        float s = WorldScale, box = 28f * s;
        // Centred vertically: at scale 1 and height 36, the 28-unit box starts 4 units in.
        var boxRect = new RectF(r.X, r.Y + (r.Height - box) * 0.5f, box, box);
        var canvas = Canvas;
        bool hover = canvas != null && canvas.IsHovered(this) && IsInteractable;
        list.Rect(boxRect, IsInteractable ? (hover ? UiTheme.Border : UiTheme.PanelRaised) : UiTheme.Disabled, 5f * s);
        list.Outline(boxRect, IsInteractable ? (isOn ? OnColor : UiTheme.Border) : UiTheme.Disabled, 2f * s, 5f * s);
        // An inset of 7 on each side leaves a 14-unit mark inside the 28-unit box.
        if (isOn) list.Rect(boxRect.Inset(7 * s, 7 * s, 7 * s, 7 * s), IsInteractable ? OnColor : UiTheme.TextDisabled, 3f * s);
        // Reassigned on every draw, so a label colour set elsewhere does not last.
        Label.Color = IsInteractable ? UiTheme.Text : UiTheme.TextDisabled;
    }
}
