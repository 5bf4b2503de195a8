using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// A rectangle in the UI tree. Positions are canvas units with y up; anchors and pivot are in 0..1 of
/// the parent's rect ((0,0) its bottom-left). The rect is the anchor area plus <see cref="Size"/>, with the
/// pivot placed at the anchor reference point plus <see cref="AnchoredPosition"/>.
/// Plain containers do not catch the pointer; images and widgets do.
/// </summary>
public class UiElement
{
    private readonly List<UiElement> children = new();
    private List<object>? handlers;
    private bool destroyed;
    internal UiCanvas? rootCanvas;
    internal Scene? ownerScene;
    internal SceneObject? boundObject;
    internal bool hasDrivenRect;
    internal RectF drivenRect;

    public UiElement(string name = "Element") => Name = name;

    public string Name { get; set; }
    public UiElement? Parent { get; private set; }
    public IReadOnlyList<UiElement> Children => children;
    public bool IsAlive => !destroyed;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor area; with both anchors at one point it is the plain size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Uniform scale about the pivot; children scale with it.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Shown (and hit-testable) when true and all parents are.</summary>
    public bool Active { get; set; } = true;
    public bool RaycastTarget { get; set; }
    /// <summary>Children are drawn and hit only inside this rect.</summary>
    public bool ClipChildren { get; set; }
    /// <summary>A parent's layout group leaves this child where its anchors put it.</summary>
    public bool IgnoreLayout { get; set; }
    public CanvasGroup? Group { get; set; }
    public LayoutGroup? LayoutGroup { get; set; }
    /// <summary>Among canvas roots, higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }
    public object? UserData { get; set; }

    /// <summary>The rect from the last layout, canvas units, y up.</summary>
    public RectF Rect { get; internal set; }
    /// <summary>Product of the scales down to here.</summary>
    public float WorldScale { get; internal set; } = 1f;

    public UiCanvas? Canvas
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e.rootCanvas;
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.Active || e.destroyed) return false;
                if (e.boundObject != null && !e.boundObject.ActiveInHierarchy) return false;
                if (e.Parent == null && e.rootCanvas == null) return false;
            }
            return true;
        }
    }

    /// <summary>False when this or a parent group is not interactable.</summary>
    public bool GroupsInteractable
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (e.Group is { Interactable: false }) return false;
            return true;
        }
    }

    // Tree.

    /// <summary>Adds a child (moving it from any old parent) and returns it, for building screens inline.</summary>
    public T Add<T>(T child) where T : UiElement
    {
        if (child == this || IsDescendantOf(child)) throw new InvalidOperationException($"'{child.Name}' cannot be put under its own subtree");
        if (child.destroyed) throw new InvalidOperationException($"'{child.Name}' was destroyed");
        child.Detach();
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public bool IsDescendantOf(UiElement other)
    {
        for (var p = Parent; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void Detach()
    {
        if (Parent != null) { Parent.children.Remove(this); Parent = null; }
        if (rootCanvas != null) { rootCanvas.RemoveRoot(this); rootCanvas = null; }
    }

    /// <summary>Removes this element and its subtree from the UI for good.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        var canvas = Canvas;
        Detach();
        MarkDestroyed(canvas);
    }

    private void MarkDestroyed(UiCanvas? canvas)
    {
        destroyed = true;
        canvas?.Forget(this);
        foreach (var c in children) c.MarkDestroyed(canvas);
    }

    /// <summary>Destroys every child (a list rebuilt from data).</summary>
    public void ClearChildren()
    {
        foreach (var c in children.ToArray()) c.Destroy();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } p) return;
        p.children.Remove(this);
        p.children.Insert(Math.Clamp(index, 0, p.children.Count), this);
    }

    public UiElement? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            if (c.Find(name) is { } d) return d;
        }
        return null;
    }

    /// <summary>Ties this element to a scene object: hidden while it is inactive, removed once it is destroyed.</summary>
    public UiElement BindTo(SceneObject obj)
    {
        boundObject = obj;
        return this;
    }

    // Pointer handlers supplied from outside (a component driving an on-screen stick).

    /// <summary>Routes pointer events of this rect to an object implementing any of the pointer handler interfaces.</summary>
    public void AddHandler(object handler) => (handlers ??= new()).Add(handler);
    public void RemoveHandler(object handler) => handlers?.Remove(handler);

    internal bool Handles<T>() where T : class
    {
        if (this is T) return true;
        if (handlers != null) foreach (var h in handlers) if (h is T) return true;
        return false;
    }

    internal void Dispatch<T>(Action<T> call) where T : class
    {
        if (this is T self) call(self);
        if (handlers == null) return;
        foreach (var h in handlers.ToArray()) if (h is T t) call(t);
    }

    // Rect helpers.

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public UiElement Stretch(float inset = 0f) => Stretch(inset, inset, inset, inset);

    public UiElement Stretch(float left, float right, float top, float bottom)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-left - right, -top - bottom);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Pins the element to a point of its parent (anchor and pivot alike), offset and sized.</summary>
    public UiElement Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = offset;
        Size = size;
        return this;
    }

    public static class Anchors
    {
        public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
        public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
        public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    }

    /// <summary>The pivot's place in canvas units.</summary>
    public Vector2 PivotPoint => Rect.Min + Rect.Size * Pivot;

    /// <summary>A screen pixel point (y down) in this rect's local coordinates: canvas units, y up, origin at the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = Canvas ?? throw new InvalidOperationException($"'{Name}' is not on a canvas");
        return (canvas.ScreenToCanvas(screen) - PivotPoint) / WorldScale;
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        var canvas = Canvas ?? throw new InvalidOperationException($"'{Name}' is not on a canvas");
        return canvas.CanvasToScreen(PivotPoint + local * WorldScale);
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        return canvas != null && Rect.Contains(canvas.ScreenToCanvas(screen));
    }

    /// <summary>Moves the element so that its pivot sits at a screen pixel point (a label over a character).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var canvas = Canvas ?? throw new InvalidOperationException($"'{Name}' is not on a canvas");
        var parentRect = Parent?.Rect ?? canvas.Rect;
        float s = Parent?.WorldScale ?? 1f;
        var anchorRef = parentRect.Min + parentRect.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        AnchoredPosition = (canvas.ScreenToCanvas(screen) - anchorRef) / s;
        // Place it now too, so reads in the same frame agree.
        var delta = canvas.ScreenToCanvas(screen) - PivotPoint;
        Rect = new RectF(Rect.X + delta.X, Rect.Y + delta.Y, Rect.Width, Rect.Height);
    }

    // Layout and drawing hooks.

    internal RectF AnchoredRect(RectF parent, float parentScale)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + Size * parentScale;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition * parentScale;
        var min = pivotPos - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>True when the element sizes itself along an axis from its content.</summary>
    protected internal virtual bool FitsContent(LayoutAxis axis) =>
        LayoutGroup is { Enabled: true, FitContent: true } g && g.Axis == axis;

    /// <summary>Size along an axis that a layout group gives this element, in unscaled canvas units.</summary>
    protected internal virtual float PreferredSize(LayoutAxis axis, float crossSize)
    {
        if (LayoutGroup is { Enabled: true } g)
        {
            var pad = g.Padding;
            bool along = g.Axis == axis;
            float padding = axis == LayoutAxis.Vertical ? pad.Top + pad.Bottom : pad.Left + pad.Right;
            float crossPadding = axis == LayoutAxis.Vertical ? pad.Left + pad.Right : pad.Top + pad.Bottom;
            float total = 0; int n = 0;
            foreach (var c in children)
            {
                if (!c.Active || c.IgnoreLayout) continue;
                if (along)
                {
                    float childCross = g.StretchChildren ? crossSize - crossPadding : (axis == LayoutAxis.Vertical ? c.Size.X : c.Size.Y);
                    total += c.PreferredSize(axis, childCross) * c.Scale;
                    n++;
                }
                else total = MathF.Max(total, c.PreferredSize(axis, 0) * c.Scale);
            }
            if (along) return padding + total + g.Spacing * Math.Max(0, n - 1);
            if (FitsContent(axis)) return padding + total;
        }
        return axis == LayoutAxis.Vertical ? Size.Y : Size.X;
    }

    /// <summary>Called after this element's rect is set and before its children are placed.</summary>
    protected internal virtual void OnLayout() { }

    /// <summary>Adds what this element shows (not its children) to the frame's draw list.</summary>
    protected internal virtual void OnDraw(UiDrawList list) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
