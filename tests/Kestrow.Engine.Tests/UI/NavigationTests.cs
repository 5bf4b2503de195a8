/*
 * Checks which control is selected, which buttons fire and when a request to go back is raised as
 * keys, a gamepad button and the mouse drive the UI. A test writes input into a UiHarness, runs
 * frames through Step, Press or Click, and then reads the canvas or the values its listeners
 * collected. Column builds the shared set-up, a stack of buttons on one screen. The last test is
 * about scene loading: a screen built in the background must neither draw nor catch the pointer
 * until its scene is activated.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class NavigationTests
{
    private static (UiHarness t, UiButton[] buttons) Column(params string[] labels)
    {
        var t = new UiHarness();
        t.Ui.KeyboardNavigation = true;
        var panel = t.Ui.AddScreen("s").Add(new UiElement("panel") { LayoutGroup = LayoutGroup.Vertical(10) });
        panel.Place(UiElement.Anchors.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 400));
        // Each label serves as both constructor arguments, so Name returns it and presses can be
        // recorded by label. ToArray runs the lazy Select once, adding one button per label.
        var buttons = labels.Select(l => panel.Add(new UiButton(l, l) { Size = new System.Numerics.Vector2(0, 48) })).ToArray();
        t.Step();
        return (t, buttons);
    }

    [Fact]
    public void Tab_and_arrows_move_focus_over_usable_controls_and_Enter_presses()
    {
        var (t, b) = Column("one", "two", "three");
        b[1].Interactable = false;
        var pressed = new List<string>();
        foreach (var x in b) x.OnClick.AddListener(() => pressed.Add(x.Name));

        t.Press(Key.Tab);
        Assert.Same(b[0], t.Ui.Selected);
        t.Press(Key.Tab);
        Assert.Same(b[2], t.Ui.Selected); // the disabled one is skipped
        t.Press(Key.Tab);
        Assert.Same(b[0], t.Ui.Selected); // and it wraps
        // Down wraps past the disabled "two" or steps over it; either way only "one" and "three"
        // can hold the focus, so each arrow swaps between them.
        t.Press(Key.Down);
        Assert.Same(b[2], t.Ui.Selected);
        t.Press(Key.Up);
        Assert.Same(b[0], t.Ui.Selected);
        t.Press(Key.Return);
        Assert.Equal(["one"], pressed);
        Assert.True(t.Ui.ShowSelection);
        // A mouse click moves the selection too, but clears ShowSelection, which the keys had left
        // on.
        t.Click(b[2]);
        Assert.Equal(["one", "three"], pressed);
        Assert.Same(b[2], t.Ui.Selected);
        Assert.False(t.Ui.ShowSelection);

        // Where the keys belong to the game (a match), they move no focus.
        t.Ui.KeyboardNavigation = false;
        // "three" is still selected from the click, so an Up that got through would change
        // Selected and a Return would add an entry.
        t.Press(Key.Up);
        t.Press(Key.Return);
        Assert.Same(b[2], t.Ui.Selected);
        Assert.Equal(["one", "three"], pressed);
    }

    [Fact]
    public void Focus_stays_on_the_topmost_screen_and_Escape_or_B_asks_to_go_back()
    {
        var (t, b) = Column("under");
        // The higher sort order puts the popup above the column's screen, so Tab must land on its
        // button.
        var top = t.Ui.AddScreen("popup", sortOrder: 10);
        var ok = top.Add(new UiButton("OK", "ok"));
        int backs = 0;
        t.Ui.OnBack.AddListener(() => backs++);
        t.Step();
        t.Press(Key.Tab);
        Assert.Same(ok, t.Ui.Selected);
        t.Press(Key.Escape);
        t.Input.GamepadConnected = true;
        t.Input.SetGamepadButton(GamepadButton.B, true);
        t.Step();
        t.Input.SetGamepadButton(GamepadButton.B, false);
        t.Step();
        // One request from Escape and one from B. The extra frames after each release would expose
        // a repeat.
        Assert.Equal(2, backs);
        top.Active = false;
        t.Press(Key.Tab);
        Assert.Same(b[0], t.Ui.Selected);
    }

    [Fact]
    public void Escape_in_a_text_field_ends_typing_before_it_goes_back()
    {
        var t = new UiHarness();
        t.Ui.KeyboardNavigation = true;
        var field = t.Ui.AddScreen("s").Add(new UiInputField());
        int backs = 0;
        t.Ui.OnBack.AddListener(() => backs++);
        t.Click(field);
        Assert.True(field.IsFocused);
        t.Press(Key.Escape);
        // The first Escape is used up by the field: focus is gone and no request was raised. Only
        // the second one counts.
        Assert.Equal((false, 0), (field.IsFocused, backs));
        t.Press(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void The_screens_of_a_scene_loading_in_the_background_stay_hidden_until_it_is_shown()
    {
        var t = new UiHarness();
        t.App.Scenes.Register("Next", _ => t.App.Ui.AddScreen("next screen").Add(new UiButton("Next", "next")));
        SceneLoadOperation op;
        using (t.App.Enter()) op = t.App.Scenes.LoadSceneAsync("Next")!;
        // Set before any frame runs, so the load can't activate the scene on its own.
        op.AllowSceneActivation = false;
        t.Step(SceneManager.AsyncBuildFrames + 2);
        Assert.DoesNotContain(t.Ui.BuildDrawList().Commands, c => c.Owner?.Name == "next");
        // (640, 360) is the middle of the harness's default 1280 by 720 window.
        Assert.Null(t.Ui.Raycast(new System.Numerics.Vector2(640, 360)));
        op.AllowSceneActivation = true;
        t.Step(2);
        Assert.Contains(t.Ui.BuildDrawList().Commands, c => c.Owner?.Name == "next");
    }
}
