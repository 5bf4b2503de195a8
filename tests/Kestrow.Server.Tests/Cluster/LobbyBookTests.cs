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
}
