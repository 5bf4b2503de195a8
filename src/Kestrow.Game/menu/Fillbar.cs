namespace Kestrow;

/// <summary>A bar of slots, each shown filled, half or empty by how far the value lies between its bounds.</summary>
public sealed class Fillbar : UiElement
{
    public float maxValue = 100;
    public float value = 50;
    public float minValue = 0;
    public bool reverse;
    public readonly List<UiImage> images = new();
    public Sprite? filled, half, empty;
    public float finalValue;

    /// <param name="slots">Number of slot images, laid out left to right.</param>
    public Fillbar(int slots = 5, string name = "Fillbar") : base(name)
    {
        Size = new Vec2(slots * 22, 18);
        LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 4) { StretchChildren = true };
        for (int i = 0; i < slots; i++)
            images.Add(Add(new UiImage("slot " + i) { Size = new Vec2(18, 18), RaycastTarget = false, PreserveAspect = true }));
    }

    public enum Slot { Empty, Half, Filled }

    /// <summary>What slot <paramref name="i"/> of <paramref name="slots"/> shows for a fill of <paramref name="final"/> slots.</summary>
    public static Slot SlotFor(float final, int i) =>
        final >= i + 0.9f ? Slot.Filled : final > i + 0.1f ? Slot.Half : Slot.Empty;

    public void Refresh()
    {
        int n = images.Count;
        float range = maxValue - minValue;
        finalValue = range == 0 ? 0 : (value - minValue) / range * n;
        for (int i = 0; i < n; i++)
        {
            var img = images[reverse ? n - 1 - i : i];
            var slot = SlotFor(finalValue, i);
            img.Sprite = slot switch { Slot.Filled => filled, Slot.Half => half, _ => empty };
            img.UserData = slot;
            // Without sprites the slot still reads: a bright, dim or dark block.
            img.Color = img.Sprite != null ? ColorRGBA.White : slot switch
            {
                Slot.Filled => UiTheme.Warm,
                Slot.Half => UiTheme.WarmPressed,
                _ => UiTheme.PanelRaised,
            };
        }
    }

    protected override void OnLayout() => Refresh();
}
