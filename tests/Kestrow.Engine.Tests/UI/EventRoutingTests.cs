/*
 * Checks how pointer input finds its widget: stacking order, sort order of screens, clipping,
 * disabled widgets, presses, drags and the wheel. Most tests start from Overlapping, which puts
 * two buttons partly on top of each other and logs their clicks by name. Input is set on the
 * harness and takes effect when a frame is stepped, while Raycast asks the laid-out tree directly.
 * Positions are screen pixels with y growing downwards, and (640, 360) is the middle of the
 * screen.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Under covers x from 540 to 740 and over covers 590 to 790, both from y 330 to 390. So x =
    /// 640 lies on both buttons, 550 on under alone, and 690 is the centre of over. Clicks are
    /// logged in the order in which they arrive.
    /// </summary>
    private static (UiHarness t, UiButton under, UiButton over, List<string> clicks) Overlapping()
    {
        var t = new UiHarness();
        var clicks = new List<string>();
        var screen = t.Ui.AddScreen("menu");
        var under = screen.Add(new UiButton("Under", "under"));
        var over = screen.Add(new UiButton("Over", "over"));
        under.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(200, 60));
        over.Place(UiElement.Anchors.Center, new Vector2(50, 0), new Vector2(200, 60));
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        return (t, under, over, clicks);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_only_it()
    {
        var (t, under, _, clicks) = Overlapping();
        t.Click(new Vector2(640, 360));          // both cover it; the later sibling is on top
        t.Click(new Vector2(640 - 90, 360));     // only the lower one here
        Assert.Equal(new[] { "over", "under" }, clicks);
        Assert.Same(under, t.Ui.Raycast(new Vector2(640 - 90, 360)));
    }

    [Fact]
    public void A_label_passes_the_click_to_its_button_and_a_higher_root_wins()
    {
        var (t, _, over, clicks) = Overlapping();
        var popup = t.Ui.AddScreen("popup", sortOrder: -5);
        popup.Add(new UiImage(ColorRGBA.Black, "backdrop")).Stretch();
        // Raycast is called without stepping a frame, so the new screen has to be laid out first.
        t.Ui.LayoutNow();
        Assert.Same(over, t.Ui.Raycast(new Vector2(690, 360)));  // lower sort order draws and hits below

        var modal = t.Ui.AddScreen("modal", sortOrder: 10);
        // An image has no click listener, yet stretched over the whole screen it takes the hit and
        // keeps it from the buttons below.
        modal.Add(new UiImage(ColorRGBA.Black, "blocker")).Stretch();
        t.Click(new Vector2(690, 360));
        Assert.Empty(clicks);

        // An inactive screen no longer blocks. The click then aims at the label inside the button
        // and must still count as the button's own.
        modal.Active = false;
        t.Click(over.Label);
        Assert.Equal(new[] { "over" }, clicks);
    }

    [Fact]
    public void The_pointer_over_a_button_is_over_ui_and_empty_space_is_not()
    {
        var (t, _, over, _) = Overlapping();
        t.MouseTo(t.CenterOf(over));
        // Hover state is worked out during a frame, so moving the mouse shows no effect until a
        // step has run.
        t.Step();
        Assert.True(t.Ui.IsPointerOverUi());
        Assert.Equal(UiButton.Look.Hover, over.CurrentLook);

        t.MouseTo(new Vector2(20, 20));
        t.Step();
        Assert.False(t.Ui.IsPointerOverUi());
        Assert.Equal(UiButton.Look.Normal, over.CurrentLook);
    }

    [Fact]
    public void A_press_that_began_on_a_button_stays_on_ui_until_released_and_clicks_only_on_the_same_widget()
    {
        var (t, _, over, clicks) = Overlapping();
        t.MouseTo(t.CenterOf(over));
        t.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.Equal(UiButton.Look.Pressed, over.CurrentLook);
        t.MouseTo(new Vector2(20, 20));
        t.Step();
        // The pointer is over empty space here; the answer stays true because the press began on a
        // button and is still held.
        Assert.True(t.Ui.IsPointerOverUi()); // dragged off a button: still not a shot
        t.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        // Once the button is up, the pointer's real position decides again, and there is no widget
        // at (20, 20).
        Assert.False(t.Ui.IsPointerOverUi());
        Assert.Empty(clicks);
    }

    [Fact]
    public void Groups_and_interactable_flags_stop_clicks_and_show_disabled()
    {
        var (t, under, over, clicks) = Overlapping();
        over.Interactable = false;
        t.Click(t.CenterOf(over));
        Assert.Equal(UiButton.Look.Disabled, over.CurrentLook);
        Assert.Empty(clicks); // a disabled button still covers what is under it

        over.Interactable = true;
        // Unlike a disabled button, a group that does not block raycasts lets the hit fall
        // through, so under gets a click at a point which over covers.
        over.Group = new CanvasGroup { BlocksRaycasts = false };
        t.Click(new Vector2(640, 360));
        Assert.Equal(new[] { "under" }, clicks);

        // The group sits on the screen, not on the button, and its flag reaches down to the child.
        // The list still holds just the earlier entry, so this click added nothing.
        under.Parent!.Group = new CanvasGroup { Interactable = false };
        t.Click(new Vector2(640 - 90, 360));
        Assert.Equal(new[] { "under" }, clicks);
        Assert.Equal(UiButton.Look.Disabled, under.CurrentLook);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_frame_goes_on()
    {
        var (t, _, over, clicks) = Overlapping();
        // With rethrowing off, the app writes the listener's exception to its log instead of
        // letting it end the test.
        t.App.RethrowErrors = false;
        // Added after the logging listener, so the click is already recorded when this one throws.
        over.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        t.Click(t.CenterOf(over));
        Assert.Equal(new[] { "over" }, clicks);
        Assert.Contains(t.App.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Scroll_content_is_clipped_for_hits_and_scrolls_with_the_wheel()
    {
        var t = new UiHarness();
        var view = t.Ui.AddScreen("s").Add(new UiScrollView());
        view.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(300, 200));
        // Ten rows of 50 units need at least 500, far more than the 200 of the viewport, so there
        // is something to clip and scroll.
        var rows = Enumerable.Range(0, 10).Select(i => view.Content.Add(new UiButton($"Row {i}") { Size = new Vector2(0, 50) })).ToList();
        t.Step();
        var below = new Vector2(640, 360 + 100 + 20); // just under the viewport, where row 3 is
        Assert.NotSame(rows[3], t.Ui.Raycast(below));
        // The row's rectangle does contain the point, so it is the viewport's clipping, not the
        // layout, that keeps the row from being hit.
        Assert.True(rows[3].Rect.Contains(t.Ui.ScreenToCanvas(below)));

        t.MouseTo(new Vector2(640, 360));
        t.Input.ScrollDelta = -100; // far past the end: clamps to the bottom
        t.Step(2);
        Assert.Equal(1f, view.NormalizedPosition, 3);
        // Canvas y grows upwards, so Rect.Y is the lower edge: the last row must sit fully above
        // the bottom of the view, give or take rounding.
        Assert.True(rows[9].Rect.Y >= view.Rect.Y - 0.01f);
    }

    [Fact]
    public void A_drag_on_a_scrolled_list_does_not_click_the_row_it_started_on()
    {
        var t = new UiHarness();
        var view = t.Ui.AddScreen("s").Add(new UiScrollView());
        view.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(300, 200));
        int clicks = 0;
        for (int i = 0; i < 10; i++) view.Content.Add(new UiButton($"Row {i}") { Size = new Vector2(0, 50) }).OnClick.AddListener(() => clicks++);
        t.Step();

        t.MouseTo(new Vector2(640, 400));
        t.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        // Moves 60 pixels up, and the content follows by the same 60. The pointer is thus still
        // over the row it pressed when the button is released, so it is the drag, not a change of
        // row, that must cancel the click.
        t.MouseTo(new Vector2(640, 340));
        t.Step();
        t.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(60, view.ScrollOffset, 3);
    }
}
