namespace Kestrow.Engine;

public enum LayoutAxis { Vertical, Horizontal }
public enum LayoutAlign { Start, Center, End }

/// <summary>Padding in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Stacks an element's children along one axis (top to bottom, or left to right), ignoring their anchors.
/// Children keep their own size along the axis (texts with AutoHeight their measured height).
/// </summary>
public sealed class LayoutGroup
{
    public LayoutAxis Axis { get; set; }
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Where the stack sits along the axis when the element is larger than its content.</summary>
    public LayoutAlign Align { get; set; } = LayoutAlign.Start;
    /// <summary>Where a child sits across the axis when it is not stretched.</summary>
    public LayoutAlign CrossAlign { get; set; } = LayoutAlign.Start;
    /// <summary>Children fill the element across the axis (a vertical list's rows take its width).</summary>
    public bool StretchChildren { get; set; } = true;
    /// <summary>The element resizes along the axis to its content, keeping its pivot in place (list content).</summary>
    public bool FitContent { get; set; }
    /// <summary>Off: children fall back to their own anchors.</summary>
    public bool Enabled { get; set; } = true;

    public LayoutGroup(LayoutAxis axis, float spacing = 0f, Padding padding = default)
    {
        Axis = axis;
        Spacing = spacing;
        Padding = padding;
    }

    public static LayoutGroup Vertical(float spacing = 0f, float padding = 0f) => new(LayoutAxis.Vertical, spacing, Padding.All(padding));
    public static LayoutGroup Horizontal(float spacing = 0f, float padding = 0f) => new(LayoutAxis.Horizontal, spacing, Padding.All(padding));
}
