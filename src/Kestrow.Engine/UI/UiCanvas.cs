namespace Kestrow.Engine;

/// <summary>The app's screen-space UI root. (Widgets and event routing are being filled in.)</summary>
public sealed class UiCanvas
{
    public App App { get; }
    internal UiCanvas(App app) => App = app;
    internal void ProcessInput() { }
    internal void Layout() { }
}
