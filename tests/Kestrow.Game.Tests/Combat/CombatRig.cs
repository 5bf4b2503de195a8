using System.Numerics;
using Kestrow.Content;
using Kestrow.Content.Tests;
using Kestrow.Engine;
using Kestrow.Game.Tests.Platform;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Combat;

/// <summary>
/// Clients in one room, each with an arena scene of its own built from the shipped content: the
/// match manager (not running a match, so nothing spawns by itself), one flat map with a known
/// weapon and power-up list, the item spawner and the object pooler. Characters, bots, walls and
/// shots are placed by the tests.
/// </summary>
internal sealed class CombatRig
{
    public static readonly GameContent Content = LoadContent();

    /// <summary>The arena's spawnable weapons; a weapon id indexes this list.</summary>
    public static readonly string[] Weapons = ["Pistol", "Launcher", "Scattergun", "Longshot"];
    public const int LauncherId = 1, LongshotId = 3;

    public readonly NetRig Net;
    public IReadOnlyList<App> Apps => Net.Apps;

    private static GameContent LoadContent()
    {
        var r = ContentLoader.LoadAll(ContentPaths.Shipped());
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return r.Content!;
    }

    public CombatRig(int clients = 2, int bots = 0, float invulnerability = 0f, bool allowHurtingSelf = false)
    {
        Net = new NetRig();
        for (int i = 0; i < clients; i++) Net.AddApp(i == 0 ? "Ana" : i == 1 ? "Bo" : "Cy" + i, Install);
        Net.IntoOneRoom();
        if (bots > 0)
        {
            var names = Enumerable.Range(0, bots).Select(k => "Bot" + k).ToArray();
            var table = new PropertyTable
            {
                { Wire.Room.BotNames, names },
                { Wire.Room.BotScores, names.Select(_ => Vector3.Zero).ToArray() },
                { Wire.Room.BotCharacters, names.Select(_ => 0).ToArray() },
            };
            using (Apps[0].Enter()) NetRig.Net(Apps[0]).SetRoomProperties(table);
            Net.Settle(() => Apps.All(a => NetRig.Net(a).CurrentRoom!.CustomProperties.ContainsKey(Wire.Room.BotNames)), what: "bot roster");
        }
        foreach (var app in Apps)
            using (app.Enter()) app.Scenes.LoadScene("Arena");
        Net.Host.Step();
        foreach (var app in Apps)
        {
            var gm = Gm(app);
            gm.invulnerabilityDuration = invulnerability;
            gm.allowHurtingSelf = allowHurtingSelf;
            gm.deadZoneOffset = -5f; // the arena floor is at 0
        }
    }

    private static void Install(App app)
    {
        GameData.Use(app, Content);
        using (app.Enter()) DataCarrier.characters = Content.CharacterList.ToList();
        CombatSetup.RegisterTemplates(app, Content);
        PlayerTemplates.Register(app, Content);
        app.Scenes.Register("Arena", _ => BuildArena());
    }

    private static void BuildArena()
    {
        var gmObj = new SceneObject("GameManager");
        gmObj.AddComponent<NetView>().ViewId = GameScenes.MatchManagerViewId;
        var gm = gmObj.AddComponent<GameManager>();
        gm.Configure(Content.Match, Content.KillTiers);

        var map = new SceneObject("Arena").AddComponent<GameMap>();
        map.spawnableWeapons = Weapons.ToList();
        map.weaponSpawnPoints =
        [
            new WeaponSpawnPoint { point = new Vector2(-10, 1) },
            new WeaponSpawnPoint { point = new Vector2(10, 1), onlySpawnThisHere = "Longshot" },
            new WeaponSpawnPoint { point = new Vector2(12, 1), onlySpawnThisHere = "Scorcher" }, // not in the list
        ];
        map.spawnablePowerUps = [Content.PowerUps["Medkit"], Content.PowerUps["AmmoBox"], Content.PowerUps["GrenadeCrate"]];
        map.powerUpSpawnPoints =
        [
            new PowerUpSpawnPoint { point = new Vector2(-12, 1) },
            new PowerUpSpawnPoint { point = new Vector2(14, 1), onlySpawnThisHere = "GrenadeCrate" },
        ];
        map.bounds = new Vector2(40, 20);
        map.boundOffset = new Vector2(0, 10);
        gm.maps.Add(map);
        gm.chosenMap = 0;

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(100, 1);

        ItemSpawner.AddTo(gm, Content);

        CombatSetup.AddPooler(Content);
    }

    public static GameManager Gm(App app) => app.Scene.FindObjectOfType<GameManager>()!;
    public static ObjectPooler Pooler(App app) => app.Scene.FindObjectOfType<ObjectPooler>()!;
    public static Network NetOf(App app) => NetRig.Net(app);

    /// <summary>A human's character created by client <paramref name="owner"/>, once every client holds a copy.</summary>
    public PlayerController Spawn(int owner, Vector2 at) =>
        Created(owner, () => NetOf(Apps[owner]).Instantiate(Content.Match.playerPrefab, new Vector3(at, 0), Quaternion.Identity));

    /// <summary>Bot <paramref name="bot"/>'s character, made by the master (client 0).</summary>
    public PlayerController SpawnBot(int bot, Vector2 at) =>
        Created(0, () => NetOf(Apps[0]).InstantiateRoomObject(Content.Match.playerPrefab, new Vector3(at, 0), Quaternion.Identity, Wire.Templates.BotData(bot)));

    private PlayerController Created(int app, Func<SceneObject?> create)
    {
        SceneObject? obj;
        using (Apps[app].Enter()) obj = create();
        Assert.NotNull(obj);
        int id = obj!.GetComponent<NetView>()!.ViewId;
        Net.Settle(() => Apps.All(a => NetOf(a).FindView(id) is { } v && v.GetComponent<PlayerController>() is { } pc && v.IsActiveAndEnabled), what: "character copies");
        Step(2); // every copy has started
        return obj.GetComponent<PlayerController>()!;
    }

    /// <summary>Client <paramref name="app"/>'s copy of a networked object.</summary>
    public static T CopyOn<T>(App app, Component of) where T : class =>
        NetOf(app).FindView(of.GetComponent<NetView>()!.ViewId)?.GetComponent<T>() ?? throw new InvalidOperationException($"{of} has no copy on {app.Name}");

    public IEnumerable<PlayerController> Copies(PlayerController pc) => Apps.Select(a => CopyOn<PlayerController>(a, pc));

    /// <summary>A static box on every client.</summary>
    public void Wall(Vector2 at, Vector2 size)
    {
        foreach (var app in Apps)
            using (app.Enter())
            {
                var o = new SceneObject("Wall");
                o.Transform.Position = new Vector3(at, 0);
                o.AddComponent<BoxCollider2D>().Size = size;
            }
    }

    /// <summary>Launches one projectile from <paramref name="pool"/> on client <paramref name="app"/> as if <paramref name="shooter"/> fired it.</summary>
    public static Projectile Launch(App app, PlayerController shooter, string pool, Vector2 at, float speed, int xDirection = 1,
        float acceleration = 0f, float lifetime = 0f, int weaponId = 0)
    {
        using var _ = app.Enter();
        var pooler = Pooler(app);
        var p = pooler.Spawn(pool, new Vector3(at, 0), Quaternion.Identity)!.GetComponent<Projectile>()!;
        p.Reset(speed, acceleration, xDirection, lifetime, false, shooter, weaponId, pooler);
        p.RefreshLastPos();
        return p;
    }

    /// <summary>Active objects of a pool on a client (effects in use).</summary>
    public static int InUse(App app, string pool) => Pooler(app).pools.First(p => p.poolName == pool).pooledObjects.Count(o => o.Exists() && o.ActiveSelf);

    public void Step(int frames = 1) => Net.Host.Run(frames);
    public void Run(double seconds) => Net.Run(seconds);
    public void Settle(Func<bool> condition, double seconds = 5, string what = "condition") => Net.Settle(condition, seconds, what);
}
