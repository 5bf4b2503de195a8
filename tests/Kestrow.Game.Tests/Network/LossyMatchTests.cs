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
    /// Agreement is not enough: every death announced is one death of the dying participant and one
    /// kill of its killer (suicides none), whoever saw what first, and no copy ever died while its
    /// owner played on.
    /// </summary>
    [Theory, MemberData(nameof(All))]
    public void Every_kill_and_death_is_counted_once_and_no_copy_dies_before_its_owner(string network) =>
        KillsCountedOnce(Played(network));

    private static void KillsCountedOnce(NetMatch m)
    {
        Assert.Empty(m.Ghosts);
        var witness = m.Stayed[0];
        var kills = m.Rig.EventsOf(witness).Where(e => e.Name == "kill")
            .Select(e => ((string)e.Fields[0].Value!, (string)e.Fields[1].Value!)).ToList();
        Assert.NotEmpty(kills);
        foreach (var app in m.Stayed)
            foreach (var (nick, score) in NetMatch.Scores(app))
            {
                Assert.Equal(kills.Count(k => k.Item1 == nick), score.Deaths);
                Assert.Equal(kills.Count(k => k.Item2 == nick && k.Item1 != nick), score.Kills);
            }
    }

    /// <summary>
    /// The master ranks the scores it has seen when the clock runs out. A death its owner credited
    /// before it heard of the end (at most a round trip earlier) reaches the master after the ranking,
    /// so the final scores may differ from the ranked ones by exactly the deaths announced after it, by
    /// the kills announced after it and those still on their way from their killers' clients, and
    /// bonus points may still grow. This is how the end of a match is decided and announced; it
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
        static (string Dying, string Killer) Kill(MatchEvents.Entry e) => ((string)e.Fields[0].Value!, (string)e.Fields[1].Value!);
        var ranked = events.First(e => e.Name == "rankings");
        var late = events.SkipWhile(e => e.Name != "rankings").Where(e => e.Name == "kill").Select(Kill).ToList();
        // A kill is credited by the killer's own client once it hears the death, so one the master
        // heard in the last round trip before the end may reach it, credited, only after the ranking.
        var inFlight = events.TakeWhile(e => e.Name != "rankings")
            .Where(e => e.Name == "kill" && e.NetworkTime >= ranked.NetworkTime - 1.0).Select(Kill).ToList();
        foreach (var (nick, final) in NetMatch.Scores(master))
        {
            var before = seen[nick];
            Assert.Equal(before.Deaths + late.Count(k => k.Dying == nick), final.Deaths);
            int lateKills = late.Count(k => k.Killer == nick && k.Dying != nick);
            Assert.InRange(final.Kills - before.Kills, lateKills, lateKills + inFlight.Count(k => k.Killer == nick && k.Dying != nick));
            Assert.True(final.Other >= before.Other, $"{nick} lost bonus points after the ranking");
        }
    }

    /// <summary>
    /// Play for a while, then every player lets go: once the last packets are in, every copy stands
    /// where its owner has the character, holding the same gun, with the owner's health, dead exactly
    /// when the owner's copy is.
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
            // Early, while everyone is still protected: the bots' characters pass to the new master alive,
            // and stand still from then on so that none is lost to a fall before the copies are compared.
            m.Rig.Run(1);
            m.MasterLeaves();
            m.Rig.Settle(() => m.Stayed.Any(a => MatchRig.NetOf(a).IsMasterClient), what: "a new master");
            Player.CharacterRig.HoldBots(m.Rig);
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
                if (!MatchRig.In(owner, () => pc.IsMine)) continue;
                var at = pc.Transform.Position;
                foreach (var other in clients.Where(a => a != owner))
                {
                    if (!NetMatch.Characters(other).TryGetValue(id, out var copy))
                    {
                        // A dead character may already be gone there: its owner's removal is on its way.
                        if (pc.isDead) continue;
                        return $"{other.Name} holds no copy of {owner.Name}'s character {id}";
                    }
                    if (copy.health != pc.health) return $"{other.Name}'s copy of {id} has {copy.health} health, {owner.Name}'s {pc.health}";
                    if (copy.isDead != pc.isDead) return $"{other.Name}'s copy of {id} is {(copy.isDead ? "dead" : "alive")} and {owner.Name}'s is not";
                    if (pc.isDead) continue;
                    float off = Vec3.Distance(copy.Transform.Position, at);
                    if (off >= 0.05f) return $"{other.Name}'s copy of {id} stands {off:F3} from where {owner.Name} has it";
                    if (copy.lastWeaponId != pc.lastWeaponId) return $"{other.Name}'s copy of {id} holds weapon {copy.lastWeaponId}, {owner.Name}'s {pc.lastWeaponId}";
                }
                if (!pc.isDead) compared.Add(pc);
            }
        return null;
    }
}
