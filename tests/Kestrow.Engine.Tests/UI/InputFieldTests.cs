/*
 * Checks typing, editing keys, focus and events of the text input field. Each test builds a
 * Fixture, which puts one field in the middle of a screen and logs its events as prefixed strings
 * in the order they fire. A field takes text only while focused, so nearly every test clicks it
 * before typing. Keys, clicks and typing go through the harness, which also steps the frames.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Fixture
    {
        public readonly UiHarness T = new();
        public readonly UiInputField Field;
        public readonly List<string> Log = new();

        /// <summary>
        /// The default of 0 means no limit: tests that leave it out can type ten characters and
        /// keep them all.
        /// </summary>
        public Fixture(int maxLength = 0)
        {
            var screen = T.Ui.AddScreen("form");
            Field = screen.Add(new UiInputField("Your name") { MaxLength = maxLength });
            Field.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(300, 44));
            Field.OnSubmit.AddListener(s => Log.Add("submit:" + s));
            Field.OnEndEdit.AddListener(s => Log.Add("end:" + s));
            Field.OnValueChanged.AddListener(s => Log.Add("value:" + s));
        }
    }

    [Fact]
    public void Click_focuses_then_typing_backspace_and_return_edit_and_submit()
    {
        var f = new Fixture();
        // Typed before the click, so it must neither reach the text nor raise a value event.
        f.T.Type("ignored");
        Assert.Equal("", f.Field.Text);

        f.T.Click(f.Field);
        Assert.True(f.Field.IsFocused);
        Assert.True(f.T.Ui.HasKeyboardFocus);
        f.T.Type("Rook");
        f.T.Type("ie");
        f.T.Press(Key.Backspace);
        f.T.Press(Key.Return);

        Assert.Equal("Rooki", f.Field.Text);
        Assert.False(f.Field.IsFocused);
        // One value event comes from each call to Type, not from each character. Return raises
        // submit first and end of editing after it, both with the final text.
        Assert.Equal(new[] { "value:Rook", "value:Rookie", "value:Rooki", "submit:Rooki", "end:Rooki" }, f.Log);
    }

    [Fact]
    public void Max_length_cuts_typing_and_assigned_text()
    {
        var f = new Fixture(maxLength: 5);
        f.T.Click(f.Field);
        f.T.Type("abcdefgh");
        Assert.Equal("abcde", f.Field.Text);
        // The field is already full, so the extra character is dropped and does not replace the
        // last one.
        f.T.Type("z");
        Assert.Equal("abcde", f.Field.Text);
        f.Field.Text = "0123456789";
        Assert.Equal("01234", f.Field.Text);
    }

    [Fact]
    public void Control_characters_never_get_in()
    {
        var f = new Fixture();
        f.T.Click(f.Field);
        // The tab, the line break and the control code are dropped one by one; the letters around
        // them stay, in order.
        f.T.Type("a\tb\nc\u0007");
        Assert.Equal("abc", f.Field.Text);
    }

    [Fact]
    public void Caret_keys_move_the_insertion_point()
    {
        var f = new Fixture();
        f.T.Click(f.Field);
        // The text goes from ac to abc, because Left puts the caret between the letters. Home then
        // moves it to 0, and Delete removes the a after it, leaving bc with the caret still at 0.
        f.T.Type("ac");
        f.T.Press(Key.Left);
        f.T.Type("b");
        f.T.Press(Key.Home);
        f.T.Press(Key.Delete);
        Assert.Equal("bc", f.Field.Text);
        Assert.Equal(0, f.Field.CaretPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var f = new Fixture();
        f.T.Click(f.Field);
        f.T.Type("0123456789");
        f.T.Input.SetKey(Key.Backspace, true);
        f.T.Step(); // first press deletes one
        Assert.Equal("012345678", f.Field.Text);
        // Turns the delay into whole frames and stops two short, so that rounding cannot let the
        // first repeat in early.
        int delayFrames = (int)(UiInputField.RepeatDelay / UiHarness.Frame) - 2;
        f.T.Step(delayFrames);
        Assert.Equal("012345678", f.Field.Text);
        // Twelve frames cover the rest of the delay and at least one repeat. The check asks only
        // for fewer than nine characters, so it does not fix the repeat rate.
        f.T.Step(12);
        Assert.True(f.Field.Text.Length < 9);
    }

    [Fact]
    public void A_click_elsewhere_ends_editing_and_stops_typing()
    {
        var f = new Fixture();
        f.T.Click(f.Field);
        f.T.Type("hi");
        // The corner lies outside the centred field, so the click takes the focus away. Editing
        // ends with its own event but without a submit.
        f.T.Click(new Vector2(10, 10));
        f.T.Type("x");
        Assert.Equal("hi", f.Field.Text);
        Assert.Equal("end:hi", f.Log[^1]);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("submit"));
    }

    [Fact]
    public void Keep_focus_on_submit_lets_a_chat_line_follow_another()
    {
        var f = new Fixture();
        f.Field.KeepFocusOnSubmit = true;
        // Clears the line from inside the submit event, so the next typing starts from empty and
        // the result is wp, not ggwp.
        f.Field.OnSubmit.AddListener(_ => f.Field.Text = "");
        f.T.Click(f.Field);
        f.T.Type("gg");
        f.T.Press(Key.Return);
        f.T.Type("wp");
        Assert.True(f.Field.IsFocused);
        Assert.Equal("wp", f.Field.Text);
        Assert.Contains("submit:gg", f.Log);
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_and_an_empty_one_its_placeholder()
    {
        var f = new Fixture();
        f.T.Step();
        // The field is empty and has not been clicked, so its placeholder must be among the text
        // commands.
        Assert.Contains(f.T.Ui.BuildDrawList().Commands, c => c.Kind == UiDrawKind.Text && c.Text == "Your name");

        f.T.Click(f.Field);
        // A set of booleans holds two entries only if the caret was seen both shown and hidden.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 70; i++) { f.T.Step(); seen.Add(f.Field.CaretVisible); }
        Assert.Equal(2, seen.Count); // on and off within a second and a bit
    }
}
