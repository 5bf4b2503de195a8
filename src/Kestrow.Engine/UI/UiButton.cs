/*
 * Draws a clickable image whose colour follows its state, and raises OnClick from a pointer click
 * or a submit. No look is stored: CurrentLook works it out on each read from the interactable
 * flags and the canvas's pointer state, and CurrentColor maps it to a colour. Both activation
 * paths recheck IsInteractable, so a button disabled between press and release does not fire.
 */
using System.Numerics;

namespace Kestrow.Engine;

/// <summary>A clickable image with a label; looks hovered, pressed and disabled.</summary>
public class UiButton : UiImage, IPointerClickHandler, ISelectableUi
{
    public UiButton(string label = "", string name = "Button") : base(name)
    {
        Size = new Vector2(220, 48);
        CornerRadius = UiTheme.Radius;
        Color = UiTheme.Warm;
        Label = Add(new UiText(label, "Label") { Align = TextAlign.Center, Color = UiTheme.TextOnAccent, Wrap = false });
        Label.Stretch(8f);
    }

    public UiText Label { get; }
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();

    public ColorRGBA HoverColor { get; set; } = UiTheme.WarmHover;
    public ColorRGBA PressedColor { get; set; } = UiTheme.WarmPressed;
    public ColorRGBA DisabledColor { get; set; } = UiTheme.Disabled;
    public ColorRGBA LabelColor { get; set; } = UiTheme.TextOnAccent;
    public ColorRGBA DisabledLabelColor { get; set; } = UiTheme.TextDisabled;

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable => Interactable && GroupsInteractable;

    public void SetColors(ColorRGBA normal, ColorRGBA hover, ColorRGBA pressed, ColorRGBA label)
    {
        Color = normal;
        HoverColor = hover;
        PressedColor = pressed;
        LabelColor = label;
    }

    public enum Look { Normal, Hover, Pressed, Disabled }

    public Look CurrentLook
    {
        get
        {
            if (!IsInteractable) return Look.Disabled;
            var c = Canvas;
            if (c == null) return Look.Normal;
            // Tested before hover because a held button is usually hovered too. The press follows
            // the element that was pressed, so this look stays while the pointer is held, even
            // after sliding off.
            if (c.IsPressed(this)) return Look.Pressed;
            return c.IsHovered(this) ? Look.Hover : Look.Normal;
        }
    }

    protected override ColorRGBA CurrentColor => CurrentLook switch
    {
        Look.Disabled => DisabledColor,
        Look.Pressed => PressedColor,
        Look.Hover => HoverColor,
        _ => Color,
    };

    protected internal override void OnDraw(UiDrawList list)
    {
        // Set on every draw, before the canvas draws the label as a child, so a colour written
        // straight to Label.Color is overwritten; change LabelColor instead.
        Label.Color = IsInteractable ? LabelColor : DisabledLabelColor;
        base.OnDraw(list);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    /// <summary>False keeps keyboard and pad focus off this button (a part of a larger control).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>
    /// Navigable limits focus only; pointer clicks still work when it is false.
    /// </summary>
    public virtual bool CanSelect => Navigable && IsInteractable;
    public virtual void OnSubmit() { if (IsInteractable) OnClick.Invoke(); }
}
