/*
 * Edits one line of text at a caret, with input arriving only through the owning canvas. A pointer
 * press or Focus asks the canvas for focus, OnFocused resets the edit state, and HandleKeyboard
 * then applies one frame of typing and key presses. OnLayout turns the caret into a horizontal
 * scroll, which OnDraw and CaretFromX both use, so a click lands on the character that was drawn
 * there. The caret must stay within 0 and the text's length, because the insert, remove and span
 * calls throw outside that range.
 */
using System.Numerics;
using System.Text;

namespace Kestrow.Engine;

/// <summary>
/// A one-line text field. A click focuses it; typing inserts at the caret up to <see cref="MaxLength"/>;
/// Backspace and Delete remove (held, they repeat); Return submits; Escape or a click elsewhere ends editing.
/// </summary>
public class UiInputField : UiElement, IPointerDownHandler, ISelectableUi
{
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    /// <summary>
    /// Stored text has passed Sanitize. HandleKeyboard writes the field directly instead of going
    /// through the property, so that one frame raises one change event.
    /// </summary>
    private string text = "";
    private int caret;
    /// <summary>
    /// How far the line is shifted left, in unscaled units. OnLayout sets it.
    /// </summary>
    private float scrollX;
    private double blinkStart;
    /// <summary>
    /// One key and one timer serve all repeating keys, so the last key pressed takes over the
    /// repeat.
    /// </summary>
    private Key repeatKey;
    private float repeatTimer;

    public UiInputField(string placeholder = "", string name = "InputField") : base(name)
    {
        RaycastTarget = true;
        Placeholder = placeholder;
        Size = new Vector2(320, 44);
    }

    public string Placeholder { get; set; }
    /// <summary>0 means no limit.</summary>
    public int MaxLength { get; set; }
    public float FontSize { get; set; } = UiTheme.FontSize;
    public bool Interactable { get; set; } = true;
    /// <summary>Return submits and keeps typing (a chat line) instead of ending the edit.</summary>
    public bool KeepFocusOnSubmit { get; set; }
    public float TextPadding { get; set; } = 12f;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Editing ended: Return, Escape, or focus moved away.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Return was pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public ColorRGBA TextColor { get; set; } = UiTheme.Text;
    public ColorRGBA PlaceholderColor { get; set; } = UiTheme.TextMuted;
    public ColorRGBA BackgroundColor { get; set; } = UiTheme.PanelRaised;
    public ColorRGBA FocusColor { get; set; } = UiTheme.Cool;

    public string Text
    {
        get => text;
        set
        {
            // Cleaning and cutting come before the comparison, so with a limit of 3, assigning
            // "abcd" over "abc" changes nothing and notifies no one.
            var v = Limit(Sanitize(value ?? ""));
            if (v == text) return;
            text = v;
            // The caret is pulled back before listeners run, so they see a valid position.
            caret = Math.Min(caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Sets the text without telling listeners (filling the field from a saved preference).</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Limit(Sanitize(value ?? ""));
        caret = Math.Min(caret, text.Length);
    }

    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }
    public bool IsFocused => Canvas?.FocusedField == this;
    public bool IsInteractable => Interactable && GroupsInteractable;

    public void Focus() => Canvas?.Focus(this);

    bool ISelectableUi.CanSelect => IsInteractable;
    void ISelectableUi.OnSubmit() { if (IsInteractable) Focus(); }

    /// <summary>
    /// A MaxLength of zero or less leaves the text whole.
    /// </summary>
    private string Limit(string s) => MaxLength > 0 && s.Length > MaxLength ? s[..MaxLength] : s;

    /// <summary>Only printable characters get in: no control codes, no line breaks in a one-line field.</summary>
    private static string Sanitize(string s)
    {
        bool clean = true;
        foreach (var ch in s) if (char.IsControl(ch)) { clean = false; break; }
        // Text without control characters is returned as it came, so the usual case builds no new
        // string.
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable || Canvas is not { } canvas) return;
        // Focus comes first because OnFocused moves the caret to the end; the clicked position has
        // to be written afterwards.
        canvas.Focus(this);
        // The pivot's share of the width is added because CaretFromX counts from the left edge. A
        // width of 320 with pivot 0.5 and scale 1 adds 160.
        caret = CaretFromX(e.LocalPosition(this).X + Rect.Width * Pivot.X / WorldScale);
        blinkStart = canvas.Now;
    }

    internal void OnFocused()
    {
        caret = text.Length;
        blinkStart = Canvas?.Now ?? 0;
        // A key still held from an earlier edit must not go on repeating in this one.
        repeatKey = Key.None;
    }

    internal void OnUnfocused() => OnEndEdit.Invoke(text);

    internal void HandleKeyboard(InputState input, float dt)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        // A field disabled during an edit gives up focus before it handles any key.
        if (!IsInteractable) { canvas.Unfocus(); return; }
        // Comparing with this copy at the end gives at most one change event per call, and none if
        // typing and deleting cancel out.
        string before = text;
        bool moved = false;

        var typed = Sanitize(input.TypedText);
        if (typed.Length > 0)
        {
            // With a limit of 10 and 8 characters present, typing "abc" inserts "ab". The floor of
            // 0 covers text already longer than a limit that was lowered later.
            int room = MaxLength > 0 ? Math.Max(0, MaxLength - text.Length) : typed.Length;
            if (room < typed.Length) typed = typed[..room];
            // Never split a surrogate pair at the limit.
            if (typed.Length > 0 && char.IsHighSurrogate(typed[^1])) typed = typed[..^1];
            text = text.Insert(caret, typed);
            caret += typed.Length;
        }

        // Fires stands left of the caret test so that its timer starts and runs even when there is
        // nothing to remove.
        if (Fires(input, Key.Backspace, dt) && caret > 0)
        {
            // A surrogate pair is one character to the reader, so both halves go together; half a
            // pair would be invalid text.
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
        }
        if (Fires(input, Key.Delete, dt) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, n);
        }
        if (Fires(input, Key.Left, dt) && caret > 0) { caret--; moved = true; }
        if (Fires(input, Key.Right, dt) && caret < text.Length) { caret++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = text.Length; moved = true; }
        if (!input.GetKey(repeatKey)) repeatKey = Key.None;

        if (text != before) OnValueChanged.Invoke(text);
        if (text != before || moved) blinkStart = canvas.Now;

        if (input.GetKeyDown(Key.Return))
        {
            OnSubmit.Invoke(text);
            // A submit listener may already have moved focus elsewhere, and unfocusing then would
            // take it from the new owner.
            if (!KeepFocusOnSubmit && IsFocused) canvas.Unfocus();
        }
        else if (input.GetKeyDown(Key.Escape) && IsFocused) canvas.Unfocus();
    }

    /// <summary>A key acts when pressed and then repeats while held.</summary>
    private bool Fires(InputState input, Key key, float dt)
    {
        // The press itself acts at once and sets the longer first delay; later repeats use the
        // short interval.
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatTimer = RepeatDelay;
            return true;
        }
        if (repeatKey != key || !input.GetKey(key)) return false;
        repeatTimer -= dt;
        if (repeatTimer > 0) return false;
        // Adding the interval instead of resetting the timer carries the overshoot on: a timer at
        // -0.01 becomes 0.03. A call fires once at most, so after a long frame the debt is worked
        // off over the next calls.
        repeatTimer += RepeatInterval;
        return true;
    }

    private float Measure(ReadOnlySpan<char> s)
    {
        var canvas = Canvas;
        // Text is measured at its final pixel size and divided back, so widths match the drawn
        // glyphs. Font size 20 at scale 2 is measured at 40, then halved.
        float scale = (canvas?.ScaleFactor ?? 1f) * WorldScale;
        var m = canvas?.TextMeasurer ?? MonospaceTextMeasurer.Instance;
        return m.Measure(s, FontSize * scale) / scale;
    }

    private int CaretFromX(float localX)
    {
        float x = localX - TextPadding + scrollX;
        for (int i = 0; i < text.Length; i++)
        {
            // The middle of each character decides the side. For one that starts at 20 and is 10
            // wide, x = 24 puts the caret before it and x = 26 moves on to the next.
            float mid = Measure(text.AsSpan(0, i)) + Measure(text.AsSpan(i, 1)) * 0.5f;
            if (x < mid) return i;
        }
        return text.Length;
    }

    /// <summary>True during the visible half of the caret's blink.</summary>
    public bool CaretVisible => IsFocused && (Canvas is { } c) && ((c.Now - blinkStart) % 1.0) < 0.55;

    protected internal override void OnLayout()
    {
        // Keep the caret inside the visible part of a long line.
        float inner = Rect.Width / WorldScale - TextPadding * 2;
        float caretX = Measure(text.AsSpan(0, caret));
        // With 100 units visible and the caret at 300, the scroll becomes 200. Moving the caret
        // back to 150 then lowers it to 150 on the next line.
        if (caretX - scrollX > inner) scrollX = caretX - inner;
        if (caretX - scrollX < 0) scrollX = caretX;
        float full = Measure(text);
        // After a deletion the line may end short of the right edge, so the scroll drops to close
        // the gap. A full width of 220 with scroll 150 shows only 70 of 100 units, so the scroll
        // becomes 120.
        if (full - scrollX < inner) scrollX = MathF.Max(0, full - inner);
    }

    protected internal override void OnDraw(UiDrawList list)
    {
        var r = Rect;
        float s = WorldScale;
        bool focused = IsFocused;
        var canvas = Canvas;
        bool hover = canvas != null && canvas.IsHovered(this) && IsInteractable;
        list.Rect(r, IsInteractable ? BackgroundColor : UiTheme.Disabled, UiTheme.Radius * s);
        list.Outline(r, focused ? FocusColor : hover ? UiTheme.TextMuted : UiTheme.Border, (focused ? 2f : 1f) * s, UiTheme.Radius * s);

        var inner = r.Inset(TextPadding * s, TextPadding * s, 0, 0);
        var m = canvas?.TextMeasurer ?? MonospaceTextMeasurer.Instance;
        float scale = (canvas?.ScaleFactor ?? 1f) * s;
        // Only the canvas factor is divided out, unlike in Measure, because the rect used below
        // already includes the world scale.
        float lineH = m.LineHeight(FontSize * scale) / (canvas?.ScaleFactor ?? 1f);
        // Canvas y runs up, so the top of a centred line is the middle plus half its height.
        float top = r.Y + r.Height * 0.5f + lineH * 0.5f;
        list.PushClip(inner);
        if (text.Length == 0)
        {
            if (!focused || Placeholder.Length > 0)
                list.Text(new Vector2(inner.X, top), Placeholder, FontSize * s, IsInteractable ? PlaceholderColor : UiTheme.TextDisabled);
        }
        else list.Text(new Vector2(inner.X - scrollX * s, top), text, FontSize * s, IsInteractable ? TextColor : UiTheme.TextDisabled);
        list.PopClip();
        if (CaretVisible)
        {
            // The caret is drawn after the clip is popped, since at the end of a scrolled line it
            // sits on the inner edge and would be cut off.
            float cx = inner.X + (Measure(text.AsSpan(0, caret)) - scrollX) * s;
            list.Rect(new RectF(cx, top - lineH * 0.95f, 2f * s, lineH * 0.9f), FocusColor);
        }
    }
}
