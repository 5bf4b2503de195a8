using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

/// <summary>An app with a window size, stepped a frame at a time with pointer and keys set by the test.</summary>
internal sealed class UiHarness
{
    public const float Frame = 1f / 60f;
    public App App { get; }
    public UiCanvas Ui => App.Ui;
    public InputState Input => App.Input;

    public UiHarness(float width = 1280, float height = 720)
    {
        App = new App("ui-test") { RethrowErrors = true, ScreenSize = new Vector2(width, height) };
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Step(Frame, Frame);
    }

    /// <summary>The screen pixel at the centre of an element (after a layout).</summary>
    public Vector2 CenterOf(UiElement e)
    {
        Ui.LayoutNow();
        return Ui.CanvasToScreen(e.Rect.Center);
    }

    public void MouseTo(Vector2 p) => Input.PointerPosition = p;

    public void Click(Vector2 p)
    {
        MouseTo(p);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(UiElement e) => Click(CenterOf(e));

    public void Type(string text)
    {
        Input.TypedText = text;
        Step();
    }

    public void Press(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }
}
