using System.Numerics;

namespace Kestrow.Engine;

/// <summary>A control that keyboard and gamepad focus can rest on.</summary>
public interface ISelectableUi
{
    /// <summary>False while it cannot be used (disabled); focus then skips it.</summary>
    bool CanSelect { get; }
    /// <summary>Enter or the pad's A on the focused control.</summary>
    void OnSubmit();
    /// <summary>Left (-1) or right (+1) on the focused control; true when it used the move itself (a slider, an option selector).</summary>
    bool OnMove(int dx) => false;
}

/// <summary>
/// Keyboard and gamepad focus over the selectable controls of the topmost screen: Tab and Shift+Tab walk
/// them in order, arrows, the d-pad and the left stick move to the nearest one in that direction, Enter or
/// A presses the focused one, Escape or B asks the screen to go back (<see cref="UiCanvas.OnBack"/>).
/// </summary>
internal sealed class UiNavigation
{
    /// <summary>A held direction repeats after this many seconds, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;
    private const float StickThreshold = 0.5f;

    private readonly UiCanvas canvas;
    private readonly List<UiElement> candidates = new();
    private Vector2 heldDirection;
    private float heldFor;
    private float nextRepeat;

    public UiNavigation(UiCanvas canvas) => this.canvas = canvas;

    public UiElement? Selected { get; set; }

    public void Process(InputState input, float dt, bool fieldFocused)
    {
        if (!canvas.KeyboardNavigation || canvas.SuspendNavigation) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var dir = Direction(input, fieldFocused);
        bool moveNow = Repeat(dir, dt);

        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            // Escape first ends typing (the field did that); a second press goes back.
            if (fieldFocused) { canvas.Unfocus(); return; }
            canvas.Guard("back", canvas.OnBack.Invoke);
            return;
        }

        bool tab = input.GetKeyDown(Key.Tab);
        if (!tab && !moveNow && !Submit(input, fieldFocused)) return;

        Collect();
        if (Selected != null && !candidates.Contains(Selected)) Selected = null;

        if (tab || moveNow)
        {
            if (canvas.FocusedField != null) canvas.Unfocus();
            canvas.ShowSelection = true;
            if (Selected == null) { Selected = candidates.Count > 0 ? candidates[0] : null; return; }
            if (tab) { Step(shift ? -1 : 1); KeepInView(); return; }
            if (dir.X != 0 && dir.Y == 0 && Selected is ISelectableUi s && s.OnMove((int)dir.X)) return;
            if (Nearest(dir) is { } next) Selected = next;
            KeepInView();
            return;
        }

        // Submit.
        canvas.ShowSelection = true;
        if (Selected is ISelectableUi sel) canvas.Guard("submit", sel.OnSubmit);
    }

    private static bool Submit(InputState input, bool fieldFocused) =>
        !fieldFocused && (input.GetKeyDown(Key.Return) || input.GetGamepadButtonDown(GamepadButton.A));

    private static Vector2 Direction(InputState input, bool fieldFocused)
    {
        // A text field keeps Left and Right for its caret.
        float x = 0, y = 0;
        if (!fieldFocused)
        {
            if (input.GetKey(Key.Left)) x -= 1;
            if (input.GetKey(Key.Right)) x += 1;
        }
        if (input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.Down)) y -= 1;
        if (input.GamepadConnected)
        {
            if (input.GetGamepadButton(GamepadButton.DpadLeft)) x -= 1;
            if (input.GetGamepadButton(GamepadButton.DpadRight)) x += 1;
            if (input.GetGamepadButton(GamepadButton.DpadUp)) y += 1;
            if (input.GetGamepadButton(GamepadButton.DpadDown)) y -= 1;
            var st = input.GamepadLeftStick;
            if (x == 0 && y == 0 && st.Length() >= StickThreshold)
            {
                if (MathF.Abs(st.X) > MathF.Abs(st.Y)) x = MathF.Sign(st.X);
                else y = MathF.Sign(st.Y);
            }
        }
        return new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
    }

    /// <summary>True on the first frame of a direction and at each repeat while it is held.</summary>
    private bool Repeat(Vector2 dir, float dt)
    {
        if (dir == Vector2.Zero) { heldDirection = Vector2.Zero; return false; }
        if (dir != heldDirection)
        {
            heldDirection = dir;
            heldFor = 0;
            nextRepeat = RepeatDelay;
            return true;
        }
        heldFor += dt;
        if (heldFor < nextRepeat) return false;
        nextRepeat += RepeatInterval;
        return true;
    }

    private void KeepInView()
    {
        for (var e = Selected?.Parent; e != null; e = e.Parent)
            if (e is UiScrollView view) { view.ScrollIntoView(Selected!); return; }
    }

    private void Step(int by)
    {
        if (candidates.Count == 0) return;
        int i = Selected == null ? -1 : candidates.IndexOf(Selected);
        Selected = candidates[((i + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>The closest candidate whose centre lies in the direction, favouring those straight ahead.</summary>
    private UiElement? Nearest(Vector2 dir)
    {
        var fromRect = Selected!.Rect;
        var from = fromRect.Center;
        UiElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Selected) continue;
            var r = c.Rect;
            var d = r.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Sideways distance is the gap between the two rects across the move (0 when they overlap),
            // so a wide button straight below beats a narrow one that happens to line up with our centre.
            float across = dir.X != 0
                ? MathF.Max(0, MathF.Max(r.Y - fromRect.YMax, fromRect.Y - r.YMax))
                : MathF.Max(0, MathF.Max(r.X - fromRect.XMax, fromRect.X - r.XMax));
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The selectable controls of the topmost root that has any, in tree order.</summary>
    public IReadOnlyList<UiElement> Collect()
    {
        candidates.Clear();
        foreach (var root in canvas.TopFirst())
        {
            Walk(root);
            if (candidates.Count > 0) break;
        }
        return candidates;
    }

    private void Walk(UiElement e)
    {
        if (!e.Active || e.Group is { BlocksRaycasts: false } || e.boundObject is { ActiveInHierarchy: false }) return;
        if (e is ISelectableUi { CanSelect: true } && e.GroupsInteractable) candidates.Add(e);
        foreach (var c in e.Children) Walk(c);
    }
}
