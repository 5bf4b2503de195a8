using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;
using Kestrow.Net.Transport;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// A whole match on a simulated network: three autopiloted humans and two bots in one room on the
/// first map, the link conditions in force from the first connection on. Keeps every error any
/// client logs, and what the master saw when it published the rankings.
/// </summary>
internal sealed class NetMatch
{
    public static readonly string[] Humans = ["Ana", "Bo", "Cy"];
    public static readonly string[] Bots = ["Wren", "Moth"];

    public readonly MatchRig Rig;
    public readonly App[] Apps;
    public readonly List<string> Errors = new();
    /// <summary>Every moment a client showed a character dead while its owner played it on, once per character and client.</summary>
    public readonly List<string> Ghosts = new();
    /// <summary>The client that left mid-match, if one did.</summary>
    public App? Leaver { get; private set; }
    /// <summary>The scores on the master at the moment it published the rankings.</summary>
    public Dictionary<string, Score>? ScoresAtRanking { get; private set; }
    /// <summary>The master that published them.</summary>
    public App? RankedBy { get; private set; }

    public readonly record struct Score(int Kills, int Deaths, int Other)
    {
        public int Total => Kills - Deaths + Other;
    }

    /// <param name="link">The conditions of every client's link to the service.</param>
    /// <param name="more">Further setting overrides, NAME=VALUE.</param>
    public NetMatch(LinkConditions link, int seed, int gameLength = 40, params string[] more)
    {
        Rig = new MatchRig(new[] { $"gameLength={gameLength}", "preparationTime=1" }.Concat(more), seed, setup: a =>
        {
            Autopilot.Enable(a);
            a.Log.Sink = e => { if (e.Level == LogLevel.Error) Errors.Add($"{a.Name}: {e.Message}"); };
            MatchEvents.Of(a).Raised += e =>
            {
                if (e.Name != "rankings" || !MatchRig.NetOf(a).IsMasterClient) return;
                RankedBy = a;
                ScoresAtRanking = Scores(a);
            };
        });
        Rig.Hub.Network.Conditions = link;
        Apps = Rig.AddClients(Humans);
        Rig.Host.AddTicker(_ => WatchForGhosts());
        Rig.StartMatch(map: 0, bots: Bots);
        Rig.UntilPlaying();
    }

    private readonly HashSet<(string, int)> ghostsSeen = new();

    /// <summary>A copy that is dead while the owner's own copy of the character lives is a ghost death.</summary>
    private void WatchForGhosts()
    {
        foreach (var owner in Stayed)
        {
            if (MatchRig.Gm(owner) is null) continue;
            foreach (var (id, pc) in Characters(owner))
            {
                if (pc.isDead || !MatchRig.In(owner, () => pc.IsMine)) continue;
                foreach (var other in Stayed.Where(a => a != owner && MatchRig.Gm(a) is not null))
                    if (Characters(other).TryGetValue(id, out var copy) && copy.isDead && ghostsSeen.Add((other.Name, id)))
                        Ghosts.Add($"{other.Name} shows character {id} dead while {owner.Name} plays it at {pc.health} health");
            }
        }
    }

    /// <summary>The clients still in the match.</summary>
    public App[] Stayed => Apps.Where(a => a != Leaver).ToArray();

    /// <summary>The master quits through the in-game menu.</summary>
    public void MasterLeaves()
    {
        var master = Rig.Master;
        Leaver = master;
        MatchRig.In(master, () => Gm(master).QuitMatch());
    }

    /// <summary>
    /// Runs until every client still in the match has ended it, then long enough for what is in
    /// flight to land: a character that died at the end goes a second after its death.
    /// </summary>
    public void UntilOver(double within = 80)
    {
        Rig.Settle(() => Stayed.All(a => MatchRig.Gm(a) is { isGameOver: true }), within, "match over on every client");
        Rig.Run(PlayerController.DestroyDelay + 1);
    }

    public static GameManager Gm(App app) => MatchRig.Gm(app) ?? throw new InvalidOperationException($"{app.Name} is not in the game scene");

    /// <summary>The participants as a client sees them, humans then bots.</summary>
    public static Dictionary<string, Score> Scores(App app) =>
        MatchRig.In(app, () => Gm(app).GetPlayerList().ToDictionary(p => p.NickName, p => new Score(Int(p, Wire.Player.Kills), Int(p, Wire.Player.Deaths), Int(p, Wire.Player.OtherScore))));

    private static int Int(NetPlayer p, string key) => p.CustomProperties.TryGet(key, out int v) ? v : 0;

    public static bool IsDraw(App app) => MatchRig.In(app, () => GameManager.isDraw);

    /// <summary>The characters a client holds, by view id.</summary>
    public static Dictionary<int, PlayerController> Characters(App app) =>
        MatchRig.In(app, () => Gm(app).playerControllers.Where(p => p.Exists() && p.view.Exists()).ToDictionary(p => p.view!.ViewId));

    /// <summary>Stops a client's autopilot and lets go of every key it may hold.</summary>
    public static void HandsOff(App app) => MatchRig.In(app, () =>
    {
        var pilot = app.Scene.FindObjectOfType<Autopilot>();
        if (pilot.Exists()) pilot!.Enabled = false;
        foreach (var k in new[] { Key.A, Key.D, Key.Space, Key.F, Key.G }) app.Input.SetKey(k, false);
        app.Input.SetMouseButton(MouseButton.Left, false);
    });
}
