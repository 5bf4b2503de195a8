namespace Kestrow;

/// <summary>
/// A left/right option selector: previous and next buttons around the selected item's name (and
/// optionally its value and picture). Keys and the pad's left and right change it when it has focus.
/// </summary>
public sealed class SelectorUI : UiElement, ISelectableUi
{
    public sealed record Item(string name, int value, Sprite? icon = null);

    public List<Item> items = new();
    public bool loop;
    public UiButton next;
    public UiButton prev;
    public UiText? nameText;
    public UiText? valueText;
    public UiImage? preview;
    public readonly UiEvent onChangeSelected = new();
    public int curSelected;

    public SelectorUI(string name = "Selector") : base(name)
    {
        Size = new Vec2(320, 44);
        RaycastTarget = true;
        prev = Add(new UiButton("<", "prev"));
        prev.Place(Anchors.Left, Vec2.Zero, new Vec2(44, 44));
        prev.Pivot = new Vec2(0, 0.5f);
        next = Add(new UiButton(">", "next"));
        next.Place(Anchors.Right, Vec2.Zero, new Vec2(44, 44));
        next.Pivot = new Vec2(1, 0.5f);
        nameText = Add(new UiText("", "name") { Align = TextAlign.Center, Wrap = false });
        nameText.Stretch(52, 52, 0, 0);
        prev.OnClick.AddListener(Prev);
        next.OnClick.AddListener(Next);
        // Focus rests on the selector as a whole, not on its two buttons.
        prev.Navigable = next.Navigable = false;
    }

    public Item? GetSelectedItem => curSelected >= 0 && curSelected < items.Count ? items[curSelected] : null;

    public void Next()
    {
        if (curSelected < items.Count - 1) Select(curSelected + 1);
        else if (loop && items.Count > 0 && curSelected != 0) Select(0);
    }

    public void Prev()
    {
        if (curSelected > 0) Select(curSelected - 1);
        else if (loop && items.Count > 0 && curSelected != items.Count - 1) Select(items.Count - 1);
    }

    private void Select(int index)
    {
        curSelected = index;
        Refresh();
        onChangeSelected.Invoke();
    }

    /// <summary>Shows the selected item and which buttons can be used.</summary>
    public void Refresh()
    {
        if (items.Count == 0) return;
        curSelected = Math.Clamp(curSelected, 0, items.Count - 1);
        var item = items[curSelected];
        if (nameText != null) nameText.Text = item.name;
        if (valueText != null) valueText.Text = item.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (preview != null) preview.Sprite = item.icon;
        if (!loop)
        {
            next.Interactable = curSelected < items.Count - 1;
            prev.Interactable = curSelected > 0;
        }
        else next.Interactable = prev.Interactable = true;
    }

    protected override void OnLayout() => Refresh();

    public bool CanSelect => items.Count > 0 && GroupsInteractable;
    public void OnSubmit() => Next();
    public bool OnMove(int dx)
    {
        if (dx > 0) Next(); else Prev();
        return true;
    }
}
