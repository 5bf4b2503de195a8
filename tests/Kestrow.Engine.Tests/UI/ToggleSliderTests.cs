/*
 * Covers the values, change events and pointer handling of UiToggle and UiSlider. Tests click,
 * drag or assign, then compare what an OnValueChanged listener collected with the control's own
 * value. The Slider helper centres a track 400 units wide in the 1280 by 720 window, so a pointer
 * at x stands at (x - 440) / 400 of its length.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class ToggleSliderTests
{
    [Fact]
    public void Toggle_flips_on_click_and_reports_each_change()
    {
        var t = new UiHarness();
        var toggle = t.Ui.AddScreen("s").Add(new UiToggle("60 fps"));
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        t.Click(toggle);
        t.Click(toggle);
        // Two clicks have left the toggle off. This turns it on without a report, and the click on
        // the disabled toggle must then change nothing, so the list keeps two entries.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        t.Click(toggle);

        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.IsOn);
    }

    private static (UiHarness, UiSlider, List<float>) Slider(float min, float max)
    {
        var t = new UiHarness();
        var slider = t.Ui.AddScreen("s").Add(new UiSlider { MinValue = min, MaxValue = max });
        slider.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(400, 20)); // x 440..840 on screen
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        return (t, slider, seen);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_clamps_at_the_ends()
    {
        var (t, slider, seen) = Slider(0, 200);
        // 100 of 400 units along is a quarter, and a quarter of 0..200 is 50.
        t.MouseTo(new Vector2(440 + 100, 360));
        t.Input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.Equal(50, slider.Value, 3);
        t.MouseTo(new Vector2(2000, 360)); // far right: stays at max
        t.Step();
        t.Input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        // The release adds no entry, since the value did not change.
        Assert.Equal(new[] { 50f, 200f }, seen);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 540, 360, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 540, 360, 0.75f)]
    public void Direction_decides_which_end_is_full(SliderDirection dir, float x, float y, float expected)
    {
        var (t, slider, _) = Slider(0, 1);
        // x 540 is a quarter of the way from the left, so it reads 0.25 or, filled from the right,
        // 0.75.
        slider.Direction = dir;
        t.Click(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Whole_numbers_round_and_values_stay_in_range()
    {
        var (_, slider, seen) = Slider(0, 10);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        slider.Value = 99;
        // NaN must not be stored; it ends as 0, which is also this slider's minimum.
        slider.Value = float.NaN;
        Assert.Equal(new[] { 4f, 10f, 0f }, seen);
    }

    [Fact]
    public void A_gauge_ignores_the_pointer_but_still_catches_it()
    {
        var (t, slider, seen) = Slider(0, 1);
        slider.Interactable = false;
        slider.ShowHandle = false;
        slider.SetValueWithoutNotify(0.3f);
        t.Click(t.CenterOf(slider));
        Assert.Empty(seen);
        Assert.Equal(0.3f, slider.Value, 3);
        var fill = t.Ui.BuildDrawList().Commands.Where(c => c.Owner == slider && c.Kind == UiDrawKind.Rect).ToList();
        Assert.Equal(2, fill.Count); // track and fill, no handle
        // Draw order matters here: the track comes first, so index 1 is the fill, 0.3 of 400 = 120
        // wide.
        Assert.Equal(400 * 0.3f, fill[1].Rect.Width, 2);
    }
}
