/*
 * Checks that fingers and the mouse are followed as separate pointers, each staying with the
 * control it went down on. TwoSticks puts two touch areas in the bottom corners and attaches a
 * Stick to each. A test sets the touches for a frame, steps, and reads what the sticks recorded
 * from their pointer events.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class TouchTests
{
    /// <summary>A stick as game code would write one: its own handler object on a touch area.</summary>
    private sealed class Stick : IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
    {
        private readonly UiElement area;
        /// <summary>
        /// Last pointer position in the area's own coordinates; it is not reset on release.
        /// </summary>
        public Vector2 Input;
        public bool Holding;
        /// <summary>
        /// One id for every down, drag and up event, so an event from another pointer would show.
        /// </summary>
        public readonly List<int> Pointers = new();

        public Stick(UiElement area)
        {
            this.area = area;
            area.AddHandler(this);
        }

        public void OnPointerDown(PointerEvent e) { Holding = true; Input = e.LocalPosition(area); Pointers.Add(e.PointerId); }
        public void OnDrag(PointerEvent e) { Input = e.LocalPosition(area); Pointers.Add(e.PointerId); }
        public void OnPointerUp(PointerEvent e) { Holding = false; Pointers.Add(e.PointerId); }
    }

    private static (UiHarness t, Stick move, Stick aim) TwoSticks()
    {
        var t = new UiHarness();
        var hud = t.Ui.AddScreen("controls");
        var left = hud.Add(new UiImage("move area"));
        left.Place(UiElement.Anchors.BottomLeft, new Vector2(200, 200), new Vector2(300, 300));
        // With the pivot in the middle, the placed point is the area's centre and local positions
        // are measured from it.
        left.Pivot = new Vector2(0.5f, 0.5f);
        var right = hud.Add(new UiImage("aim area"));
        right.Place(UiElement.Anchors.BottomRight, new Vector2(-200, 200), new Vector2(300, 300));
        right.Pivot = new Vector2(0.5f, 0.5f);
        return (t, new Stick(left), new Stick(right));
    }

    [Fact]
    public void Two_fingers_drive_two_sticks_at_once()
    {
        var (t, move, aim) = TwoSticks();
        // Stick centres: (200, 520) and (1080, 520) in pixels.
        t.Input.SetTouches(new[] { new Touch(3, new(200, 520), TouchPhase.Began), new Touch(7, new(1080, 520), TouchPhase.Began) });
        t.Step();
        t.Input.SetTouches(new[] { new Touch(3, new(260, 520), TouchPhase.Moved), new Touch(7, new(1080, 440), TouchPhase.Moved) });
        t.Step();
        Assert.True(move.Holding && aim.Holding);
        Assert.Equal(new Vector2(60, 0), move.Input);
        // Screen y grows downwards but local y grows upwards: moving from 520 to 440 gives +80.
        Assert.Equal(new Vector2(0, 80), aim.Input);
        Assert.True(t.Ui.IsPointerOverUi(3) && t.Ui.IsPointerOverUi(7));
        // Without an id the question is not about the fingers, so touches on the sticks don't
        // count.
        Assert.False(t.Ui.IsPointerOverUi());

        // One finger lifts, the other keeps dragging; a finger dragged far off keeps its stick.
        t.Input.SetTouches(new[] { new Touch(3, new(260, 520), TouchPhase.Ended), new Touch(7, new(700, 100), TouchPhase.Moved) });
        t.Step();
        Assert.False(move.Holding);
        Assert.True(aim.Holding);
        // 700 - 1080 = -380 and 520 - 100 = 420, far outside the area's 150 units either side and
        // not clamped.
        Assert.Equal(new Vector2(-380, 420), aim.Input);
        Assert.All(move.Pointers, id => Assert.Equal(3, id));
        Assert.All(aim.Pointers, id => Assert.Equal(7, id));
    }

    [Fact]
    public void A_touch_that_disappears_without_ending_is_released()
    {
        var (t, move, _) = TwoSticks();
        t.Input.SetTouches(new[] { new Touch(1, new(200, 520), TouchPhase.Began) });
        t.Step();
        // No Ended phase is sent; the id missing from the list must be enough to release the
        // stick.
        t.Input.SetTouches(Array.Empty<Touch>());
        t.Step();
        Assert.False(move.Holding);
        Assert.False(t.Ui.IsPointerOverUi(1));
    }

    [Fact]
    public void Mouse_and_touch_work_side_by_side()
    {
        var (t, move, aim) = TwoSticks();
        t.MouseTo(new Vector2(1080, 520));
        t.Input.SetMouseButton(MouseButton.Left, true);
        // Finger id 0 must stay distinct from the mouse's id. Each list holds a single entry
        // because the first frame brings a down event and no drag.
        t.Input.SetTouches(new[] { new Touch(0, new(200, 520), TouchPhase.Began) });
        t.Step();
        Assert.Equal(new[] { PointerEvent.MouseId }, aim.Pointers);
        Assert.Equal(new[] { 0 }, move.Pointers);
    }
}
