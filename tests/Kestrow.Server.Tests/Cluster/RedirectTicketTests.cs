/*
 * Tests the redirect ticket on its own, with no server or network. Issue turns a game version and
 * a room name into signed bytes, and TryTake checks them, hands back both values and, on refusal,
 * gives a problem text. Separate instances built on the same key stand for two nodes, so they
 * agree through the key alone. The tests cover single use, damaged and foreign bytes, expiry, and
 * the separation from chat tickets.
 */
using System.Security.Cryptography;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests.Cluster;

public class RedirectTicketTests
{
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);

    [Fact]
    public void A_ticket_lets_in_once_and_names_its_room_and_version()
    {
        var issuer = new RedirectTickets(Key);
        var receiver = new RedirectTickets(Key);
        var ticket = issuer.Issue("0.1", "room-ab12-m3");
        Assert.True(receiver.TryTake(ticket, out var version, out var room, out _));
        Assert.Equal(("0.1", "room-ab12-m3"), (version, room));
        Assert.False(receiver.TryTake(ticket, out _, out _, out var problem));
        Assert.Contains("used already", problem);
    }

    /// <summary>
    /// Flipping one bit leaves the length as it was, so the ticket fails at its signature; 20 bytes
    /// or none are turned away as not a ticket.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refused => new()
    {
        { "a byte changed", t => { t[5] ^= 1; return t; }, "signature" },
        { "cut short", t => t[..20], "not one of ours" },
        { "empty", _ => [], "not one of ours" },
        { "from a node with another secret", _ => new RedirectTickets(RandomNumberGenerator.GetBytes(32)).Issue("0.1", "r"), "signature" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_foreign_ticket_is_refused_with_the_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var tickets = new RedirectTickets(Key);
        Assert.False(tickets.TryTake(spoil(tickets.Issue("0.1", "r")), out _, out _, out var problem), what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void An_old_ticket_has_expired()
    {
        var now = DateTimeOffset.UtcNow;
        var tickets = new RedirectTickets(Key, TimeSpan.FromSeconds(30), () => now);
        var ticket = tickets.Issue("0.1", "r");
        // TryTake reads this local through the lambda, so the 30 second lifetime runs out without
        // waiting.
        now += TimeSpan.FromSeconds(31);
        Assert.False(tickets.TryTake(ticket, out _, out _, out var problem));
        Assert.Contains("expired", problem);
    }

    [Fact]
    public void Chat_and_redirect_keys_drawn_from_one_secret_differ_so_neither_ticket_passes_for_the_other()
    {
        var chat = new ChatTickets(Key);
        var redirects = new RedirectTickets(chat.DeriveKey("kestrow room redirect"));
        Assert.False(redirects.TryTake(chat.Issue("r", 7), out _, out _, out _));
        Assert.False(chat.TryCheck(redirects.Issue("0.1", "r"), out _, out _, out _));
    }
}
