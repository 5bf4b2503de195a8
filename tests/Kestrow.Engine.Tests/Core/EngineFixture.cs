using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

/// <summary>An app with one empty scene, stepped at 50 frames a second unless told otherwise.</summary>
internal sealed class EngineFixture
{
    public App App { get; }
    public float Frame { get; set; } = 0.02f;

    public EngineFixture(int seed = 1)
    {
        App = new App("test", seed) { RethrowErrors = true };
        App.Scenes.Register("Empty", _ => { });
        using (App.Enter()) App.Scenes.LoadScene("Empty");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Step(Frame, Frame);
    }

    /// <summary>Runs code with this app current, as game code runs.</summary>
    public T In<T>(Func<T> f) { using (App.Enter()) return f(); }
    public void In(Action f) { using (App.Enter()) f(); }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDestroy() => Note("destroy");
}
