/*
 * Maps a number in a range to a position along a track and back. Pointer input, key moves and
 * changed bounds all end in the Value setter, which clamps, rounds if asked, and notifies
 * listeners only when the stored number differs. SetValueWithoutNotify shares the clamping but
 * stays silent. OnDraw reads the normalized value and lays out the fill and handle by Direction.
 */
using System.Numerics;

namespace Kestrow.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between Min and Max: draggable with a handle, or a plain gauge (not interactable, no handle).</summary>
public class UiSlider : UiElement, IPointerDownHandler, IPointerDragHandler, ISelectableUi
{
    private float min, max = 1f, value;

    public UiSlider(string name = "Slider") : base(name)
    {
        RaycastTarget = true;
        Size = new Vector2(260, 24);
    }

    /// <summary>
    /// Assigning Value again fits it to the new bound and may notify. From the defaults, setting
    /// MinValue to 10 gives the range 1 to 10 and moves 0 to 1; setting MaxValue to 20 then moves
    /// it to 10.
    /// </summary>
    public float MinValue { get => min; set { min = value; Value = this.value; } }
    public float MaxValue { get => max; set { max = value; Value = this.value; } }
    /// <summary>
    /// Switching this on does not round the current value; the next assignment does.
    /// </summary>
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }
    public bool Interactable { get; set; } = true;
    public bool ShowHandle { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; } = new();

    public ColorRGBA TrackColor { get; set; } = UiTheme.PanelRaised;
    public ColorRGBA FillColor { get; set; } = UiTheme.Cool;
    public ColorRGBA HandleColor { get; set; } = UiTheme.Text;

    public float Value
    {
        get => value;
        set
        {
            // The clamped number is compared, so dragging on past an end raises no further events.
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and never equal the stored value, so it is replaced
        // first.
        if (float.IsNaN(v)) v = min;
        // Math.Clamp throws when its lower bound is above the upper, so the bounds are sorted to
        // allow a range that runs downwards.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range would divide by zero. A downward range works: from 10 to 0, a value of
        // 7.5 gives 0.25.
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public bool IsInteractable => Interactable && GroupsInteractable;

    /// <summary>How far one press of left or right moves the value (a tenth of the range when 0).</summary>
    public float KeyStep { get; set; }

    bool ISelectableUi.CanSelect => IsInteractable;
    void ISelectableUi.OnSubmit() { }
    bool ISelectableUi.OnMove(int dx)
    {
        if (!IsInteractable) return false;
        // Whole numbers need a step of at least 1: a range of 0 to 4 gives 0.4, which rounds to 0
        // and is raised to 1.
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? Math.Max(1f, MathF.Round((max - min) / 10f)) : (max - min) / 10f;
        Value += (Reversed ? -dx : dx) * step;
        // The move counts as used even at the end of the range, so keyboard focus stays on the
        // slider.
        return true;
    }
    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e);
    public void OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        if (!IsInteractable || Canvas is not { } canvas) return;
        var p = canvas.ScreenToCanvas(e.Position);
        var r = Rect;
        float t = Vertical ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        // The fraction is measured from the left or bottom, so directions that start at the other
        // end flip it.
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    protected internal override void OnDraw(UiDrawList list)
    {
        var r = Rect;
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        list.Rect(r, TrackColor, radius);
        RectF fill = Direction switch
        {
            SliderDirection.LeftToRight => new RectF(r.X, r.Y, r.Width * t, r.Height),
            SliderDirection.RightToLeft => new RectF(r.XMax - r.Width * t, r.Y, r.Width * t, r.Height),
            SliderDirection.BottomToTop => new RectF(r.X, r.Y, r.Width, r.Height * t),
            _ => new RectF(r.X, r.YMax - r.Height * t, r.Width, r.Height * t),
        };
        // Without a handle this is a gauge, which keeps its normal fill colour although nobody can
        // drag it.
        bool live = IsInteractable || !ShowHandle;
        // The radius shrinks with a short fill: 4 wide on a track 24 high gives 2, not 12.
        if (t > 0) list.Rect(fill, live ? FillColor : UiTheme.TextDisabled, MathF.Min(radius, MathF.Min(fill.Width, fill.Height) * 0.5f));
        if (!ShowHandle) return;
        // The handle sits on the moving end of the fill, which is its left or lower edge when
        // reversed.
        var c = Vertical ? new Vector2(r.Center.X, Reversed ? fill.Y : fill.YMax) : new Vector2(Reversed ? fill.X : fill.XMax, r.Center.Y);
        // The handle is sized from the shorter side, so a 260 by 24 track gets a radius of 18 and
        // the handle stands out beyond the track.
        float hr = MathF.Max(r.Width, r.Height) == r.Width ? r.Height * 0.75f : r.Width * 0.75f;
        var canvas = Canvas;
        bool active = canvas != null && (canvas.IsPressed(this) || canvas.IsHovered(this)) && IsInteractable;
        list.Circle(c, hr + (active ? 2f * WorldScale : 0f), IsInteractable ? HandleColor : UiTheme.TextDisabled);
        list.Circle(c, hr * 0.45f, IsInteractable ? FillColor : UiTheme.Disabled);
    }
}
