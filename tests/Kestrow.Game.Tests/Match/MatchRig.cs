using Kestrow.Content;
using Kestrow.Content.Tests;
using Kestrow.Engine;
using Kestrow.Game.Tests.Platform;
using Kestrow.Net;
using Kestrow.Server.InMemory;

namespace Kestrow.Game.Tests.Match;

/// <summary>
/// Whole matches in one thread: several game apps set up as the program sets them up (content,
/// scenes, templates), the in-memory room service and a virtual clock, with seeded randomness.
/// Content is loaded once per test run; each rig gets its own copy of the settings, overridden by
/// NAME=VALUE strings as on the command line.
/// </summary>
internal sealed class MatchRig
{
    private static readonly Lazy<GameContent> shipped = new(() =>
    {
        var result = ContentLoader.LoadAll(ContentPaths.Shipped());
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Content!;
    });

    /// <summary>The shipped content, loaded once; never change it (use the rig's <see cref="Content"/>).</summary>
    public static GameContent Shipped => shipped.Value;

    public readonly NetRig Net;
    public readonly GameContent Content;
    private readonly int seed;
    private readonly Action<App>? setup;
    private readonly Dictionary<App, List<MatchEvents.Entry>> events = new();
    private readonly HashSet<App> frozen = new();

    /// <param name="settings">Content overrides such as "gameLength=20".</param>
    /// <param name="setup">Runs on every new app after the game's own set-up: register stand-in templates here.</param>
    public MatchRig(IEnumerable<string>? settings = null, int seed = 1, Action<App>? setup = null, float frame = 1f / 60f)
    {
        Content = Shipped.ShallowCopy();
        var problems = SettingsOverrides.Apply(Content, settings ?? []);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        this.seed = seed;
        this.setup = setup;
        Net = new NetRig(seed: seed, frame: frame);
    }

    public LockstepHost Host => Net.Host;
    public InMemoryRoomHub Hub => Net.Hub;
    public IReadOnlyList<App> Apps => Net.Apps;
    public string GameScene => Content.Connector.gameSceneName;

    /// <summary>A client named <paramref name="nick"/> (also its stored name), in an empty scene until something loads one.</summary>
    public App AddClient(string nick)
    {
        var app = Net.AddApp(nick, a =>
        {
            a.Prefs.SetString(SampleMainMenu.NameKey, nick);
            // The menu's connector turns this on; rooms made by the rig skip the menu.
            Network.Of(a).AutomaticallySyncScene = true;
            GameScenes.Install(a, Content);
            setup?.Invoke(a);
            var list = new List<MatchEvents.Entry>();
            events[a] = list;
            MatchEvents.Of(a).Raised += list.Add;
        }, seed: seed * 100 + Net.Apps.Count + 1);
        return app;
    }

    public App[] AddClients(params string[] nicks) => nicks.Select(AddClient).ToArray();

    public static Network NetOf(App app) => Network.Of(app);

    /// <summary>The app's match manager, or none outside the game scene.</summary>
    public static GameManager? Gm(App app)
    {
        using (app.Enter()) return GameManager.instance is { } gm && gm.Exists() ? gm : null;
    }

    public static T In<T>(App app, Func<T> f)
    {
        using (app.Enter()) return f();
    }

    public static void In(App app, Action f)
    {
        using (app.Enter()) f();
    }

    public App Master => Apps.First(a => NetOf(a).IsMasterClient);

    public IReadOnlyList<MatchEvents.Entry> EventsOf(App app) => events[app];

    public void Run(double seconds) => Net.Run(seconds);

    public void Settle(Func<bool> condition, double seconds = 10, string what = "condition") => Net.Settle(condition, seconds, what);

    /// <summary>Stops stepping an app (a stalled client); its messages wait for it.</summary>
    public void Freeze(App app)
    {
        if (frozen.Add(app)) Host.Remove(app);
    }

    public void Thaw(App app)
    {
        if (frozen.Remove(app)) Host.Add(app);
    }

    /// <summary>Shows the main menu on these clients (all when none are named); its connector then connects on its own.</summary>
    public void ToMenu(params App[] apps)
    {
        foreach (var a in apps.Length == 0 ? Apps.ToArray() : apps) In(a, () => Assert.True(a.Scenes.LoadScene(SceneNames.MainMenu)));
    }

    public static Connector ConnectorOf(App app) => In(app, () => Connector.instance) ?? throw new InvalidOperationException($"{app.Name} shows no menu");

    /// <summary>Connects every client (at once, not through the menu's 2-second keeper).</summary>
    public void Connect()
    {
        foreach (var a in Apps) In(a, () => Assert.True(NetOf(a).Connect(Content.Connector.gameVersion)));
        Settle(() => Apps.All(a => NetOf(a).IsConnectedAndReady), what: "connection");
    }

    /// <summary>
    /// Puts every client in one room made by the first, as the menu would: the creator's room
    /// properties, each joiner's starting player properties, and an optional bot roster.
    /// </summary>
    public void IntoRoom(int map = 0, byte? maxPlayers = null, bool matchmaking = true, string[]? bots = null, int[]? botCharacters = null)
    {
        var first = Apps[0];
        var props = new PropertyTable { { Wire.Room.Started, false }, { Wire.Room.Map, map }, { Wire.Room.IsInMatchmaking, matchmaking } };
        if (!matchmaking) props[Wire.Room.CustomAllowBots] = true;
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers ?? (byte)(Apps.Count + (bots?.Length ?? 0)),
            CleanupCacheOnLeave = false,
            CustomProperties = props,
            LobbyProperties = matchmaking ? Wire.Room.MatchmakingLobbyKeys : Wire.Room.CustomGameLobbyKeys,
        };
        In(first, () => Assert.True(NetOf(first).CreateRoom("match", options)));
        Settle(() => NetOf(first).InRoom, what: "room creation");
        foreach (var a in Apps.Skip(1)) In(a, () => Assert.True(NetOf(a).JoinRoom("match")));
        Settle(() => Apps.All(a => NetOf(a).CurrentRoom?.PlayerCount == Apps.Count), what: "everyone in the room");
        foreach (var a in Apps)
            In(a, () => NetOf(a).SetPlayerProperties(NetOf(a).LocalPlayer, new PropertyTable
            {
                { Wire.Player.Score, Wire.Player.NotReady }, { Wire.Player.Kills, 0 }, { Wire.Player.Deaths, 0 },
                { Wire.Player.OtherScore, 0 }, { Wire.Player.Character, 0 },
            }));
        if (bots is { Length: > 0 })
            In(first, () => NetOf(first).SetRoomProperties(new PropertyTable
            {
                { Wire.Room.BotNames, bots },
                { Wire.Room.BotScores, bots.Select(_ => Vec3.Zero).ToArray() },
                { Wire.Room.BotCharacters, botCharacters ?? bots.Select(_ => 0).ToArray() },
            }));
        Settle(() => Apps.All(a => NetOf(a).PlayerList.All(p => p.CustomProperties.ContainsKey(Wire.Player.Kills))), what: "player properties everywhere");
    }

    /// <summary>The master loads the game scene for the room; waits until every (unfrozen) client's match manager has started.</summary>
    public void LoadGame()
    {
        var master = Master;
        In(master, () => Assert.True(NetOf(master).LoadLevel(GameScene)));
        Settle(() => Apps.Where(a => !frozen.Contains(a)).All(a => Gm(a) is { chosenMap: >= 0 }), what: "game scene on every client");
    }

    /// <summary>Connect, one room, game scene.</summary>
    public void StartMatch(int map = 0, string[]? bots = null, byte? maxPlayers = null)
    {
        Connect();
        IntoRoom(map, maxPlayers, bots: bots);
        LoadGame();
    }

    /// <summary>Runs until every client's match is running.</summary>
    public void UntilPlaying(double seconds = 15) =>
        Settle(() => Apps.Where(a => !frozen.Contains(a)).All(a => Gm(a) is { gameStarted: true }), seconds, "match running everywhere");

    public void UntilOver(double seconds = 200) =>
        Settle(() => Apps.Where(a => !frozen.Contains(a)).All(a => Gm(a) is { isGameOver: true }), seconds, "match over everywhere");

    /// <summary>Sets a participant's score properties from its own client.</summary>
    public static void SetScore(App app, int kills, int deaths, int otherScore = 0) =>
        In(app, () => NetOf(app).SetPlayerProperties(NetOf(app).LocalPlayer, new PropertyTable
        {
            { Wire.Player.Kills, kills }, { Wire.Player.Deaths, deaths }, { Wire.Player.OtherScore, otherScore },
        }));

    /// <summary>A "Player" template with a network identity only, for tests about the match rather than the character.</summary>
    public static void StandInCharacters(App app) => app.Templates.Register(Shipped.Match.playerPrefab, root => root.AddComponent<NetView>());
}
