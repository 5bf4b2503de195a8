using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrow.Engine;

namespace Kestrow.Bench;

/// <summary>
/// One 60 Hz frame of a client holding 16 remote character copies on a floor: ground probe, weightless
/// body, aim smoothing, facing, gun aim, landing check, interpolation and animator, each frame.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    private App app = null!;

    [GlobalSetup]
    public void Setup()
    {
        app = new App("bench", seed: 1);
        using var _ = app.Enter();
        var holder = new SceneObject("match");
        holder.SetActive(false);
        GameManager.instance = holder.AddComponent<GameManager>();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(100, 1);
        for (int i = 0; i < 16; i++)
        {
            var o = new SceneObject("character " + i) { Tag = GameTags.Player };
            o.Transform.Position = new Vector3(i * 2f - 16f, 0.05f, 0);
            var rg = o.AddComponent<Rigidbody2D>();
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1.4f);
            var mc = o.AddComponent<MovementController>();
            mc.rg = rg;
            mc.groundCheckerRadius = 0.22f;
            var pc = o.AddComponent<PlayerController>();
            pc.movementController = mc;
            pc.weaponHandler = new SceneObject("hand", o.Transform).Transform;
            // Packets 1/24 s apart towards a point a little ahead, aim sweeping.
            pc.moveTo = new Vector2(o.Transform.Position.X + 1f, 0.05f);
            pc.lastPosTime = 0;
            pc.curPosTime = 1.0 / 24;
            pc.nMousePos = new Vector3(i % 2 == 0 ? 30 : -30, 5, 0);
            pc.health = 100;
        }
        for (int i = 0; i < 120; i++) app.Step(1f / 60f, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => app.Step(1f / 60f, 1f / 60f);
}
