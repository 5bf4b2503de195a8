using Kestrow.Server.Cluster;

namespace Kestrow.Server.Tests.Cluster;

public class LobbyBookTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private static List<RoomRecord> Report(int players) =>
        [new RoomRecord { Name = "arena", Players = players, MaxPlayers = 4, Capacity = 4, IsOpen = true, IsVisible = true }];

    private static DirectoryOutcome Find(LobbyBook book) =>
        book.Find(new DirectoryQuestion { Kind = DirectoryKind.Find, Node = "b", Name = "arena" }, Now).Outcome;

    [Fact]
    public void Players_sent_to_a_room_count_once_the_room_reports_them_not_twice()
    {
        var book = new LobbyBook(new LobbyOptions());
        book.Publish("a", "a:5055", Report(1), 1, Now);
        Assert.Equal(DirectoryOutcome.Elsewhere, Find(book));
        Assert.Equal(DirectoryOutcome.Elsewhere, Find(book));
        // One of the two has arrived: one in the room, one on the way, so a fourth place is left.
        book.Publish("a", "a:5055", Report(2), 2, Now);
        Assert.Equal(DirectoryOutcome.Elsewhere, Find(book));
        Assert.Equal(DirectoryOutcome.Full, Find(book));
    }

    [Theory]
    [InlineData(0, 0, 0, "Here")]
    [InlineData(10, 0, 1, "MakeElsewhere")]
    [InlineData(10, 9, 1, "MakeElsewhere")]
    [InlineData(10, 10, 1, "Here")]
    [InlineData(10, 5, 6, "Here")]
    public void A_new_room_goes_to_the_least_loaded_node_once_the_difference_reaches_the_margin(int asking, int other, int margin, string expected)
    {
        var book = new LobbyBook(new LobbyOptions { PlacementMargin = margin });
        List<NodeLoad> live = [new() { Node = "a", Address = "a:5055", Sessions = asking }, new() { Node = "b", Address = "b:5055", Sessions = other }];
        var q = new DirectoryQuestion { Kind = DirectoryKind.Reserve, Node = "a", Address = "a:5055", Name = "fresh" };
        var reply = book.Reserve(q, live, Now, out string? placedOn);
        Assert.Equal(expected, reply.Outcome.ToString());
        Assert.Equal(expected == "MakeElsewhere" ? "b" : null, placedOn);
        Assert.Equal(expected == "MakeElsewhere" ? "b:5055" : "", reply.Address);
        // The name is taken for everyone from here on.
        var again = new DirectoryQuestion { Kind = DirectoryKind.Reserve, Node = "b", Address = "b:5055", Name = "fresh" };
        Assert.Equal(DirectoryOutcome.NameTaken, book.Reserve(again, live, Now, out _).Outcome);
    }

    private static List<NodeLoad> Loads(string sessions) =>
        sessions.Split(' ').Select((n, i) => new NodeLoad { Node = $"{(char)('a' + i)}", Address = $"{(char)('a' + i)}:5055", Sessions = int.Parse(n) }).ToList();

    /// <summary>Reserves a room of <paramref name="places"/> from <paramref name="asking"/>; the node it goes to, counted there as the directories do.</summary>
    private static string Place(LobbyBook book, List<NodeLoad> live, string asking, int places = 8)
    {
        string name = $"room-{Guid.NewGuid():N}";
        var q = new DirectoryQuestion
        {
            Kind = DirectoryKind.Reserve, Node = asking, Address = $"{asking}:5055", Name = name,
            NewRoom = new RoomRecord { Name = name, Players = 1, MaxPlayers = places, Capacity = places, IsOpen = true, IsVisible = true },
        };
        var reply = book.Reserve(q, live, Now, out string? placedOn);
        if (placedOn is null) return reply.Outcome == DirectoryOutcome.Here ? asking : reply.Outcome.ToString();
        live.Single(n => n.Node == placedOn).Sessions++;
        return placedOn;
    }

    [Theory]
    // No mark: the least loaded, as without one.
    [InlineData(0, "3 0 0", "a", "b")]
    [InlineData(0, "0 0 0", "a", "a")]
    [InlineData(0, "5 2 1", "b", "c")]
    // The first node below the mark takes it, from wherever it was asked.
    [InlineData(10, "3 0 0", "a", "a")]
    [InlineData(10, "3 0 0", "c", "a")]
    [InlineData(10, "9 0 0", "b", "a")]
    [InlineData(10, "10 3 0", "a", "b")]
    [InlineData(10, "12 10 4", "a", "c")]
    // Every node at the mark: the least loaded again.
    [InlineData(10, "12 10 11", "a", "b")]
    [InlineData(10, "12 10 11", "b", "b")]
    [InlineData(10, "10 10 10", "c", "c")]
    public void A_new_room_goes_to_the_first_node_below_the_fill_mark_else_to_the_least_loaded(int fill, string sessions, string asking, string expected)
    {
        var book = new LobbyBook(new LobbyOptions { PlacementMargin = 1, FillMark = fill });
        Assert.Equal(expected, Place(book, Loads(sessions), asking, places: 0));
    }

    [Fact]
    public void The_places_of_a_nodes_rooms_count_toward_its_mark_so_a_burst_of_new_rooms_fills_it_no_further()
    {
        var book = new LobbyBook(new LobbyOptions { PlacementMargin = 1, FillMark = 16 });
        // Forty players waiting at the front door, none in a room: its own rooms would pass the mark.
        var live = Loads("40 0 0");
        // Two rooms of 8 fill a node before their joiners have come; once all are at the mark, the least loaded.
        Assert.Equal(["b", "b", "c", "c", "b"], Enumerable.Range(0, 5).Select(_ => Place(book, live, "a")).ToArray());
    }

    [Theory]
    // A closed room counts only the players it has; an open one all its places, however few are in it yet.
    [InlineData(false, 3, 0, "b")]
    [InlineData(true, 3, 0, "c")]
    // Players of the node in no room (at the front door, in its lobby) count as well.
    [InlineData(false, 3, 4, "b")]
    [InlineData(false, 3, 5, "c")]
    public void A_published_room_counts_its_places_while_open_and_its_players_once_closed(bool open, int players, int lobby, string expected)
    {
        var book = new LobbyBook(new LobbyOptions { PlacementMargin = 1, FillMark = 8 });
        book.Publish("b", "b:5055", [new RoomRecord { Name = "match", Players = players, MaxPlayers = 8, Capacity = 8, IsOpen = open, IsVisible = true }],
            players + lobby, Now);
        Assert.Equal(expected, Place(book, Loads($"8 {players + lobby} 0"), "a"));
    }

    [Fact]
    public void A_node_that_is_not_listening_yet_is_passed_over_for_the_next()
    {
        var book = new LobbyBook(new LobbyOptions { PlacementMargin = 1, FillMark = 10 });
        var live = Loads("12 0 0");
        live[1].Address = "";
        Assert.Equal("c", Place(book, live, "a"));
    }
}
