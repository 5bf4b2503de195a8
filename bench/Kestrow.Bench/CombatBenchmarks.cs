using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Server.InMemory;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kestrow.Bench;

/// <summary>
/// One 60 Hz frame of a headless match client with 8 characters on a floor between two walls:
/// with 300 projectiles in flight (spent ones are launched again, as steady fire would), with none,
/// and with all 8 characters firing through the network. Beside them, the raw physics of such a frame made
/// directly on Aether: the same bodies in the same world settings, stepped as often as the match
/// steps them (50 Hz against 60 Hz frames, so five steps in six frames), and 300 ray casts like the
/// bullets' sweeps. The set-up checks that both worlds hold the same bodies and fixtures.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private const int Characters = 8, InFlight = 300;
    private const float Frame = 1f / 60f;
    private const float WallX = 60f;

    private InMemoryRoomHub hub = null!;
    private App app = null!;
    private Network net = null!;
    private ObjectPooler pooler = null!;
    private readonly List<PlayerController> characters = new();
    private readonly Projectile?[] flying = new Projectile?[InFlight];
    private PlayerController shooter = null!;

    private World raw = null!;
    private RayCastReportFixtureDelegate rawFirst = null!;
    private readonly Vector2[] rayFrom = new Vector2[InFlight], rayTo = new Vector2[InFlight];
    private Fixture? rawHit;
    private float rawFixedStep;
    private double rawAccumulator;

    [GlobalSetup(Targets = [nameof(MatchFrame), nameof(RawPhysicsFrame)])]
    public void SetupInFlight() => Setup(firing: false);

    [GlobalSetup(Target = nameof(SteadyFiringFrame))]
    public void SetupFiring() => Setup(firing: true);

    [GlobalSetup(Target = nameof(MatchFrameNoShots))]
    public void SetupQuiet() => Setup(firing: false, shots: false);

    private void Setup(bool firing, bool shots = true)
    {
        var content = LoadContent();
        hub = new InMemoryRoomHub(seed: 1);
        app = new App("bench", seed: 1);
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, hub.Clock) { NickName = "Bench" };
        net = Network.Attach(app, client);
        net.Connector = (c, version) => c.Connect(hub.Network.Connect(), version);
        GameData.Use(app, content);
        using (app.Enter()) DataCarrier.characters = content.CharacterList.ToList();
        CombatSetup.RegisterTemplates(app, content);
        PlayerTemplates.Register(app, content);
        app.Scenes.Register("Arena", _ => BuildArena(content));

        using (app.Enter()) net.Connect("bench");
        Until(() => net.IsConnectedAndReady);
        using (app.Enter()) net.CreateRoom("bench", new RoomOptions { MaxPlayers = 8 });
        Until(() => net.InRoom);
        using (app.Enter()) app.Scenes.LoadScene("Arena");
        Step(2);

        pooler = app.Scene.FindObjectOfType<ObjectPooler>()!;
        for (int i = 0; i < Characters; i++)
        {
            SceneObject? o;
            using (app.Enter()) o = net.Instantiate(content.Match.playerPrefab, new Vector3(-20 + i * 5, 0.05f, 0), Quaternion.Identity);
            characters.Add(o!.GetComponent<PlayerController>()!);
        }
        Step(30);
        shooter = characters[0];

        if (firing)
        {
            // Everybody holds the trigger of an automatic towards the far wall.
            foreach (var pc in characters)
            {
                using (app.Enter()) pc.GrabWeapon(1, -1);
                pc.mousePos = new Vector3(WallX, pc.weaponHandler!.Position.Y, 0);
                pc.shooting = true;
            }
        }
        else if (shots)
        {
            using (app.Enter())
                for (int i = 0; i < InFlight; i++) flying[i] = Launch(i);
        }
        BuildRaw(content);
        // Warm every pool and cache: several seconds of the steady state.
        for (int i = 0; i < 600; i++) { Refill(); Step(1); }
        MatchRawToGame();
    }

    private static World AetherOf(PhysicsWorld world) =>
        (World)typeof(PhysicsWorld).GetProperty("Aether", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(world)!;

    /// <summary>
    /// The raw world must do the physics work the match's world does and no more: the same bodies
    /// and fixtures, and the time-of-impact sweep on or off as the game's bridge has it in the
    /// steady state (off while every body is slow; it costs about a third of a step).
    /// </summary>
    private void MatchRawToGame()
    {
        var game = AetherOf(app.Scene.Physics);
        int Fixtures(World w) => w.BodyList.Sum(b => b.FixtureList.Count);
        int Count(World w, BodyType type) => w.BodyList.Count(b => b.BodyType == type);
        if (Fixtures(game) != Fixtures(raw) || Count(game, BodyType.Static) != Count(raw, BodyType.Static)
            || Count(game, BodyType.Dynamic) != Count(raw, BodyType.Dynamic))
            throw new InvalidOperationException("the raw world no longer holds the match's bodies; rebuild it to match");
        bool ignore = game.BodyList.Where(b => b.BodyType != BodyType.Dynamic).Select(b => b.IgnoreCCD).Distinct().Single();
        foreach (var b in raw.BodyList)
            if (b.BodyType != BodyType.Dynamic) b.IgnoreCCD = ignore;
        rawFixedStep = app.Time.FixedDeltaTime;
        for (int i = 0; i < 60; i++) RawPhysicsFrame();
    }

    private static GameContent LoadContent()
    {
        // Next to the program, or above the folder it is run from (the repository root).
        var dir = Above(AppContext.BaseDirectory) ?? Above(Environment.CurrentDirectory)
            ?? throw new DirectoryNotFoundException("the content folder was not found; run the benchmarks from the repository");
        var r = ContentLoader.LoadAll(Path.Combine(dir, "content"));
        if (!r.Ok) throw new InvalidOperationException(string.Join("\n", r.Errors));
        return r.Content!;
    }

    private static string? Above(string? dir)
    {
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "settings", "match.json"))) dir = Path.GetDirectoryName(dir);
        return dir;
    }

    private static void BuildArena(GameContent content)
    {
        var gmObj = new SceneObject("GameManager");
        gmObj.AddComponent<NetView>().ViewId = GameScenes.MatchManagerViewId;
        var gm = gmObj.AddComponent<GameManager>();
        gm.Configure(content.Match, content.KillTiers);
        gm.invulnerabilityDuration = 0f;
        gm.deadZone = false;
        var map = new SceneObject("Arena").AddComponent<GameMap>();
        map.spawnableWeapons = ["Pistol", "Stinger"];
        map.bounds = new Vector2(WallX + 10, 30);
        map.boundOffset = new Vector2(0, 15);
        gm.maps.Add(map);
        gm.chosenMap = 0;
        Box(new Vector2(0, -0.5f), new Vector2(2 * WallX, 1));
        Box(new Vector2(-WallX, 10), new Vector2(1, 20));
        Box(new Vector2(WallX, 10), new Vector2(1, 20));
        CombatSetup.AddPooler(content);
    }

    private static void Box(Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>A bullet flying level above the characters' heads, to the left or right.</summary>
    private Projectile Launch(int i)
    {
        float y = 3f + (i % 30) * 0.4f;
        float x = -WallX + 2 + (i * 7.3f) % (2 * WallX - 4);
        var p = pooler.Spawn("Bullet", new Vector3(x, y, 0), Quaternion.Identity)!.GetComponent<Projectile>()!;
        p.Reset(36f, 0f, i % 2 == 0 ? 1 : -1, 0f, false, shooter, 0, pooler);
        p.RefreshLastPos();
        return p;
    }

    /// <summary>Spent bullets go out again, so 300 are always in flight.</summary>
    private void Refill()
    {
        if (flying[0] is null) return;
        using var scope = app.Enter();
        for (int i = 0; i < InFlight; i++)
            if (flying[i] is not { } p || !p.Object.ActiveSelf || p.destroyNow) flying[i] = Launch(i);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            hub.StepServer();
            hub.Clock.Advance(Frame);
            app.Step(Frame, Frame);
        }
    }

    private void Until(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++) Step(1);
        if (!condition()) throw new InvalidOperationException("the benchmark's client did not get ready");
    }

    /// <summary>The same floor, walls and character bodies on a bare Aether world, and 300 rays like the bullets' sweeps.</summary>
    private void BuildRaw(GameContent content)
    {
        raw = new World(new AVec(0, -9.81f));
        RawBox(BodyType.Static, new Vector2(0, -0.5f), new Vector2(WallX, 0.5f));
        RawBox(BodyType.Static, new Vector2(-WallX, 10), new Vector2(0.5f, 10));
        RawBox(BodyType.Static, new Vector2(WallX, 10), new Vector2(0.5f, 10));
        var half = content.Player.colliderSize / 2;
        for (int i = 0; i < Characters; i++)
            RawBox(BodyType.Dynamic, new Vector2(-20 + i * 5, content.Player.colliderOffset.Y), half);
        for (int i = 0; i < InFlight; i++)
        {
            float y = 3f + (i % 30) * 0.4f;
            float x = -WallX + 2 + (i * 7.3f) % (2 * WallX - 4);
            rayFrom[i] = new Vector2(x, y);
            rayTo[i] = new Vector2(x + (i % 2 == 0 ? 0.6f : -0.6f), y); // one frame at 36 units a second
        }
        rawFirst = (f, p, n, fraction) => { rawHit = f; return fraction; };
    }

    private void RawBox(BodyType type, Vector2 at, Vector2 half)
    {
        var b = raw.CreateBody(new AVec(at.X, at.Y), 0f, type);
        b.FixedRotation = true;
        b.SleepingAllowed = false; // as the bridge keeps its bodies
        b.CreateRectangle(half.X * 2, half.Y * 2, 1f, AVec.Zero);
    }

    [Benchmark(Baseline = true)]
    public Fixture? RawPhysicsFrame()
    {
        // The app's fixed-step loop: a step each time a whole fixed step of frame time has gathered.
        rawAccumulator += Frame;
        while (rawAccumulator >= rawFixedStep)
        {
            rawAccumulator -= rawFixedStep;
            raw.Step(rawFixedStep);
        }
        rawHit = null;
        for (int i = 0; i < InFlight; i++)
            raw.RayCast(rawFirst, new AVec(rayFrom[i].X, rayFrom[i].Y), new AVec(rayTo[i].X, rayTo[i].Y));
        return rawHit;
    }

    [Benchmark]
    public void MatchFrame()
    {
        Refill();
        Step(1);
    }

    /// <summary>The same match with nothing in flight: what the 300 projectiles add is the difference.</summary>
    [Benchmark]
    public void MatchFrameNoShots() => Step(1);

    [Benchmark]
    public void SteadyFiringFrame()
    {
        foreach (var pc in characters)
            if (pc.curWeapon is { } w && w.curAmmo < 1000) w.curAmmo = 100_000;
        Step(1);
    }
}
