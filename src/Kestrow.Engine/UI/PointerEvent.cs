using System.Numerics;

namespace Kestrow.Engine;

/// <summary>One pointer's event as handlers receive it. Positions are screen pixels, y down.</summary>
public sealed class PointerEvent
{
    /// <summary>The id of the mouse pointer; touches use their own non-negative ids.</summary>
    public const int MouseId = -1;

    public UiCanvas Canvas { get; }
    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>True once the pointer moved beyond the drag threshold since it went down.</summary>
    public bool Dragging { get; internal set; }

    internal PointerEvent(UiCanvas canvas, int id)
    {
        Canvas = canvas;
        PointerId = id;
    }

    public bool IsMouse => PointerId == MouseId;

    /// <summary>This pointer in <paramref name="rect"/>'s local coordinates: canvas units, y up, origin at its pivot.</summary>
    public Vector2 LocalPosition(UiElement rect) => rect.ScreenToLocal(Position);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e, float amount); }
