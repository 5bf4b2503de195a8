using BenchmarkDotNet.Attributes;
using Kestrow.Content;

namespace Kestrow.Bench;

/// <summary>
/// The reachability check the content loader runs on every map at start: the largest shipped map
/// (Quarry) and the whole content folder's maps, with the weakest character's figures.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private GameContent content = null!;
    private JumpFigures weakest = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "settings", "match.json"))) dir = Path.GetDirectoryName(dir);
        var result = ContentLoader.LoadAll(Path.Combine(dir ?? throw new DirectoryNotFoundException("no content folder above the benchmark"), "content"));
        content = result.Content ?? throw new InvalidOperationException(string.Join("\n", result.Errors));
        weakest = JumpFigures.Weakest(content.CharacterList, content.Player, content.JumpPad);
    }

    [Benchmark]
    public int LargestMap() => MapReachability.Analyse(content.Maps["Quarry"], weakest).reachableCells;

    [Benchmark]
    public int EveryMap() => content.Maps.Values.Sum(m => MapReachability.Analyse(m, weakest).reachableCells);
}
