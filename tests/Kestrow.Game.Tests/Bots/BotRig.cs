using System.Numerics;
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Game.Tests.Combat;
using Kestrow.Game.Tests.Platform;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Bots;

/// <summary>
/// One client (the master) in a room with one bot, on a small map drawn as a text grid: '#' is
/// level geometry, 'B' where the bot stands, 'H' where a human stands, 'W' a weapon spawn point;
/// one character a world unit, the bottom line spanning y 0..1. The match manager is not running a
/// match: tests switch <see cref="Start"/> on for the brain's decisions, or call the navigation
/// directly with <see cref="Steer"/>.
/// </summary>
internal sealed class BotRig
{
    public const float Frame = 1f / 60f;
    public static GameContent Content => CombatRig.Content;

    public readonly NetRig Net = new();
    public readonly App App;
    public readonly Dictionary<char, List<Vec2>> Marks = new();
    public PlayerController Bot { get; set; } = null!;
    public AIController Ai => Bot.ai!;
    public int Jumps { get; private set; }

    private readonly string[] grid;

    public BotRig(params string[] grid)
    {
        this.grid = grid;
        App = Net.AddApp("Ana", Install);
        Net.IntoOneRoom();
        using (App.Enter())
            NetRig.Net(App).SetRoomProperties(new PropertyTable
            {
                { Wire.Room.BotNames, new[] { "Rook" } },
                { Wire.Room.BotScores, new[] { Vec3.Zero } },
                { Wire.Room.BotCharacters, new[] { 0 } },
            });
        Net.Settle(() => NetRig.Net(App).CurrentRoom!.CustomProperties.ContainsKey(Wire.Room.BotNames), what: "bot roster");
        using (App.Enter()) App.Scenes.LoadScene("Fixture");
        Net.Host.Step();
        Gm.invulnerabilityDuration = 0f;
        if (Marks.TryGetValue('B', out var b)) Bot = SpawnBot(b[0]);
    }

    public GameManager Gm => App.Scene.FindObjectOfType<GameManager>()!;

    private void Install(App app)
    {
        GameData.Use(app, Content);
        using (app.Enter()) DataCarrier.characters = Content.CharacterList.ToList();
        CombatSetup.RegisterTemplates(app, Content);
        PlayerTemplates.Register(app, Content);
        app.Scenes.Register("Fixture", _ => Build());
    }

    private void Build()
    {
        int h = grid.Length, w = grid.Max(l => l.Length);
        var tiles = new TileKind[w, h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < grid[r].Length; c++)
            {
                char ch = grid[r][c];
                if (ch == '#') tiles[c, r] = TileKind.Ground;
                else if (ch != '.')
                {
                    if (!Marks.TryGetValue(ch, out var list)) Marks[ch] = list = new();
                    // Marks stand on the bottom of their cell.
                    list.Add(new Vec2(c - w / 2f + 0.5f, h - 1 - r + 0.05f));
                }
            }
        var tileGrid = new TileGrid(tiles);

        var gmObj = new SceneObject("GameManager");
        gmObj.AddComponent<NetView>().ViewId = GameScenes.MatchManagerViewId;
        var gm = gmObj.AddComponent<GameManager>();
        gm.Configure(Content.Match, Content.KillTiers);
        var map = new SceneObject("Fixture map").AddComponent<GameMap>();
        map.spawnableWeapons = CombatRig.Weapons.ToList();
        map.bounds = new Vec2(w / 2f, h / 2f);
        map.boundOffset = new Vec2(0, h / 2f);
        map.playerSpawnPoints = (Marks.GetValueOrDefault('B') ?? [new Vec2(0, h)]).Select(p => new Vec3(p, 0)).ToList();
        map.weaponSpawnPoints = (Marks.GetValueOrDefault('W') ?? []).Select(p => new WeaponSpawnPoint { point = p }).ToList();
        gm.maps.Add(map);
        gm.chosenMap = 0;
        gm.deadZoneOffset = -5f;
        foreach (var run in tileGrid.SolidRuns())
        {
            var solid = new SceneObject("ground", map.Transform);
            solid.Transform.Position = new Vec3(run.Centre, 0);
            solid.AddComponent<BoxCollider2D>().Size = run.Size;
        }
        ItemSpawner.AddTo(gm, Content);
        CombatSetup.AddPooler(Content);
    }

    public Vec2 Mark(char c, int i = 0) => Marks[c][i];

    public PlayerController SpawnBot(Vec2 at) => Created(() => NetRig.Net(App).InstantiateRoomObject(Content.Match.playerPrefab, new Vec3(at, 0), Quaternion.Identity, Wire.Templates.BotData(0)));

    public PlayerController SpawnHuman(Vec2 at) => Created(() => NetRig.Net(App).Instantiate(Content.Match.playerPrefab, new Vec3(at, 0), Quaternion.Identity));

    /// <summary>A weapon pickup of spawnable weapon <paramref name="weapon"/> lying at <paramref name="at"/>.</summary>
    public WeaponPickup Pickup(Vec2 at, int weapon)
    {
        SceneObject? obj;
        using (App.Enter()) obj = NetRig.Net(App).InstantiateRoomObject(Content.ItemSpawner.weaponPickupPrefab, new Vec3(at, 0), Quaternion.Identity, [weapon, -1, 0]);
        Net.Host.Run(2);
        return obj!.GetComponent<WeaponPickup>()!;
    }

    private PlayerController Created(Func<SceneObject?> create)
    {
        SceneObject? obj;
        using (App.Enter()) obj = create();
        Net.Host.Run(3); // started, and settled on the ground
        return obj!.GetComponent<PlayerController>()!;
    }

    /// <summary>Sets the bot's navigation to what the shipped character can really do.</summary>
    public void Navigation(float jumpHeight = 2f, float jumpDistance = 3f)
    {
        Ai.maxJumpHeight = jumpHeight;
        Ai.maxJumpDistance = jumpDistance;
    }

    /// <summary>
    /// Runs the match's decisions from now on (the brain's per-frame part needs a started match), with
    /// the match clock starting now as the master's start would set it: on a clock that has run for
    /// hours an origin of 0 would be a match long over.
    /// </summary>
    public void Start()
    {
        Gm.gameStarted = true;
        Gm.startTime = NetRig.Net(App).Time;
    }

    /// <summary>
    /// Drives the bot as its brain would, once a frame: walks towards <paramref name="destination"/>,
    /// handing the direction to the character; counts the jumps the navigation makes.
    /// </summary>
    public void Steer(Vec3 destination, double seconds, Action? eachFrame = null)
    {
        var mc = Bot.movementController!;
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            using (App.Enter())
            {
                bool could = mc.isGrounded && mc.allowJump;
                Ai.DoMove(destination);
                if (could && !mc.allowJump) Jumps++;
                Bot.xInput = Ai.xMovement;
            }
            Net.Host.Step();
            eachFrame?.Invoke();
        }
    }

    public void Run(double seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            Net.Host.Step();
            eachFrame?.Invoke();
        }
    }

    public Vec2 At(PlayerController pc) => new(pc.Transform.Position.X, pc.Transform.Position.Y);
}
