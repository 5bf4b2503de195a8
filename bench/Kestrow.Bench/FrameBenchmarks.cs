using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrow.Engine;

namespace Kestrow.Bench;

/// <summary>One 60 Hz frame of an app whose scene holds 200 active objects of one component each.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public enum Kind { Behaviour, StaticBox, Body }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    [Params(Kind.Behaviour, Kind.StaticBox, Kind.Body)]
    public Kind Component { get; set; }

    private App app = null!;

    [GlobalSetup]
    public void Setup()
    {
        app = new App("bench", seed: 1);
        app.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < 200; i++)
            {
                var o = new SceneObject("O" + i);
                o.Transform.Position = new Vector3(i % 20 * 3f, i / 20 * 3f, 0);
                switch (Component)
                {
                    case Kind.Behaviour: o.AddComponent<Ticker>(); break;
                    case Kind.StaticBox: o.AddComponent<BoxCollider2D>(); break;
                    default: o.AddComponent<Rigidbody2D>().GravityScale = 0f; break;
                }
            }
        });
        // Loading outside a frame does not make the app current; the scene builder needs it to be.
        using (app.Enter()) app.Scenes.LoadScene("Bench");
        if (app.Scene.ComponentCount != 200) throw new InvalidOperationException($"the scene has {app.Scene.ComponentCount} components");
        for (int i = 0; i < 120; i++) app.Step(1f / 60f, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => app.Step(1f / 60f, 1f / 60f);
}
