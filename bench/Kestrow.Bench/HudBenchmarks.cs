using BenchmarkDotNet.Attributes;
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Server.InMemory;

namespace Kestrow.Bench;

/// <summary>
/// One 60 Hz frame of a running match (one human, seven bots on the master) with the match screen's
/// widgets laid out and turned into draw commands, beside the same frame with the HUD and the floating
/// bars switched off; with the bots fighting, and standing still (nothing for the HUD to change).
/// The differences are what the HUD costs in time and allocation.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private InMemoryRoomHub hub = null!;
    private LockstepHost host = null!;
    private App app = null!;

    /// <summary>The HUD and the floating bars are shown (and updated).</summary>
    [Params(false, true)] public bool Hud;
    /// <summary>The bots fight (kills, feed lines, board rebuilds); otherwise they stand still: the HUD's steady state.</summary>
    [Params(false, true)] public bool Fighting;

    [GlobalSetup]
    public void Setup()
    {
        var result = ContentLoader.LoadAll(ContentRoot());
        if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Errors));
        var content = result.Content!;
        // Long enough that the benchmark never reaches the end of the match.
        var problems = SettingsOverrides.Apply(content, ["gameLength=86400"]);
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
        SetHud(Hud);
        if (!Fighting)
            using (app.Enter())
                foreach (var ai in app.Scene.FindObjectsOfType<AIController>()) ai.Enabled = false;
        for (int i = 0; i < 120; i++) Frame();
        using (app.Enter())
        {
            var gm = Gm()!;
            Console.WriteLine($"// Match: {gm.playerControllers.Count(p => p.Exists())} characters, started {gm.gameStarted}, over {gm.isGameOver}, " +
                              $"{app.Scene.FindObjectsOfType<Projectile>().Count(p => p.Object.ActiveInHierarchy)} projectiles flying, {app.Scene.FindObjectsOfType<FloatingBar>().Count} floating bars");
        }
    }

    /// <summary>The human holds the trigger with ammo to spare, so projectiles are always in flight.</summary>
    private void KeepFiring()
    {
        using (app.Enter())
        {
            var gm = Gm()!;
            if (gm.controlsManager.Exists()) gm.controlsManager!.shoot = true;
            if (gm.ourPlayer.Exists() && gm.ourPlayer!.curWeapon.Exists()) gm.ourPlayer.curWeapon!.curAmmo = gm.ourPlayer.curWeapon.ammo;
        }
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

    [Benchmark]
    public void Frame()
    {
        if (Fighting) KeepFiring();
        host.Step();
        using (app.Enter()) app.Ui.BuildDrawList();
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "settings", "ui.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the benchmark");
    }
}
