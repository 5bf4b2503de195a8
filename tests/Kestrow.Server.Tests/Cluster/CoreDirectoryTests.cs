using Kestrow.Net;
using Kestrow.Server.Cluster;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>The room directory the cores of one process share, on a clock the test moves.</summary>
public class CoreDirectoryTests
{
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private const string Version = "v1";
    private readonly ManualTime _time = new();
    private CoreDirectory _directory = null!;

    private CoreCatalog[] Cores(int count, int fill)
    {
        _directory = new CoreDirectory(new LobbyOptions { PlacementMargin = 1, FillMark = fill }, _time);
        var cores = Enumerable.Range(0, count).Select(i => _directory.AddCore()).ToArray();
        // Heard from last to first, so the order they fill in is not the order the directory first heard of them.
        foreach (var c in cores.Reverse())
        {
            c.Advertise($":{6000 + c.Index}");
            _directory.Beat(c, 0);
        }
        return cores;
    }

    private static RoomEntry Room(string name, int players = 1) => new(name, players, 8, 8, true, true, [], new PropertyTable(), 0);

    /// <summary>Makes a room of 8 through core <paramref name="from"/>; the index of the core it goes to.</summary>
    private static int Create(CoreCatalog[] cores, int from)
    {
        string name = $"room-{Guid.NewGuid():N}";
        cores[from].Ask(new CatalogQuestion(CatalogQuestionKind.Reserve, 1, Version, name, new PropertyTable(), 8, Room(name)));
        var answers = new List<CatalogAnswer>();
        cores[from].TakeAnswers(answers);
        var answer = answers.Single(a => a.Outcome != CatalogOutcome.ListChanged);
        if (answer.Outcome == CatalogOutcome.Here) return from;
        Assert.Equal(CatalogOutcome.MakeElsewhere, answer.Outcome);
        return Array.FindIndex(cores, c => c.Address == answer.Address);
    }

    [Fact]
    public void Cores_fill_in_the_order_they_were_added_from_whichever_core_is_asked()
    {
        // Twelve, so that core 10 would come before core 2 in name order.
        var cores = Cores(12, fill: 16);
        Assert.Equal([0, 0, 1, 1, 2, 2, 3], Enumerable.Range(0, 7).Select(i => Create(cores, from: i % 3 == 0 ? 11 : 0)).ToArray());
    }

    [Fact]
    public void A_core_that_has_gone_quiet_is_given_no_new_rooms_though_its_rooms_stay_listed()
    {
        var cores = Cores(3, fill: 16);
        cores[1].Publish(Version, [Room("on-one", players: 0)], 0);
        _time.Now += TimeSpan.FromSeconds(1.5);
        _directory.Beat(cores[0], 0);
        _directory.Beat(cores[2], 0);
        Assert.Equal([0, 0, 2], Enumerable.Range(0, 3).Select(_ => Create(cores, from: 0)).ToArray());
        Assert.Contains(cores[0].RemoteRooms(Version), r => r.Name == "on-one");

        // Heard from again, it takes rooms again.
        _directory.Beat(cores[1], 0);
        Assert.Equal(1, Create(cores, from: 0));
    }
}
