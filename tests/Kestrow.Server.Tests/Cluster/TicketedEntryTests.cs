/*
 * Sends ticketed join and create requests from a raw peer to a single node and checks the answer:
 * one error code, or a Joined message. The tickets come from a static issuer outside the node,
 * which shares nothing with it but the secret passed in RoomServerOptions. Each test builds its
 * own rig, so a ticket used in one case cannot spoil the next.
 */
using Kestrow.Net;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests.Cluster;

/// <summary>What a node does with the ticketed requests redirected players send, whoever sends them.</summary>
public class TicketedEntryTests
{
    private static readonly ChatTickets Secret = ChatTickets.WithNewSecret();
    /// <summary>
    /// The node is given only the chat secret and still accepts these tickets, so this label must
    /// stay equal to the one the node derives its redirect key with.
    /// </summary>
    private static readonly RedirectTickets Issuer = new(Secret.DeriveKey("kestrow room redirect"));

    /// <summary>
    /// A null code means the player is let in. Tickets are made by functions so that each is issued
    /// when its case runs. The entry cases rely on the rig's room being called arena and its game
    /// version being test.
    /// </summary>
    public static TheoryData<string, MsgType, Func<byte[]>, ErrorCode?> Cases => new()
    {
        { "a join ticket for a room here", MsgType.JoinWithTicket, () => Issuer.Issue("test", "arena"), null },
        { "a join ticket for a room that is gone", MsgType.JoinWithTicket, () => Issuer.Issue("test", "gone"), ErrorCode.RoomNotFound },
        { "a join ticket of another game version", MsgType.JoinWithTicket, () => Issuer.Issue("other", "arena"), ErrorCode.NotAllowed },
        { "a forged ticket", MsgType.JoinWithTicket, () => new byte[64], ErrorCode.NotAllowed },
        { "a join ticket sent to make a room", MsgType.CreateWithTicket, () => Issuer.Issue("test", "new-one"), ErrorCode.NotAllowed },
        { "a create ticket", MsgType.CreateWithTicket, () => Issuer.Issue("test", "new-one", create: true), null },
        { "a create ticket sent to join", MsgType.JoinWithTicket, () => Issuer.Issue("test", "arena", create: true), ErrorCode.NotAllowed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_node_lets_in_with_a_good_ticket_only_and_says_why_not_otherwise(string what, MsgType type, Func<byte[]> ticket, ErrorCode? refused)
    {
        var rig = new Rig(options: new RoomServerOptions { ChatTickets = Secret });
        rig.Room(1);
        var raw = new RawPeer(rig);
        // The ticket decides the name of a room it makes.
        if (type == MsgType.CreateWithTicket)
            raw.Send(new CreateWithTicketMsg(ticket(), new RoomRequest("", 4, true, true, true, new PropertyTable(), [], null)));
        else
            raw.Send(new JoinWithTicketMsg(ticket()));
        var errors = raw.Errors();
        if (refused is { } code)
        {
            Assert.Equal([code], errors);
            Assert.DoesNotContain(raw.Received, m => m.Type == MsgType.Joined);
        }
        else
        {
            Assert.Empty(errors);
            Assert.Contains(raw.Received, m => m.Type == MsgType.Joined);
        }
        // A refusal costs the request, not the connection: the peer stays open in the refused
        // cases too.
        Assert.False(raw.Closed, what);
    }

    [Fact]
    public void A_ticket_is_good_for_one_entry()
    {
        var rig = new Rig(options: new RoomServerOptions { ChatTickets = Secret });
        rig.Room(1);
        var ticket = Issuer.Issue("test", "arena");
        var first = new RawPeer(rig, "First");
        first.Send(new JoinWithTicketMsg(ticket));
        Assert.Empty(first.Errors());
        var second = new RawPeer(rig, "Second");
        second.Send(new JoinWithTicketMsg(ticket));
        Assert.Equal([ErrorCode.NotAllowed], second.Errors());
    }
}
