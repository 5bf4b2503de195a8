using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrow.Engine;

namespace Kestrow.Bench;

/// <summary>
/// One 60 Hz frame of the master of a match with one idle human and seven bots, on each shipped map:
/// with the bots' brains running (they walk, jump, pick up, shoot and strike) beside the same match
/// with every brain switched off (the bots stand). A third case times the navigation alone: one
/// DoMove of each of the seven standing bots towards a far point.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    public const int Bots = 7;

    [Params(0, 1, 2)]
    public int Map { get; set; }

    private BotMatch match = null!;
    private readonly List<AIController> brains = new();
    private Vector3 far;

    private void Start(bool thinking)
    {
        match = new BotMatch(Map, Bots, seed: 1, "preparationTime=1", "gameLength=86400");
        // Everyone spawned and past invulnerability; idle bots are held from their first frame on.
        for (int i = 0; i < 420; i++)
        {
            if (!thinking) Hold();
            match.Step();
        }
        using var _ = match.App.Enter();
        var gm = match.Gm!;
        brains.Clear();
        brains.AddRange(match.BotCharacters(gm).Select(pc => pc.ai!));
        if (!thinking && brains.Count != Bots) throw new InvalidOperationException($"{brains.Count} of {Bots} bots are alive");
        var map = gm.ActiveMap!;
        far = new Vector3(map.boundOffset.X + map.bounds.X, map.boundOffset.Y, 0);
    }

    private void Hold()
    {
        using var _ = match.App.Enter();
        if (match.Gm is not { } gm) return;
        foreach (var pc in match.BotCharacters(gm))
        {
            pc.ai!.Enabled = false;
            pc.xInput = 0;
            pc.shooting = false;
        }
    }

    /// <summary>Frames per operation: a second of play evens out the frames with and without a physics step or a packet.</summary>
    public const int Frames = 60;

    [GlobalSetup(Target = nameof(FrameWithBrains))]
    public void SetupThinking() => Start(thinking: true);

    [GlobalSetup(Targets = [nameof(FrameWithIdleBots), nameof(NavigationOnly)])]
    public void SetupIdle() => Start(thinking: false);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameWithBrains()
    {
        for (int i = 0; i < Frames; i++) match.Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FrameWithIdleBots()
    {
        for (int i = 0; i < Frames; i++) match.Step();
    }

    /// <summary>The probes of one navigation step for each bot, without the rest of the frame.</summary>
    [Benchmark(OperationsPerInvoke = Bots)]
    public void NavigationOnly()
    {
        using var _ = match.App.Enter();
        foreach (var ai in brains)
            if (ai.Exists()) ai.DoMove(far);
    }
}
