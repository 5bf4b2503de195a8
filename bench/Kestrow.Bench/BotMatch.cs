/*
 * Builds a running match in the constructor and returns only once the game reports that it has
 * started, so callers can step and measure at once. Each request to the room service is made
 * inside an App scope and then awaited by stepping the host, because server, clock and client all
 * move only when Step or Until drives them. Code that reads game objects afterwards enters the App
 * scope itself, as Gm does.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Server.InMemory;

namespace Kestrow.Bench;

/// <summary>
/// One idle human and a roster of bots on one map, in one thread: the in-memory room service, a
/// virtual clock and the game as the program sets it up, stepped at 60 frames a second.
/// </summary>
public sealed class BotMatch
{
    /// <summary>
    /// As a float this lies slightly above 1/60, so whole seconds divided by it fall just short of
    /// a whole frame count: 10 / Frame is about 599.99997.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly App App;
    public readonly LockstepHost Host;
    public readonly InMemoryRoomHub Hub;
    public readonly GameContent Content;
    public readonly string[] BotNames;

    public BotMatch(int map, int bots, int seed = 1, params string[] settings)
    {
        Content = LoadContent(settings);
        BotNames = Enumerable.Range(0, bots).Select(k => "Bot" + k).ToArray();
        Hub = new InMemoryRoomHub(null, seed);
        Host = new LockstepHost(Frame);
        // The server is stepped and virtual time advanced once per host frame. The client reads
        // the same Hub.Clock, so both ends agree on the time however fast the loop really runs.
        Host.AddTicker(_ =>
        {
            Hub.StepServer();
            Hub.Clock.Advance(Host.FrameSeconds);
        });

        App = new App("Idle", seed) { RethrowErrors = true };
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, Hub.Clock) { NickName = "Idle" };
        var net = Network.Attach(App, client);
        net.Connector = (c, version) => c.Connect(Hub.Network.Connect(), version);
        App.Prefs.SetString(SampleMainMenu.NameKey, "Idle");
        net.AutomaticallySyncScene = true;
        GameScenes.Install(App, Content);
        Host.Add(App);

        using (App.Enter()) Require(net.Connect(Content.Connector.gameVersion), "connect");
        Until(() => net.IsConnectedAndReady, "connection");
        var props = new PropertyTable { { Wire.Room.Started, false }, { Wire.Room.Map, map }, { Wire.Room.IsInMatchmaking, true } };
        // One seat for the human plus one per bot; the sum must fit a byte, so at most 254 bots.
        var options = new RoomOptions { MaxPlayers = (byte)(1 + bots), CleanupCacheOnLeave = false, CustomProperties = props, LobbyProperties = Wire.Room.MatchmakingLobbyKeys };
        using (App.Enter()) Require(net.CreateRoom("match", options), "create a room");
        Until(() => net.InRoom, "room creation");
        using (App.Enter())
        {
            net.SetPlayerProperties(net.LocalPlayer, new PropertyTable
            {
                { Wire.Player.Score, Wire.Player.NotReady }, { Wire.Player.Kills, 0 }, { Wire.Player.Deaths, 0 },
                { Wire.Player.OtherScore, 0 }, { Wire.Player.Character, 0 },
            });
            // The three arrays run parallel by bot index. Characters are dealt in turn: with 3
            // characters, bots 0 to 6 get 0, 1, 2, 0, 1, 2, 0.
            net.SetRoomProperties(new PropertyTable
            {
                { Wire.Room.BotNames, BotNames },
                { Wire.Room.BotScores, BotNames.Select(_ => Vector3.Zero).ToArray() },
                { Wire.Room.BotCharacters, BotNames.Select((_, k) => k % Content.CharacterList.Count).ToArray() },
            });
        }
        Host.Run(5);
        using (App.Enter()) Require(net.LoadLevel(Content.Connector.gameSceneName), "load the game scene");
        Until(() => Gm is { gameStarted: true }, "the match to start", 30);
    }

    /// <summary>
    /// Null until the game scene has a manager and again once that manager no longer exists, so
    /// callers can poll it while the scene loads.
    /// </summary>
    public GameManager? Gm
    {
        get
        {
            using (App.Enter()) return GameManager.instance is { } gm && gm.Exists() ? gm : null;
        }
    }

    public Network Net => Network.Of(App);

    /// <summary>The live characters of the bots on this (master) client.</summary>
    public IEnumerable<PlayerController> BotCharacters(GameManager gm) => gm.playerControllers.Where(p => p.Exists() && p.isBot);

    public void Step() => Host.Step();

    /// <summary>
    /// Opens no App scope around the condition; one that needs it must enter it itself. The cast
    /// truncates, so the default 10 s allows 599 frames before the throw.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        if (!Host.RunUntil(condition, (int)(seconds / Frame))) throw new InvalidOperationException($"{what} not reached in {seconds} s");
    }

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException($"could not {what}");
    }

    private static GameContent LoadContent(string[] settings)
    {
        var result = ContentLoader.LoadAll(ContentRoot());
        if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Errors));
        var content = result.Content!;
        // A single bad override stops the construction, with every problem listed in the
        // exception.
        var problems = SettingsOverrides.Apply(content, settings);
        if (problems.Count > 0) throw new ArgumentException(string.Join("\n", problems));
        return content;
    }

    /// <summary>The repository's content folder: above the working directory, else above this source file.</summary>
    public static string ContentRoot([CallerFilePath] string here = "")
    {
        // Each start is walked up to the root, where GetDirectoryName gives null; the first folder
        // holding the marker file wins, so the working directory goes before the program's folder
        // and the source path.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory, Path.GetDirectoryName(here) })
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "content", "settings", "match.json"))) return Path.Combine(dir, "content");
        throw new DirectoryNotFoundException("no content folder (content/settings/match.json) above the working directory");
    }
}
