/*
 * Plays one fresh match per selected map and measures how well the bots fare. Run parses the
 * arguments, calls RunMap for each map, prints each report as it arrives and judges them together
 * at the end. RunMap gathers from two sources: kills, deaths and pickups come from match events
 * raised during a step, while dead-zone falls and stalls are sampled from the live characters
 * after each step. Time is counted in frames, so the figures do not depend on the speed of the
 * machine.
 */
using System.Globalization;
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Bench;

/// <summary>
/// The bot-quality run: on every shipped map, an idle human with a full roster of bots plays a
/// headless match on virtual time; reports per map the kills by bots and the dead-zone deaths per
/// bot-minute, and the share of "stuck" time (a live bot wanting to move that has made no
/// horizontal progress for over 3 s).
/// usage: botquality [--seconds 120] [--seed 1] [--map NAME] [--bots N] [--set NAME=VALUE]... [--trace SECONDS]
/// </summary>
public static class BotQuality
{
    /// <summary>Moving less than this far counts as no progress.</summary>
    public const float ProgressDistance = 0.5f;
    /// <summary>
    /// In seconds. Only the time beyond this limit is added to the stuck total, so a 5 s stall adds
    /// about 2 s.
    /// </summary>
    public const float StuckAfter = 3f;

    /// <summary>
    /// Rates are per bot and minute: 14 kills by 7 bots in 2 minutes give 1.0. The shares return 0
    /// when nothing was counted, which avoids a division by zero. Dead-zone falls come from a
    /// character flag and bot deaths from kill events, so the two counts are gathered
    /// independently.
    /// </summary>
    public sealed record MapReport(string Map, int Bots, double Minutes, int BotKills, int BotDeaths, int DeadZoneDeaths,
        double LiveSeconds, double StuckSeconds, double LongestStall, int Pickups, IReadOnlyDictionary<string, int> KillsByBot)
    {
        public double KillsPerBotMinute => BotKills / (Bots * Minutes);
        public double DeadZonePerBotMinute => DeadZoneDeaths / (Bots * Minutes);
        public double DeadZoneShare => BotDeaths == 0 ? 0 : (double)DeadZoneDeaths / BotDeaths;
        public double StuckShare => LiveSeconds == 0 ? 0 : StuckSeconds / LiveSeconds;
        public bool EveryBotScores => KillsByBot.Values.All(k => k > 0);
    }

    /// <summary>
    /// Returns 2 for an unknown argument or when no map was run, and 0 otherwise, even if aims are
    /// missed; only the printed line tells that. A missing or malformed value throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = 120;
        int seed = 1;
        int? bots = null;
        double trace = 0;
        string? only = null;
        var sets = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. When no value
            // follows, i stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--bots": bots = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--map": only = Next(); break;
                case "--trace": trace = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--set": sets.Add(Next()); break;
                default:
                    Console.Error.WriteLine($"botquality: unknown argument {args[i]}; use --seconds, --seed, --map, --bots, --set");
                    return 2;
            }
        }

        // Loaded only for the names and player counts; each match loads its own content. The list
        // index m is passed on as the map number, so its order must stay that of MapList.
        var probe = new BotMatchContent(sets);
        var reports = new List<MapReport>();
        for (int m = 0; m < probe.Maps.Count; m++)
        {
            var (name, maxPlayers) = probe.Maps[m];
            if (only != null && !string.Equals(only, name, StringComparison.OrdinalIgnoreCase)) continue;
            // Without --bots the roster fills every seat but the human's, so a map for 8 gets 7
            // bots; a map for one player still gets one.
            var r = RunMap(m, name, bots ?? Math.Max(1, maxPlayers - 1), seconds, seed, sets, trace);
            reports.Add(r);
            Print(r);
        }
        if (reports.Count == 0)
        {
            Console.Error.WriteLine($"botquality: no map named {only}");
            return 2;
        }
        // The limits are strict: a dead-zone share of exactly 0.2 misses the aim.
        bool ok = reports.All(r => r.EveryBotScores && r.DeadZoneShare < 0.2 && r.StuckShare < 0.05);
        Console.WriteLine(ok ? "botquality: every aim holds" : "botquality: some aims are missed (every bot scores, dead-zone deaths < 20 % of bot deaths, stuck < 5 %)");
        return 0;
    }

    private static void Print(MapReport r)
    {
        var ci = CultureInfo.InvariantCulture;
        // The longest stall is placeholder 12, printed in mid-line though its argument comes last;
        // a new argument must keep these indexes in step.
        Console.WriteLine(string.Format(ci,
            "{0,-10} bots {1}  {2:F1} min  kills by bots {3} ({4:F2}/bot-min)  bot deaths {5}  dead-zone {6} ({7:F2}/bot-min, {8:P0} of deaths)  stuck {9:P1} (longest stall {12:F1} s)  pickups {10}  kills per bot: {11}",
            r.Map, r.Bots, r.Minutes, r.BotKills, r.KillsPerBotMinute, r.BotDeaths, r.DeadZoneDeaths, r.DeadZonePerBotMinute,
            r.DeadZoneShare, r.StuckShare, r.Pickups, string.Join(" ", r.KillsByBot.Select(kv => $"{kv.Key}={kv.Value}")), r.LongestStall));
    }

    /// <summary>
    /// State kept per bot name, since a bot can go through several character objects in one match.
    /// The anchor is the place and time from which horizontal progress is measured.
    /// </summary>
    private sealed class Track
    {
        public PlayerController? character;
        public float anchorX;
        public double anchorTime;
        public bool countedDeadZone;
        public Vector2 lastGround;
        public string lastState = "";
    }

    public static MapReport RunMap(int map, string name, int bots, double seconds, int seed, IReadOnlyList<string> sets, double trace = 0)
    {
        // The game length is set 60 above the measured seconds, 180 for the default 120, to keep
        // the sampled frames within the match.
        var settings = new List<string> { "preparationTime=1", $"gameLength={(int)seconds + 60}" };
        settings.AddRange(sets);
        var match = new BotMatch(map, bots, seed, settings.ToArray());
        var botNames = new HashSet<string>(match.BotNames);
        int botKills = 0, botDeaths = 0, deadZone = 0, pickups = 0;
        var killsByBot = match.BotNames.ToDictionary(n => n, _ => 0);
        // Subscribed after the match has started, so earlier events are not counted. A bot that
        // kills itself adds a death but no kill, while killing the human counts like killing a
        // bot.
        MatchEvents.Of(match.App).Raised += e =>
        {
            string? Field(string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value as string;
            if (e.Name == "kill")
            {
                string dying = Field("dying") ?? "", killer = Field("killer") ?? "";
                if (botNames.Contains(dying)) botDeaths++;
                if (botNames.Contains(killer) && killer != dying)
                {
                    botKills++;
                    killsByBot[killer]++;
                }
            }
            else if (e.Name == "pickup" && botNames.Contains(Field("player") ?? "")) pickups++;
        };

        var tracks = match.BotNames.ToDictionary(n => n, _ => new Track());
        double live = 0, stuck = 0, t = 0, longest = 0;
        // Rounding makes up for Frame lying just above 1/60: 120 s give 7200 frames, where
        // truncation would give 7199.
        int frames = (int)Math.Round(seconds / BotMatch.Frame);
        for (int f = 0; f < frames; f++)
        {
            match.Step();
            t += BotMatch.Frame;
            using var _ = match.App.Enter();
            var gm = GameManager.instance;
            if (gm is null || !gm.Exists()) throw new InvalidOperationException("the match scene is gone");
            // A trace of 0.5 prints every 30th frame; the minimum of 1 keeps the remainder from
            // dividing by zero. A trace as long as the run or longer leaves only the dead-zone
            // lines.
            bool tracing = trace > 0 && trace < seconds && f % (int)Math.Max(1, Math.Round(trace / BotMatch.Frame)) == 0;
            if (tracing) Console.WriteLine($"t={t:F1}");
            foreach (var pc in match.BotCharacters(gm))
            {
                if (tracing && pc.ai is { } ai)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {pc.OwnerName,-6} at ({pc.Transform.Position.X:F2},{pc.Transform.Position.Y:F3}) hp {pc.health} dir {ai.xMovement} grounded {pc.movementController?.isGrounded} idle {ai.doIdle} target {ai.nearestPlayer?.OwnerName ?? "-"} weapon {pc.curWeapon?.Object.Name ?? "-"}/{pc.curWeapon?.curAmmo} pickup {(ai.nearestWeapon != null ? "yes" : "-")} wander ({ai.wanderPos.X:F1},{ai.wanderPos.Y:F1}) wd {ai.wanderDelay:F1} shoot {ai.doShoot} melee {ai.doMeleeAttack} react {ai.curReactDelay:F2}"));
                if (pc.OwnerName is not { } bot || !tracks.TryGetValue(bot, out var tr)) continue;
                float x = pc.Transform.Position.X;
                // On a first or new character the anchor restarts here, so the distance to the new
                // spawn point is not taken for movement nor the time since the old anchor for a
                // stall.
                if (tr.character != pc)
                {
                    tr.character = pc;
                    tr.countedDeadZone = false;
                    tr.anchorX = x;
                    tr.anchorTime = t;
                }
                // Counted once per character, and before the check for dead ones below, which
                // would skip it. The ground sample is taken afterwards, so the trace shows where
                // the bot stood in an earlier frame.
                if (pc.doneDeadZone && !tr.countedDeadZone)
                {
                    tr.countedDeadZone = true;
                    deadZone++;
                    if (trace > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  dead zone: {bot} last on the ground at ({tr.lastGround.X:F2},{tr.lastGround.Y:F2}) {tr.lastState}"));
                }
                if (pc.movementController is { isGrounded: true } && pc.ai is { } a0)
                {
                    tr.lastGround = new Vector2(x, pc.Transform.Position.Y);
                    tr.lastState = string.Create(CultureInfo.InvariantCulture, $"dir {a0.xMovement} dest ({a0.targetAimPos.X:F1},{a0.targetAimPos.Y:F1}) target {a0.nearestPlayer?.OwnerName ?? "-"}");
                }
                if (pc.isDead) continue;
                live += BotMatch.Frame;
                bool wantsToMove = pc.ai.Exists() && pc.ai!.xMovement != 0f;
                // Standing by choice or getting more than 0.5 from the anchor resets it. Only X
                // counts, so jumping on the spot or pacing within that distance is still a stall.
                if (!wantsToMove || MathF.Abs(x - tr.anchorX) > ProgressDistance)
                {
                    tr.anchorX = x;
                    tr.anchorTime = t;
                }
                else
                {
                    longest = Math.Max(longest, t - tr.anchorTime);
                    if (t - tr.anchorTime > StuckAfter) stuck += BotMatch.Frame;
                }
            }
        }
        return new MapReport(name, bots, seconds / 60.0, botKills, botDeaths, deadZone, live, stuck, longest, pickups, killsByBot);
    }

    /// <summary>The shipped maps in match order, with their largest player counts.</summary>
    private sealed class BotMatchContent
    {
        public readonly List<(string Name, int MaxPlayers)> Maps;

        public BotMatchContent(IReadOnlyList<string> sets)
        {
            var result = Kestrow.Content.ContentLoader.LoadAll(BotMatch.ContentRoot());
            if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Errors));
            Maps = result.Content!.MapList.Select(m => (m.name, m.maxPlayers)).ToList();
        }
    }
}
