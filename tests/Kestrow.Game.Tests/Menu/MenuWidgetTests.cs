/*
 * Runs the menu's selector, fillbar and stored settings, first as bare objects and then through a
 * whole client. The selector and fillbar tests set fields by hand and call Refresh, then read what
 * the widget shows. The settings tests go both ways: one plants bad strings in the preferences and
 * loads them, the other clicks through the settings screen and checks that each change reaches
 * both the preferences and the running client.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Menu;

public class MenuWidgetTests
{
    /// <summary>
    /// Items are named by index, so with the default count the labels run from "item 0" to "item 2"
    /// and 2 is the last index the tests can stand on.
    /// </summary>
    private static SelectorUI Selector(bool loop, int count = 3)
    {
        var s = new SelectorUI { loop = loop };
        for (int i = 0; i < count; i++) s.items.Add(new SelectorUI.Item("item " + i, 10 * i));
        s.Refresh();
        return s;
    }

    /// <summary>
    /// Example: from 0, "prev" goes to 2 with one event when looping, but stays at 0 with no event
    /// when not.
    /// </summary>
    [Theory]
    // loop, start, action, expected selection, events fired
    [InlineData(false, 0, "prev", 0, 0)]
    [InlineData(true, 0, "prev", 2, 1)]
    [InlineData(false, 2, "next", 2, 0)]
    [InlineData(true, 2, "next", 0, 1)]
    [InlineData(false, 0, "next", 1, 1)]
    [InlineData(false, 2, "prev", 1, 1)]
    public void The_selector_wraps_only_when_it_loops_and_fires_once_per_change(bool loop, int start, string action, int expected, int events)
    {
        var s = Selector(loop);
        // The start position is set before the listener is added, so only the step under test can
        // be counted.
        s.curSelected = start;
        s.Refresh();
        int fired = 0, seenAtEvent = -1;
        // Recording the selection inside the handler proves that it has already moved when
        // listeners are told.
        s.onChangeSelected.AddListener(() => { fired++; seenAtEvent = s.curSelected; });
        if (action == "next") s.Next(); else s.Prev();
        Assert.Equal((expected, events), (s.curSelected, fired));
        // With no event expected, seenAtEvent is still -1 and has nothing to be compared with.
        if (events > 0) Assert.Equal(expected, seenAtEvent);
        Assert.Equal("item " + expected, s.nameText!.Text);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void Without_loop_the_buttons_are_usable_only_where_there_is_somewhere_to_go(int at, bool prev, bool next)
    {
        var s = Selector(false);
        s.curSelected = at;
        s.Refresh();
        Assert.Equal((prev, next), (s.prev.Interactable, s.next.Interactable));
        var looping = Selector(true);
        looping.curSelected = at;
        looping.Refresh();
        Assert.Equal((true, true), (looping.prev.Interactable, looping.next.Interactable));
    }

    /// <summary>
    /// The value's share of the range is scaled to five slots: 50 of 100 gives 2.5, so two filled,
    /// one half and two empty. 52 gives 2.6 and still shows a half, while 60 gives exactly 3 and
    /// shows none. Reverse mirrors the slots but leaves the final value alone.
    /// </summary>
    [Theory]
    [InlineData(50f, false, 2.5f, "FFHEE")]
    [InlineData(52f, false, 2.6f, "FFHEE")]
    [InlineData(100f, false, 5f, "FFFFF")]
    [InlineData(0f, false, 0f, "EEEEE")]
    [InlineData(60f, false, 3f, "FFFEE")]
    [InlineData(50f, true, 2.5f, "EEHFF")]
    public void The_fillbar_shows_filled_half_and_empty_slots(float value, bool reverse, float final, string slots)
    {
        var bar = new Fillbar(5) { minValue = 0, maxValue = 100, value = value, reverse = reverse };
        bar.Refresh();
        Assert.Equal(final, bar.finalValue, 3);
        // Each image carries its slot state in UserData; anything neither filled nor half is
        // written as E.
        var shown = string.Concat(bar.images.Select(i => (Fillbar.Slot)i.UserData! switch { Fillbar.Slot.Filled => 'F', Fillbar.Slot.Half => 'H', _ => 'E' }));
        Assert.Equal(slots, shown);
    }

    [Fact]
    public void Broken_stored_settings_fall_back_to_defaults_with_a_warning()
    {
        var app = new App("settings") { RethrowErrors = true };
        app.Prefs.SetString(PlayerSettings.VolumeKey, "loud");
        app.Prefs.SetString(PlayerSettings.MutedKey, "maybe");
        app.Prefs.SetString(PlayerSettings.ControlModeKey, "joystick");
        // This one parses as a number but is still refused, as its sign makes it no frame rate.
        app.Prefs.SetString(PlayerSettings.FrameRateKey, "-7");
        app.Prefs.SetString(PlayerSettings.KeyPrefix + "jump", "Spacebar");
        app.Prefs.SetString(PlayerSettings.KeyPrefix + "fire1", "K");
        var s = PlayerSettings.Load(app);
        Assert.Equal((1f, false, (bool?)null, (int?)null), (s.volume, s.muted, s.mobileControls, s.targetFrameRate));
        Assert.False(s.keys.ContainsKey("jump"));
        Assert.Equal("K", s.keys["fire1"]);
        // Four settings and the jump key give one warning each; the valid fire1 key gives none.
        Assert.Equal(5, app.Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings:")));
    }

    [Fact]
    public void Settings_changed_on_the_screen_are_stored_and_applied_at_once()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToLobby(a);
        var menu = MenuRig.MenuOf(a);
        // The button is found by its label among the siblings of the find-match button; Single
        // fails the test if no button or more than one matches.
        m.Click(a, menu.findMatchBTN!.Parent!.Children.OfType<UiButton>().Single(b => b.Label.Text == "Settings"));
        var screen = MenuRig.SettingsOf(a);
        Assert.True(menu.settingsPanel!.Active);

        m.Click(a, screen.muteToggle!);
        Assert.True(a.Audio.Muted);
        Assert.Equal("true", a.Prefs.GetString(PlayerSettings.MutedKey));
        m.Click(a, screen.controlSelector!.next);
        Assert.Equal("sticks", a.Prefs.GetString(PlayerSettings.ControlModeKey));
        m.Click(a, screen.frameRateSelector!.prev);
        Assert.Equal(screen.frameRateSelector.GetSelectedItem!.value, a.Time.TargetFrameRate);

        // Press a key: the next key pressed becomes the jump key; Escape would cancel.
        m.Click(a, screen.keyButtons["jump"]);
        Assert.Equal(SettingsScreen.PressAKey, screen.keyButtons["jump"].Label.Text);
        m.Key(a, Key.K);
        Assert.Equal("K", a.Prefs.GetString(PlayerSettings.KeyPrefix + "jump"));
        Assert.Equal("K", screen.keyButtons["jump"].Label.Text);
        Assert.True(menu.settingsPanel.Active);
        m.Click(a, screen.keyButtons["fire3"]);
        m.Key(a, Key.Escape);
        Assert.False(a.Prefs.HasKey(PlayerSettings.KeyPrefix + "fire3"));
        // The panel is still open, so Escape ended only the wait for a key and did not close the
        // screen as well.
        Assert.True(menu.settingsPanel.Active);

        // In the match the keys are the player's.
        ControlsManager.ApplyBindings(a.Input, m.Rig.Content.Controls.keys, PlayerSettings.Of(a));
        a.Input.SetKey(Key.K, true);
        a.Input.BeginFrame(0.016f);
        Assert.True(a.Input.GetButton("Jump"));
        // K goes up and Space goes down before the same frame begins, so Jump being off shows that
        // Space does not trigger it beside the chosen key.
        a.Input.SetKey(Key.K, false);
        a.Input.SetKey(Key.Space, true);
        a.Input.BeginFrame(0.016f);
        Assert.False(a.Input.GetButton("Jump"));
    }
}
