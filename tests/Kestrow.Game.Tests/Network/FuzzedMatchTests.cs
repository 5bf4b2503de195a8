using System.Globalization;
using Kestrow.Game.Tests.Match;
using Kestrow.Net.Transport;
using Xunit.Abstractions;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// A match played beside rooms full of hostile members that send mutated copies of real match traffic:
/// the room service neither faults nor leaks, and the match ends exactly as it does undisturbed.
/// KESTROW_FUZZ_DATAGRAMS sets how many datagrams go out (bench/fuzz.sh runs a million);
/// KESTROW_FUZZ_REPORT names a file for the figures as one JSON line.
/// </summary>
[Collection(Alone.Name)]
public class FuzzedMatchTests(ITestOutputHelper output)
{
    private const int Seed = 7;
    private const int Rooms = 6, PerRoom = 8, Strangers = 16;

    private static int Datagrams =>
        int.TryParse(Environment.GetEnvironmentVariable("KESTROW_FUZZ_DATAGRAMS"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 30_000;

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Long runs play a longer match, so that all the datagrams fit in its play time.</summary>
    private static int GameLength => Math.Max(40, Datagrams / 4000);

    /// <summary>Seconds of play captured, and after which memory is first measured.</summary>
    private const double Warmup = 10;

    private const int CorpusLimit = 20_000;

    private sealed record Undisturbed(List<RoomFuzzer.Captured> Corpus, List<string> Rankings,
        Dictionary<string, NetMatch.Score> Scores, long HeapGrowth);

    /// <summary>
    /// The match undisturbed, capturing what its clients send in the first seconds of play, and how much
    /// the heap grows from then to the end by the match alone. Its own method, so nothing of it stays rooted.
    /// </summary>
    private static Undisturbed PlayUndisturbed()
    {
        var corpus = new List<RoomFuzzer.Captured>();
        var clean = new NetMatch(LinkConditions.Perfect, Seed, GameLength);
        clean.Rig.Hub.Network.Tap = (bytes, toServer, channel) =>
        {
            if (toServer && corpus.Count < CorpusLimit) RoomFuzzer.Capture(corpus, bytes.Span, channel);
        };
        clean.Rig.Run(Warmup);
        clean.Rig.Hub.Network.Tap = null;
        long start = Heap();
        clean.UntilOver(GameLength + 40);
        long growth = Heap() - start;
        Assert.Empty(clean.Errors);
        Assert.True(corpus.Count > 100, "too little traffic captured");
        return new(corpus, NetMatch.Gm(clean.Stayed[0]).playerRankings.ToList(), NetMatch.Scores(clean.Stayed[0]), growth);
    }

    [Fact]
    public void A_match_ends_as_it_does_undisturbed_while_hostile_room_members_send_mutated_real_traffic()
    {
        var (corpus, expected, expectedScores, matchGrowth) = PlayUndisturbed();

        // The same match again, with the hostile rooms beside it from the same moment of play on.
        var m = new NetMatch(LinkConditions.Perfect, Seed, GameLength);
        var hub = m.Rig.Hub;
        string version = MatchRig.NetOf(m.Apps[0]).Client.GameVersion;
        m.Rig.Run(Warmup);
        long heapBefore = Heap();
        long heldBefore = hub.Server.Stats.HeldBytes;
        var fuzz = new RoomFuzzer(hub.Network, version, corpus, Seed, Rooms, PerRoom, Strangers);
        int target = Datagrams;
        // Spread over the match's play time, within the service's per-session message rate.
        int perMember = Math.Clamp(target / (Rooms * PerRoom * 2000), 1, 4);
        int perStranger = Math.Max(1, target / 2000 / 10);
        int frames = 0;
        m.Rig.Host.AddTicker(_ =>
        {
            if (fuzz.DatagramsSent >= target) return;
            fuzz.Round(perMember, perStranger);
            frames++;
        });
        while (fuzz.DatagramsSent < target && !m.Stayed.All(a => MatchRig.Gm(a) is { isGameOver: true }))
            m.Rig.Run(1);
        long sent = fuzz.DatagramsSent;
        fuzz.Leave();
        m.UntilOver(GameLength + 40);
        m.Rig.Run(2); // the hostile rooms close, the server's housekeeping runs
        // What the match itself added meanwhile, as measured undisturbed, is not the fuzzing's.
        long heapAfter = Heap() - Math.Max(0, matchGrowth);
        var stats = hub.Server.Stats;

        string report = string.Create(CultureInfo.InvariantCulture,
            $"{{\"datagrams\":{sent},\"fromMembers\":{fuzz.FromMembers},\"corpus\":{corpus.Count},\"matchHeapGrowth\":{matchGrowth},\"frames\":{frames},\"sessionsClosed\":{fuzz.SessionsClosed},\"crashes\":{fuzz.Crashes}," +
            $"\"rejected\":{stats.Rejected},\"heapBefore\":{heapBefore},\"heapAfter\":{heapAfter}," +
            $"\"heldBytesBefore\":{heldBefore},\"heldBytesAfter\":{stats.HeldBytes},\"rooms\":{stats.Rooms},\"sessions\":{stats.Sessions}," +
            $"\"rankingsSame\":{(NetMatch.Gm(m.Stayed[0]).playerRankings.SequenceEqual(expected) ? "true" : "false")}}}");
        output.WriteLine(report);
        if (Environment.GetEnvironmentVariable("KESTROW_FUZZ_REPORT") is { Length: > 0 } path) File.AppendAllText(path, report + "\n");

        Assert.Empty(fuzz.CrashReasons);
        Assert.Equal(0, fuzz.Crashes);
        Assert.Empty(m.Errors);
        Assert.True(sent >= target * 9 / 10, $"only {sent} of {target} datagrams went out before the match ended");
        Assert.True(fuzz.SessionsClosed > 0 && stats.Rejected > 1000, "the hostile traffic was never refused: it tested nothing");
        Assert.True(fuzz.FromMembers > sent / 2, $"only {fuzz.FromMembers} of {sent} datagrams came from room members");
        Assert.Equal(expected, NetMatch.Gm(m.Stayed[0]).playerRankings);
        Assert.Equal(expectedScores.OrderBy(s => s.Key), NetMatch.Scores(m.Stayed[0]).OrderBy(s => s.Key));
        // Only the match room is left, holding what it held, and the heap is back near where it was.
        Assert.Equal(1, stats.Rooms);
        Assert.Equal(m.Apps.Length, stats.Sessions);
        Assert.InRange(heapAfter, 0, heapBefore + heapBefore / 10);
    }

}

/// <summary>Tests that measure the whole process's heap run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}
