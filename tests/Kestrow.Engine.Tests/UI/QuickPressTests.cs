/*
 * Checks how a press recorded with NotePress reaches the UI and the game when the frame comes
 * after the release, and when the key is still down. The first test counts clicks on a button. The
 * others sample the input from inside the frame through a Reader component that EachFrame
 * installs, adding one sample a frame, so after the set-up samples are cleared a list index is a
 * frame number.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

/// <summary>A press and release that both happen between two frames, as a fast click or tap does.</summary>
public class QuickPressTests
{
    [Fact]
    public void A_click_released_before_the_frame_still_clicks_the_button_once()
    {
        var t = new UiHarness();
        var button = t.Ui.AddScreen("s").Add(new UiButton("Go"));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.MouseTo(t.CenterOf(button));
        t.Step();

        // The device went down and up again since the last frame: the raw state reads "up".
        t.Input.NotePress(MouseButton.Left);
        t.Input.SetMouseButton(MouseButton.Left, false);
        // More than one frame is run so that the release is handled too and a second click would
        // show up in the count.
        t.Step();
        t.Step();
        t.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>Reads the input from inside the frame, as game components do.</summary>
    private sealed class Reader : Component
    {
        public Action? onUpdate;
        protected internal override void OnUpdate() => onUpdate?.Invoke();
    }

    /// <summary>
    /// Steps one frame after adding the component, so the callback may already have run; callers
    /// clear their list before the input they test.
    /// </summary>
    private static void EachFrame(UiHarness t, Action read)
    {
        using (t.App.Enter()) new SceneObject("reader").AddComponent<Reader>().onUpdate = read;
        t.Step();
    }

    [Fact]
    public void The_game_sees_a_quick_press_held_for_one_frame_and_released_in_the_next()
    {
        var t = new UiHarness();
        var input = t.Input;
        var seen = new List<(bool held, bool down, bool up, bool fire, bool fireDown)>();
        EachFrame(t, () => seen.Add((input.GetKey(Key.G), input.GetKeyDown(Key.G), input.GetKeyUp(Key.G), input.GetButton("Fire1"), input.GetButtonDown("Fire1"))));
        seen.Clear();

        input.NotePress(Key.G);
        input.NotePress(MouseButton.Left);
        t.Step(3);

        // The left mouse press shows up as "Fire1", in the same frame as the key. Frame 0 reads
        // held and down, frame 1 only up, frame 2 nothing.
        Assert.Equal((true, true, false, true, true), seen[0]);
        Assert.Equal((false, false, true, false, false), seen[1]);
        Assert.Equal((false, false, false, false, false), seen[2]);
    }

    [Fact]
    public void A_noted_press_of_a_key_still_held_is_an_ordinary_press()
    {
        var t = new UiHarness();
        var input = t.Input;
        var seen = new List<(bool held, bool down, bool up)>();
        EachFrame(t, () => seen.Add((input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space))));
        seen.Clear();
        input.NotePress(Key.Space);
        // Note and held state describe the same press, so "down" must appear in the first frame
        // only and "up" must wait for the real release.
        input.SetKey(Key.Space, true);
        t.Step(2);
        input.SetKey(Key.Space, false);
        t.Step();
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true)], seen);
    }
}
