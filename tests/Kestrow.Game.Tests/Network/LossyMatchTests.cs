using System.Collections.Concurrent;
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net.Transport;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// Whole matches on perfect, laggy and lossy links, and one whose master quits halfway: every client
/// must end with the same result, and remote copies must come to rest where their owner stands.
/// </summary>
public class LossyMatchTests
{
    /// <summary>A network, a seed and, when set, how long into play the master quits.</summary>
    private sealed record Case(LinkConditions Link, int Seed, double? MasterLeavesAfter = null);

    /// <summary>A one-way delay of <paramref name="ms"/> ± <paramref name="spread"/> milliseconds; loss hits the unreliable channel only.</summary>
    private static LinkConditions Around(double ms, double spread, double loss = 0) => new((ms - spread) / 1000, 2 * spread / 1000, loss);

    private static readonly Dictionary<string, Case> Networks = new()
    {
        ["perfect"] = new(LinkConditions.Perfect, 1),
        ["80 ± 30 ms"] = new(Around(80, 30), 2),
        ["120 ± 40 ms, 10% loss"] = new(Around(120, 40, 0.10), 10),
        ["120 ± 40 ms, 10% loss, master quits"] = new(Around(120, 40, 0.10), 4, MasterLeavesAfter: 15),
    };

    public static TheoryData<string> All => new(Networks.Keys);
    public static TheoryData<string> Imperfect => new(Networks.Keys.Where(k => k != "perfect"));

    // Each match is played once and read by every test about its end.
    private static readonly ConcurrentDictionary<string, Lazy<NetMatch>> played = new();

    private static NetMatch Played(string network) => played.GetOrAdd(network, n => new Lazy<NetMatch>(() =>
    {
        var c = Networks[n];
        var m = new NetMatch(c.Link, c.Seed);
        if (c.MasterLeavesAfter is { } after)
        {
            m.Rig.Run(after);
            m.MasterLeaves();
        }
        m.UntilOver();
        return m;
    })).Value;

    [Theory, MemberData(nameof(All))]
    public void Every_client_ends_the_match_with_the_same_ranking_draw_flag_and_scores(string network) => SameEndEverywhere(Played(network));

    private static void SameEndEverywhere(NetMatch m)
    {
        Assert.Empty(m.Errors);
        var stayed = m.Stayed;
        var first = stayed[0];
        var rankings = NetMatch.Gm(first).playerRankings;
        var scores = NetMatch.Scores(first);
        foreach (var app in stayed)
        {
            var gm = NetMatch.Gm(app);
            Assert.True(gm.gameStarted && gm.isGameOver, $"{app.Name} has not ended the match");
            Assert.Equal(rankings, gm.playerRankings);
            Assert.Equal(NetMatch.IsDraw(first), NetMatch.IsDraw(app));
            Assert.Equal(scores.OrderBy(s => s.Key), NetMatch.Scores(app).OrderBy(s => s.Key));
            // Every participant still there, bots included, is ranked exactly once.
            Assert.Equal(scores.Keys.Order(), gm.playerRankings.Order());
            Assert.Equal(NetMatch.Characters(first).Keys.Order(), NetMatch.Characters(app).Keys.Order());
        }
        Assert.True(scores.Values.Sum(s => s.Deaths) >= 1, "nobody died: the match proves nothing");
        Assert.Contains(m.Rig.EventsOf(first), e => e.Name == "kill");

        if (m.Leaver is { } leaver)
        {
            Assert.Equal(SceneNames.MainMenu, leaver.Scene.Name);
            Assert.DoesNotContain(leaver.Name, rankings);
            Assert.NotEqual(leaver, m.RankedBy);
        }
    }

    /// <summary>
    /// The master ranks the scores it has seen when the clock runs out. A death its owner credited
    /// before it heard of the end (at most a round trip earlier) reaches the master after the ranking,
    /// so the final scores may differ from the ranked ones by exactly the deaths announced after it,
    /// and bonus points may still grow. This is how the end of a match is decided and announced; it
    /// is tolerated, not hidden.
    /// </summary>
    [Theory, MemberData(nameof(All))]
    public void The_ranking_orders_what_the_master_saw_and_later_scores_differ_only_by_deaths_announced_after_it(string network) =>
        RankingMatchesWhatTheMasterSaw(Played(network));

    private static void RankingMatchesWhatTheMasterSaw(NetMatch m)
    {
        var master = m.RankedBy ?? throw new InvalidOperationException("no master published rankings");
        var seen = m.ScoresAtRanking!;
        var gm = NetMatch.Gm(master);

        var totals = gm.playerRankings.Select(n => seen[n].Total).ToList();
        Assert.Equal(totals.OrderByDescending(t => t), totals);
        Assert.Equal(totals.Count >= 2 && totals.Distinct().Count() == 1, NetMatch.IsDraw(master));

        var events = m.Rig.EventsOf(master);
        var late = events.SkipWhile(e => e.Name != "rankings").Where(e => e.Name == "kill")
            .Select(e => ((string)e.Fields[0].Value!, (string)e.Fields[1].Value!)).ToList();
        foreach (var (nick, final) in NetMatch.Scores(master))
        {
            var before = seen[nick];
            Assert.Equal(before.Deaths + late.Count(k => k.Item1 == nick), final.Deaths);
            Assert.Equal(before.Kills + late.Count(k => k.Item2 == nick && k.Item1 != nick), final.Kills);
            Assert.True(final.Other >= before.Other, $"{nick} lost bonus points after the ranking");
        }
    }

    /// <summary>
    /// Play for a while, then every player lets go: once the last packets are in, every copy stands
    /// where its owner has the character, holding the same gun. Health is not compared: it is kept per copy
    /// (each client applies every hit to its own copy, times invulnerability on it and orders hits
    /// and heals as they reach it), so copies may disagree on it until the owner reports a death.
    /// </summary>
    [Theory, MemberData(nameof(Imperfect))]
    public void Remote_copies_come_to_rest_where_their_owner_stands(string network) =>
        CopiesComeToRest(network, Networks[network].Seed + 10); // a match of its own on the same network

    private static void CopiesComeToRest(string network, int seed)
    {
        var c = Networks[network];
        var m = new NetMatch(c.Link, seed);
        if (c.MasterLeavesAfter is not null)
        {
            // Early, while everyone is still protected: the bots' characters pass to the new master alive.
            m.Rig.Run(1);
            m.MasterLeaves();
            m.Rig.Run(3);
        }
        else m.Rig.Run(8);
        var stayed = m.Stayed;
        foreach (var app in stayed) NetMatch.HandsOff(app);
        Player.CharacterRig.HoldBots(m.Rig);

        string? apart = null;
        var compared = new List<PlayerController>();
        // Fighting bots may have left few alive when play stops: the dead respawn, and are compared too.
        m.Rig.Host.RunUntil(() => (apart = Apart(stayed, out compared)) is null && compared.Count >= 2, (int)(10 / m.Rig.Host.FrameSeconds));
        Assert.True(apart is null, apart);
        Assert.True(compared.Count >= 2, $"only {compared.Count} living characters to compare");
        // After a master change the bots' characters are run and streamed by the new master.
        if (m.Leaver is not null) Assert.Contains(compared, pc => pc.isBot);
        Assert.Empty(m.Errors);
    }

    /// <summary>The first copy found away from its owner's character, or none; lists the living characters compared.</summary>
    private static string? Apart(App[] clients, out List<PlayerController> compared)
    {
        compared = new();
        foreach (var owner in clients)
            foreach (var (id, pc) in NetMatch.Characters(owner))
            {
                if (!MatchRig.In(owner, () => pc.IsMine) || pc.isDead) continue;
                var at = pc.Transform.Position;
                foreach (var other in clients.Where(a => a != owner))
                {
                    if (!NetMatch.Characters(other).TryGetValue(id, out var copy)) return $"{other.Name} holds no copy of {owner.Name}'s character {id}";
                    float off = Vec3.Distance(copy.Transform.Position, at);
                    if (off >= 0.05f) return $"{other.Name}'s copy of {id} stands {off:F3} from where {owner.Name} has it";
                    if (copy.lastWeaponId != pc.lastWeaponId) return $"{other.Name}'s copy of {id} holds weapon {copy.lastWeaponId}, {owner.Name}'s {pc.lastWeaponId}";
                }
                compared.Add(pc);
            }
        return null;
    }
}
