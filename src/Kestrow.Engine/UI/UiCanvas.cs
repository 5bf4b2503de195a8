using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// The app's screen-space UI: root elements laid out on a canvas of <see cref="ReferenceResolution"/>
/// scaled to the window, and the event system that routes pointers and keyboard focus to them.
/// Roots added while a scene is current belong to that scene and go away when it unloads.
/// </summary>
public sealed class UiCanvas
{
    /// <summary>Pixels a pressed pointer must travel before it counts as a drag (which cancels a click elsewhere).</summary>
    public const float DragThreshold = 8f;

    private readonly List<UiElement> roots = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<int> scratchIds = new();
    private readonly HashSet<int> seenTouches = new();
    private readonly UiDrawList drawList;
    private UiElement? hovered;
    private UiInputField? focused;

    public App App { get; }

    internal UiCanvas(App app)
    {
        App = app;
        drawList = new UiDrawList(this);
        navigation = new UiNavigation(this);
    }

    private readonly UiNavigation navigation;

    /// <summary>The control that keyboard and gamepad focus rests on, if any.</summary>
    public UiElement? Selected { get => navigation.Selected; set => navigation.Selected = value; }
    /// <summary>True once keys or the pad moved the focus (it is then drawn); a pointer press hides it again.</summary>
    public bool ShowSelection { get; set; }
    /// <summary>
    /// Keys and the pad move focus only on screens that ask for it (menus); in a match the same keys move
    /// the character. Off by default.
    /// </summary>
    public bool KeyboardNavigation { get; set; }
    /// <summary>True while a screen reads keys itself (capturing a key binding): focus does not move.</summary>
    public bool SuspendNavigation { get; set; }
    /// <summary>Escape or the pad's B outside text editing: the screen shown should go back a step.</summary>
    public UiEvent OnBack { get; } = new();
    /// <summary>The controls focus can move between now (those of the topmost screen that has any).</summary>
    public IReadOnlyList<UiElement> Selectables => navigation.Collect();

    internal List<UiElement> TopFirst() => RootsTopFirst();

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the window's width, 1 with its height, in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
    /// <summary>Font metrics; the desktop backend installs its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = MonospaceTextMeasurer.Instance;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas in canvas units: (0,0) bottom-left.</summary>
    public RectF Rect { get; private set; } = new(0, 0, 1280, 720);
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public IReadOnlyList<UiElement> Roots => roots;

    /// <summary>The element the mouse is over (topmost hit), if any.</summary>
    public UiElement? Hovered => hovered;
    public UiInputField? FocusedField => focused;
    /// <summary>True while a text field takes the keyboard; game key handling should stand aside.</summary>
    public bool HasKeyboardFocus => focused != null;

    // Roots.

    /// <summary>Adds a root element. It belongs to the scene being built or shown now unless <paramref name="persistent"/>.</summary>
    public T Add<T>(T root, bool persistent = false) where T : UiElement
    {
        if (!root.IsAlive) throw new InvalidOperationException($"'{root.Name}' was destroyed");
        root.Detach();
        root.rootCanvas = this;
        root.ownerScene = persistent ? null : App.Scenes?.SceneForNewObjects;
        roots.Add(root);
        return root;
    }

    /// <summary>A full-canvas root container to build a screen in.</summary>
    public UiElement AddScreen(string name, int sortOrder = 0, bool persistent = false)
    {
        var e = new UiElement(name) { SortOrder = sortOrder };
        e.Stretch();
        return Add(e, persistent);
    }

    internal void RemoveRoot(UiElement root) => roots.Remove(root);

    /// <summary>Destroys every root.</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) r.Destroy();
    }

    internal void Forget(UiElement e)
    {
        if (focused == e) focused = null;
        if (navigation.Selected == e) navigation.Selected = null;
        if (hovered == e) hovered = null;
    }

    /// <summary>A root of a scene still being built in the background waits, unseen, until that scene is shown.</summary>
    private bool Shown(UiElement root) => root.ownerScene is null || App.Scenes is not { } sm || root.ownerScene == sm.Active;

    private void Prune()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (r.ownerScene is { IsUnloaded: true } || r.boundObject is { IsAlive: false }) r.Destroy();
        }
        if (focused != null && !focused.ActiveInHierarchy) Unfocus();
    }

    // Coordinates.

    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, Rect.Height - screen.Y / ScaleFactor);
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, (Rect.Height - canvas.Y) * ScaleFactor);

    /// <summary>A canvas rect (y up) as a pixel rect (y down, X/Y its top-left).</summary>
    public RectF CanvasToScreenRect(RectF r) =>
        new(r.X * ScaleFactor, (Rect.Height - r.YMax) * ScaleFactor, r.Width * ScaleFactor, r.Height * ScaleFactor);

    // Layout.

    private void UpdateScale()
    {
        var screen = App.ScreenSize;
        if (screen.X < 1 || screen.Y < 1) screen = ReferenceResolution;
        ScreenSize = screen;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X), logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        ScaleFactor = MathF.Pow(2f, logW + (logH - logW) * m);
        Rect = new RectF(0, 0, screen.X / ScaleFactor, screen.Y / ScaleFactor);
    }

    /// <summary>Places every element for the current window size. The app calls it each frame; tests may too.</summary>
    public void LayoutNow()
    {
        Prune();
        UpdateScale();
        foreach (var r in roots.ToArray()) if (Shown(r)) LayoutElement(r, Rect, 1f);
    }

    private void LayoutElement(UiElement e, RectF parent, float parentScale)
    {
        if (!e.Active) { e.hasDrivenRect = false; return; }
        if (e.boundObject is { IsAlive: false }) { e.Destroy(); return; }
        RectF r;
        if (e.hasDrivenRect) { r = e.drivenRect; e.hasDrivenRect = false; }
        else
        {
            r = e.AnchoredRect(parent, parentScale);
            if (e.FitsContent(LayoutAxis.Vertical))
            {
                float h = e.PreferredSize(LayoutAxis.Vertical, r.Width / parentScale) * parentScale;
                float pivotY = r.Y + r.Height * e.Pivot.Y;
                r = new RectF(r.X, pivotY - h * e.Pivot.Y, r.Width, h);
            }
            if (e.FitsContent(LayoutAxis.Horizontal))
            {
                float w = e.PreferredSize(LayoutAxis.Horizontal, r.Height / parentScale) * parentScale;
                float pivotX = r.X + r.Width * e.Pivot.X;
                r = new RectF(pivotX - w * e.Pivot.X, r.Y, w, r.Height);
            }
        }
        if (e.Scale != 1f)
        {
            var p = r.Min + r.Size * e.Pivot;
            r = new RectF(p.X + (r.X - p.X) * e.Scale, p.Y + (r.Y - p.Y) * e.Scale, r.Width * e.Scale, r.Height * e.Scale);
        }
        e.Rect = r;
        e.WorldScale = parentScale * e.Scale;
        e.OnLayout();
        if (e.LayoutGroup is { Enabled: true } g) Arrange(e, g);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) LayoutElement(kids[i], e.Rect, e.WorldScale);
    }

    private static void Arrange(UiElement e, LayoutGroup g)
    {
        float s = e.WorldScale;
        var pad = g.Padding;
        var content = e.Rect.Inset(pad.Left * s, pad.Right * s, pad.Bottom * s, pad.Top * s);
        bool vertical = g.Axis == LayoutAxis.Vertical;
        var kids = e.Children;
        float total = 0; int n = 0;
        Span<float> sizes = kids.Count <= 256 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Active || c.IgnoreLayout) continue;
            float cross = g.StretchChildren ? (vertical ? content.Width : content.Height) / s : (vertical ? c.Size.X : c.Size.Y);
            sizes[i] = c.PreferredSize(g.Axis, cross) * s;
            total += sizes[i];
            n++;
        }
        total += g.Spacing * s * Math.Max(0, n - 1);
        float room = (vertical ? content.Height : content.Width) - total;
        float lead = g.Align switch { LayoutAlign.Center => room * 0.5f, LayoutAlign.End => room, _ => 0f };
        float cursor = vertical ? content.YMax - lead : content.X + lead;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Active || c.IgnoreLayout) continue;
            float size = sizes[i];
            float crossRoom = vertical ? content.Width : content.Height;
            float crossSize = g.StretchChildren ? crossRoom : (vertical ? c.Size.X : c.Size.Y) * s;
            float crossOffset = g.StretchChildren ? 0f : g.CrossAlign switch
            {
                LayoutAlign.Center => (crossRoom - crossSize) * 0.5f,
                LayoutAlign.End => crossRoom - crossSize,
                _ => 0f,
            };
            if (vertical)
            {
                // Cross "start" is the left edge.
                c.drivenRect = new RectF(content.X + crossOffset, cursor - size, crossSize, size);
                cursor -= size + g.Spacing * s;
            }
            else
            {
                // Cross "start" is the top edge.
                c.drivenRect = new RectF(cursor, content.YMax - crossOffset - crossSize, size, crossSize);
                cursor += size + g.Spacing * s;
            }
            c.hasDrivenRect = true;
        }
    }

    // Hit testing.

    private readonly List<UiElement> rootsTopFirst = new();

    /// <summary>Roots from the top down; later roots of one sort order are on top of earlier ones.</summary>
    private List<UiElement> RootsTopFirst()
    {
        // Hit testing runs every frame: sort into a kept list (stable insertion sort, no allocation).
        var list = rootsTopFirst;
        list.Clear();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!Shown(r)) continue;
            int j = list.Count;
            while (j > 0 && list[j - 1].SortOrder < r.SortOrder) j--;
            list.Insert(j, r);
        }
        return list;
    }

    /// <summary>The topmost element that catches the pointer at a screen point, or null.</summary>
    public UiElement? Raycast(Vector2 screen)
    {
        var p = ScreenToCanvas(screen);
        foreach (var r in RootsTopFirst())
            if (Hit(r, p) is { } hit) return hit;
        return null;
    }

    private static UiElement? Hit(UiElement e, Vector2 p)
    {
        if (!e.Active || e.Group is { BlocksRaycasts: false }) return null;
        if (e.boundObject is { } b && !b.ActiveInHierarchy) return null;
        bool inside = e.Rect.Contains(p);
        if (!e.ClipChildren || inside)
        {
            var kids = e.Children;
            for (int i = kids.Count - 1; i >= 0; i--)
                if (Hit(kids[i], p) is { } h) return h;
        }
        return inside && e.RaycastTarget ? e : null;
    }

    private static UiElement? FindHandler<T>(UiElement? e) where T : class
    {
        for (; e != null; e = e.Parent) if (e.Handles<T>()) return e;
        return null;
    }

    /// <summary>True when the pointer is over UI, or went down on UI and is still held: the game should not treat it as aiming or firing.</summary>
    public bool IsPointerOverUi(int pointerId = PointerEvent.MouseId) =>
        pointers.TryGetValue(pointerId, out var s) && (s.OverUi || s.Down && s.PressedOnUi);

    public bool IsAnyPointerOverUi()
    {
        foreach (var (id, _) in pointers) if (IsPointerOverUi(id)) return true;
        return false;
    }

    /// <summary>True when the element, or something inside it, is under the mouse.</summary>
    public bool IsHovered(UiElement e)
    {
        for (var h = hovered; h != null; h = h.Parent) if (h == e) return true;
        return false;
    }

    /// <summary>True while some pointer that went down on the element is held.</summary>
    public bool IsPressed(UiElement e)
    {
        foreach (var (_, s) in pointers)
            if (s.Down && (s.DownTarget == e || s.ClickTarget == e)) return true;
        return false;
    }

    // Events.

    private sealed class PointerState
    {
        public required PointerEvent Event;
        public bool Down, OverUi, PressedOnUi;
        public UiElement? DownTarget, DragTarget, ClickTarget, UpTarget;
    }

    private PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var s)) pointers[id] = s = new PointerState { Event = new PointerEvent(this, id) };
        return s;
    }

    internal void ProcessInput()
    {
        LayoutNow();
        var input = App.Input;

        var mouse = State(PointerEvent.MouseId);
        var mousePos = input.PointerPosition;
        UpdateHover(mouse, mousePos);
        if (input.GetMouseButtonDown(MouseButton.Left)) Press(mouse, mousePos);
        else if (mouse.Down && input.GetMouseButton(MouseButton.Left)) Move(mouse, mousePos);
        else if (mouse.Down) Release(mouse, mousePos);
        else Track(mouse, mousePos);

        if (input.ScrollDelta != 0 && FindHandler<IScrollHandler>(Raycast(mousePos)) is { } scroller)
            Scroll(scroller, mouse.Event, input.ScrollDelta);

        seenTouches.Clear();
        foreach (var t in input.Touches)
        {
            if (t.Id == PointerEvent.MouseId) continue;
            seenTouches.Add(t.Id);
            var s = State(t.Id);
            s.OverUi = Raycast(t.Position) != null;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (s.Down) Release(s, t.Position);
                    Press(s, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (s.Down) Release(s, t.Position);
                    break;
                default:
                    if (!s.Down) Press(s, t.Position);
                    else Move(s, t.Position);
                    break;
            }
        }
        // A touch that vanished without an end is released where it was last seen.
        scratchIds.Clear();
        foreach (var (id, s) in pointers)
            if (id != PointerEvent.MouseId && !seenTouches.Contains(id)) scratchIds.Add(id);
        foreach (var id in scratchIds)
        {
            var s = pointers[id];
            if (s.Down) Release(s, s.Event.Position);
            pointers.Remove(id);
        }

        // Keys a text field took this frame (Return, Escape) are not navigation too.
        bool typing = focused != null;
        if (typing) TextInput(input);
        navigation.Process(input, App.Time.UnscaledDeltaTime, typing);
    }

    // The handlers' closures live in these small methods so a frame without them allocates nothing.
    private void Scroll(UiElement scroller, PointerEvent ev, float delta) =>
        Guard("scroll", () => scroller.Dispatch<IScrollHandler>(h => h.OnScroll(ev, delta)));

    private void TextInput(InputState input) => Guard("text input", () => focused?.HandleKeyboard(input, App.Time.UnscaledDeltaTime));

    private void UpdateHover(PointerState mouse, Vector2 pos)
    {
        var hit = Raycast(pos);
        mouse.OverUi = hit != null;
        if (hit == hovered) return;
        ChangeHover(mouse, pos, hit);
    }

    // Apart from UpdateHover so that the handlers' closures are made only when the hover changes.
    private void ChangeHover(PointerState mouse, Vector2 pos, UiElement? hit)
    {
        var old = hovered;
        hovered = hit;
        if (!mouse.Down) mouse.Event.Position = pos; // while held, Move owns the position and its delta
        for (var e = old; e != null; e = e.Parent)
            if (!IsHovered(e)) { var x = e; Guard("pointer exit", () => x.Dispatch<IPointerExitHandler>(h => h.OnPointerExit(mouse.Event))); }
        for (var e = hit; e != null; e = e.Parent)
            if (!IsAncestorOrSelf(e, old)) { var x = e; Guard("pointer enter", () => x.Dispatch<IPointerEnterHandler>(h => h.OnPointerEnter(mouse.Event))); }
    }

    private static bool IsAncestorOrSelf(UiElement e, UiElement? of)
    {
        for (var h = of; h != null; h = h.Parent) if (h == e) return true;
        return false;
    }

    private void Track(PointerState s, Vector2 pos)
    {
        s.Event.Delta = pos - s.Event.Position;
        s.Event.Position = pos;
    }

    private void Press(PointerState s, Vector2 pos)
    {
        var ev = s.Event;
        ev.Position = ev.PressPosition = pos;
        ev.Delta = Vector2.Zero;
        ev.Dragging = false;
        var hit = Raycast(pos);
        s.Down = true;
        s.PressedOnUi = hit != null;
        s.DownTarget = FindHandler<IPointerDownHandler>(hit);
        s.DragTarget = FindHandler<IPointerDragHandler>(hit);
        s.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        s.UpTarget = FindHandler<IPointerUpHandler>(hit);

        {
            ShowSelection = false;
            for (var e = hit; e != null; e = e.Parent)
                if (e is ISelectableUi) { navigation.Selected = e; break; }
        }

        // A press anywhere but the focused field ends its editing.
        if (focused != null && (hit == null || !(hit == focused || hit.IsDescendantOf(focused)))) Unfocus();

        if (s.DownTarget is { } d) Guard("pointer down", () => d.Dispatch<IPointerDownHandler>(h => h.OnPointerDown(ev)));
    }

    private void Move(PointerState s, Vector2 pos)
    {
        var ev = s.Event;
        ev.Delta = pos - ev.Position;
        ev.Position = pos;
        if (!ev.Dragging && Vector2.Distance(pos, ev.PressPosition) >= DragThreshold) ev.Dragging = true;
        if (ev.Delta != Vector2.Zero && s.DragTarget is { IsAlive: true } d)
            Guard("drag", () => d.Dispatch<IPointerDragHandler>(h => h.OnDrag(ev)));
    }

    private void Release(PointerState s, Vector2 pos)
    {
        if (pos != s.Event.Position) Move(s, pos);
        var ev = s.Event;
        s.Down = false;
        if (s.UpTarget is { IsAlive: true } u) Guard("pointer up", () => u.Dispatch<IPointerUpHandler>(h => h.OnPointerUp(ev)));
        var click = s.ClickTarget;
        bool draggedAway = ev.Dragging && s.DragTarget != null && s.DragTarget != click;
        if (click is { IsAlive: true } && !draggedAway && FindHandler<IPointerClickHandler>(Raycast(pos)) == click)
            Guard("click", () => click.Dispatch<IPointerClickHandler>(h => h.OnPointerClick(ev)));
        s.DownTarget = s.DragTarget = s.ClickTarget = s.UpTarget = null;
    }

    internal void Guard(string what, Action action) => App.Guard(null, "UI " + what, action);

    // Keyboard focus.

    public void Focus(UiInputField field)
    {
        if (focused == field) return;
        Unfocus();
        focused = field;
        field.OnFocused();
    }

    /// <summary>Ends editing of the focused field (its end-edit event fires).</summary>
    public void Unfocus()
    {
        var f = focused;
        if (f == null) return;
        focused = null;
        Guard("end edit", () => f.OnUnfocused());
    }

    // Drawing.

    internal void Layout() => LayoutNow();

    /// <summary>The frame's UI as draw commands in window pixels, back to front.</summary>
    public UiDrawList BuildDrawList()
    {
        drawList.Clear();
        // Back to front is the hit order reversed; the kept list spares a sort allocation every frame.
        // (It holds only the roots that are shown.)
        var order = RootsTopFirst();
        for (int i = order.Count - 1; i >= 0; i--) Draw(order[i], 1f);
        if (ShowSelection && navigation.Selected is { IsAlive: true } sel && sel.ActiveInHierarchy)
        {
            drawList.Alpha = 1f;
            drawList.Owner = sel;
            float g = 4f * sel.WorldScale;
            drawList.Outline(new RectF(sel.Rect.X - g, sel.Rect.Y - g, sel.Rect.Width + 2 * g, sel.Rect.Height + 2 * g), UiTheme.Cool, 3f * sel.WorldScale, UiTheme.Radius + g);
        }
        return drawList;
    }

    private void Draw(UiElement e, float alpha)
    {
        if (!e.Active || e.boundObject is { ActiveInHierarchy: false }) return;
        if (e.Group is { } g) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        if (alpha <= 0f) return;
        drawList.Alpha = alpha;
        drawList.Owner = e;
        e.OnDraw(drawList);
        if (e.ClipChildren) drawList.PushClip(e.Rect);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) Draw(kids[i], alpha);
        if (e.ClipChildren) { drawList.Owner = e; drawList.PopClip(); }
    }

    /// <summary>Current time for blinking carets, in real seconds.</summary>
    internal double Now => App.Time.RealTimeSinceStart;
}
