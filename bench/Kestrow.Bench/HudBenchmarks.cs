using BenchmarkDotNet.Attributes;
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Server.InMemory;

namespace Kestrow.Bench;

/// <summary>
/// One 60 Hz frame of a running match (one human, seven bots fighting on the master) with the match
/// screen's widgets laid out and turned into draw commands, beside the same frame with the HUD and
/// the floating bars switched off. The difference is what the HUD costs in time and allocation.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private InMemoryRoomHub hub = null!;
    private LockstepHost host = null!;
    private App app = null!;

    [GlobalSetup]
    public void Setup()
    {
        var result = ContentLoader.LoadAll(ContentRoot());
        if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Errors));
        var content = result.Content!;
        // Long enough that the benchmark never reaches the end of the match.
        var problems = SettingsOverrides.Apply(content, ["gameLength=1000000"]);
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
        hub = new InMemoryRoomHub(null, 1);
        host = new LockstepHost(1f / 60f);
        host.AddTicker(_ =>
        {
            hub.StepServer();
            hub.Clock.Advance(host.FrameSeconds);
        });
        app = new App("Ana", 1);
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, hub.Clock) { NickName = "Ana" };
        var net = Network.Attach(app, client);
        net.Connector = (c, version) => c.Connect(hub.Network.Connect(), version);
        net.AutomaticallySyncScene = true;
        GameScenes.Install(app, content);
        host.Add(app);

        Until(() => { using (app.Enter()) return net.Connect(content.Connector.gameVersion); }, 1);
        Until(() => net.IsConnectedAndReady, 600);
        string[] bots = ["Bolt1", "Cinder2", "Gust3", "Moth4", "Quill5", "Rook6", "Tansy7"];
        using (app.Enter())
        {
            net.CreateRoom("bench", new RoomOptions
            {
                MaxPlayers = 8,
                CleanupCacheOnLeave = false,
                CustomProperties = new PropertyTable { { Wire.Room.Started, false }, { Wire.Room.Map, 2 }, { Wire.Room.IsInMatchmaking, true } },
                LobbyProperties = Wire.Room.MatchmakingLobbyKeys,
            });
        }
        Until(() => net.InRoom, 600);
        using (app.Enter())
        {
            net.SetPlayerProperties(net.LocalPlayer, new PropertyTable
            {
                { Wire.Player.Score, Wire.Player.NotReady }, { Wire.Player.Kills, 0 }, { Wire.Player.Deaths, 0 },
                { Wire.Player.OtherScore, 0 }, { Wire.Player.Character, 0 },
            });
            net.SetRoomProperties(new PropertyTable
            {
                { Wire.Room.BotNames, bots }, { Wire.Room.BotScores, bots.Select(_ => System.Numerics.Vector3.Zero).ToArray() },
                { Wire.Room.BotCharacters, bots.Select((_, i) => i % 4).ToArray() },
            });
        }
        host.RunSeconds(0.2);
        using (app.Enter()) net.LoadLevel(content.Connector.gameSceneName);
        Until(() => Gm() is { gameStarted: true }, 60 * 20);
        // Past the invulnerability, with bots out and shooting.
        host.RunSeconds(6);
    }

    private GameManager? Gm()
    {
        using (app.Enter()) return GameManager.instance is { } g && g.Exists() ? g : null;
    }

    private void Until(Func<bool> condition, int frames)
    {
        if (!host.RunUntil(condition, frames)) throw new InvalidOperationException("the bench match did not get going");
    }

    private void SetHud(bool on)
    {
        using (app.Enter())
        {
            var ui = Gm()!.ui!;
            ui.hudVisible = on;
            ui.Enabled = on;
            foreach (var bar in app.Scene.FindObjectsOfType<FloatingBar>()) bar.Enabled = on;
        }
    }

    private void Frame()
    {
        host.Step();
        using (app.Enter()) app.Ui.BuildDrawList();
    }

    [IterationSetup(Target = nameof(HudShown))]
    public void Show() => SetHud(true);

    [IterationSetup(Target = nameof(HudHidden))]
    public void Hide() => SetHud(false);

    [Benchmark(Baseline = true)]
    public void HudHidden() => Frame();

    [Benchmark]
    public void HudShown() => Frame();

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "settings", "ui.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the benchmark");
    }
}
