using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrow.Engine;

namespace Kestrow.Bench;

/// <summary>
/// Per-frame cost of the UI with 100 widgets (buttons, toggles, sliders, input fields and texts in
/// nested layout groups), headless. <see cref="Frame"/> is a whole app frame with the pointer moving
/// over the widgets and clicking every fourth frame, so it covers layout and event routing; the
/// empty-screen run of it is the frame loop alone, the difference is what the UI costs.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const int Columns = 10;

    [Params(0, 100)]
    public int Widgets { get; set; }

    private App app = null!;
    private Vector2[] targets = [];
    private int frame;
    private int clicks;

    [GlobalSetup]
    public void Setup()
    {
        app = new App("bench", seed: 1);
        app.Scenes.Register("Ui", _ => Build());
        using (app.Enter()) app.Scenes.LoadScene("Ui");
        app.Step(1f / 60f, 1f / 60f);

        // Pointer positions over each widget's centre, in window pixels.
        var widgets = new List<UiElement>();
        foreach (var root in app.Ui.Roots) Collect(root, widgets);
        targets = widgets.Select(w => app.Ui.CanvasToScreen(w.Rect.Min + w.Rect.Size * 0.5f)).ToArray();
        if (targets.Length != Widgets) throw new InvalidOperationException($"built {targets.Length} widgets, not {Widgets}");
        if (Widgets > 0)
        {
            for (int i = 0; i < 8; i++) Frame();
            if (clicks == 0) throw new InvalidOperationException("the pointer clicked nothing; the benchmark would not route events");
        }
    }

    private static void Collect(UiElement e, List<UiElement> into)
    {
        if (e.UserData is "widget") into.Add(e);
        foreach (var c in e.Children) Collect(c, into);
    }

    private void Build()
    {
        var screen = app.Ui.AddScreen("bench");
        var panel = screen.Add(new UiImage(UiTheme.Panel, "panel"));
        panel.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(1200, 0));
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 6, Padding.All(10)) { FitContent = true };
        UiElement? row = null;
        for (int i = 0; i < Widgets; i++)
        {
            if (i % Columns == 0)
            {
                row = panel.Add(new UiElement("row") { Size = new Vector2(0, 40) });
                row.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 6);
            }
            UiElement w = (i % 5) switch
            {
                0 => Clicked(new UiButton($"Button {i}")),
                1 => new UiToggle($"Toggle {i}", i % 2 == 0),
                2 => new UiSlider($"slider {i}") { Value = 0.5f },
                3 => new UiInputField("Type here") { MaxLength = 16 },
                _ => new UiText($"<color=#F2A541>{i}</color> label", "text") { FontSize = 16, RaycastTarget = true },
            };
            w.Size = new Vector2(112, 40);
            w.UserData = "widget";
            row!.Add(w);
        }
    }

    private UiButton Clicked(UiButton b)
    {
        b.OnClick.AddListener(() => clicks++);
        return b;
    }

    [Benchmark]
    public void Frame()
    {
        var input = app.Input;
        if (targets.Length > 0) input.PointerPosition = targets[frame / 4 % targets.Length];
        input.SetMouseButton(MouseButton.Left, frame % 4 == 1);
        frame++;
        app.Step(1f / 60f, 1f / 60f);
    }

    /// <summary>Layout alone, as the app runs it twice a frame (before routing input and after late update).</summary>
    [Benchmark]
    public void Layout() => app.Ui.LayoutNow();

    /// <summary>Hit testing alone: the topmost widget under the pointer.</summary>
    [Benchmark]
    public UiElement? Raycast() => targets.Length == 0 ? app.Ui.Raycast(Vector2.Zero) : app.Ui.Raycast(targets[frame++ % targets.Length]);
}
