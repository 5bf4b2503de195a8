/*
 * Follows chat channels through their life: subscribing with a request for history, publishing,
 * leaving, and removal once nobody needs them. Users are set up through ChatRig, and each has a
 * Client to act with and a Log that records what it was told. Publishing and subscribing take
 * effect only as the hub runs, so the tests settle on a condition or run for a given time before
 * they read a log. Batches hold the chat lines a user received, both live and from history.
 */
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Server.Chat;

namespace Kestrow.Server.Tests.Chat;

public class ChatChannelTests
{
    [Theory]
    [InlineData(7, 5, 3, 5)]
    [InlineData(3, 5, 1, 3)]
    [InlineData(120, 1000, 21, 100)]
    [InlineData(4, 0, 0, 0)]
    public void A_late_subscriber_gets_the_latest_lines_as_one_batch(int published, int asked, int firstExpected, int countExpected)
    {
        // All lines are published before the hub runs, so the rate limits are raised to keep them
        // from interfering with the 120-line case.
        var rig = new ChatRig(new ChatServerOptions { LinesPerSecond = 1000, LineBurst = 1000, RequestsPerSecond = 1000, RequestBurst = 1000 });
        var early = rig.InChannel("arena", "Early")[0];
        for (int i = 1; i <= published; i++) Assert.True(early.Client.Publish("arena", $"line {i}"));
        rig.Settle(() => early.Log.Received.Count() == published);

        var late = rig.Connect("Late");
        late.Client.Subscribe("arena", asked);
        rig.Settle(() => late.Client.IsSubscribed("arena"));
        rig.Run();

        if (countExpected == 0)
        {
            // Asking for zero lines brings no batch at all, not an empty one.
            Assert.Empty(late.Log.Batches);
            return;
        }
        var batch = Assert.Single(late.Log.Batches);
        Assert.Equal("arena", batch.Channel);
        Assert.Equal(Enumerable.Range(firstExpected, countExpected).Select(i => $"line {i}"), batch.Messages.Cast<string>());
        Assert.All(batch.Senders, s => Assert.Equal("Early", s));
    }

    [Fact]
    public void Lines_of_two_senders_reach_everyone_in_one_order_the_senders_included()
    {
        // Jitter makes the two senders' packets arrive interleaved in an order neither chose.
        var rig = new ChatRig(conditions: new LinkConditions(Latency: 0.02, Jitter: 0.05), options: new ChatServerOptions { LineBurst = 20 });
        var users = rig.InChannel("arena", "Ann", "Bob", "Cy");
        var (ann, bob) = (users[0], users[1]);
        for (int i = 1; i <= 5; i++)
        {
            ann.Client.Publish("arena", $"a{i}");
            bob.Client.Publish("arena", $"b{i}");
            rig.Hub.Step();
        }
        rig.Settle(() => users.All(u => u.Log.Received.Count() == 10));

        // The mixed order cannot be known in advance, so Cy, who sends nothing, provides the
        // reference that all logs must equal.
        var order = users[2].Log.Received.ToList();
        Assert.All(users, u => Assert.Equal(order, u.Log.Received));
        // Live lines arrive one to a batch, unlike history, which comes as a single batch.
        Assert.All(users, u => Assert.All(u.Log.Batches, b => Assert.Single(b.Messages)));
        // However the two senders are interleaved, each one's own lines keep the order in which
        // they were published.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"arena Ann: a{i}"), order.Where(l => l.Contains("Ann")));
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"arena Bob: b{i}"), order.Where(l => l.Contains("Bob")));
    }

    [Fact]
    public void Users_of_different_versions_never_share_a_channel()
    {
        var rig = new ChatRig();
        var old = rig.Connect("Old", version: "0.1");
        var fresh = rig.Connect("New", version: "0.2");
        old.Client.Subscribe("arena");
        fresh.Client.Subscribe("arena", 10);
        rig.Settle(() => old.Client.IsSubscribed("arena") && fresh.Client.IsSubscribed("arena"));
        old.Client.Publish("arena", "hello from 0.1");
        rig.Run();

        // The newer user asked for history and was subscribed when the line was published, so
        // neither way may deliver it. The older user sees no subscription notice either, and gets
        // just the one line, its own.
        Assert.Empty(fresh.Log.Batches);
        Assert.DoesNotContain(old.Log.Lines, l => l.StartsWith("subscribed", StringComparison.Ordinal));
        Assert.Single(old.Log.Batches);
    }

    [Fact]
    public void Subscribers_are_told_who_comes_and_goes()
    {
        var rig = new ChatRig();
        var users = rig.InChannel("arena", "Ann", "Bob", "Cy");
        var (ann, bob, cy) = (users[0], users[1], users[2]);

        Assert.True(bob.Client.Unsubscribe(["arena"]));
        rig.Settle(() => !bob.Client.IsSubscribed("arena"));
        // Leaves by disconnecting instead of unsubscribing; Ann is told of both in the same form.
        cy.Client.Disconnect();
        rig.Settle(() => cy.Log.Disconnected);
        rig.Run();
        ann.Client.Publish("arena", "anyone?");
        rig.Run();

        Assert.Equal(["connected", "subscribed arena Bob", "subscribed arena Cy", "unsubscribed arena Bob", "unsubscribed arena Cy"], ann.Log.Lines);
        Assert.Contains("left arena", bob.Log.Lines);
        Assert.DoesNotContain(bob.Log.Received, l => l.Contains("anyone?"));
        Assert.Equal(ChatState.Disconnected, cy.Client.State);
        Assert.Empty(users.SelectMany(u => u.Log.Problems));
    }

    [Fact]
    public void An_empty_channel_keeps_its_history_until_it_has_been_idle_long_enough()
    {
        var rig = new ChatRig(new ChatServerOptions { ChannelIdleSeconds = 30 });
        var ann = rig.InChannel("arena", "Ann")[0];
        ann.Client.Publish("arena", "remember me");
        rig.Run();
        ann.Client.Unsubscribe(["arena"]);
        rig.Run(10);
        // Empty for about 10 of the 30 seconds allowed, so the channel and its line are still
        // there for the next subscriber.
        Assert.Equal(1, rig.Hub.Server.ChannelCount);

        var back = rig.Connect("Back");
        back.Client.Subscribe("arena", 5);
        rig.Run();
        Assert.Equal("remember me", Assert.Single(back.Log.Batches).Messages.Single());
        rig.Run(60);
        Assert.Equal(1, rig.Hub.Server.ChannelCount); // still has a subscriber

        back.Client.Unsubscribe(["arena"]);
        // Idle time counts from when the last subscriber has gone: 60 seconds with one present did
        // no harm, while 31 without one remove the channel.
        rig.Run(31);
        Assert.Equal(0, rig.Hub.Server.ChannelCount);
        var late = rig.Connect("Late");
        late.Client.Subscribe("arena", 5);
        rig.Settle(() => late.Client.IsSubscribed("arena"));
        rig.Run();
        // The same name now stands for a new channel, so the old line is not replayed.
        Assert.Empty(late.Log.Batches);
    }

    [Fact]
    public void A_channel_nobody_wrote_in_goes_as_soon_as_its_last_subscriber_leaves()
    {
        // The long idle time makes sure that expiry cannot be what removes the channel. With no
        // history to keep, it goes when the second user disconnects, but not while one is still
        // there.
        var rig = new ChatRig(new ChatServerOptions { ChannelIdleSeconds = 300 });
        var users = rig.InChannel("quiet", "Ann", "Bob");
        users[0].Client.Unsubscribe(["quiet"]);
        rig.Run();
        Assert.Equal(1, rig.Hub.Server.ChannelCount);
        users[1].Client.Disconnect();
        rig.Run();
        Assert.Equal(0, rig.Hub.Server.ChannelCount);
    }

    [Fact]
    public void Publishing_to_a_channel_one_has_not_joined_is_refused_with_a_reason()
    {
        var rig = new ChatRig();
        var users = rig.InChannel("arena", "Ann", "Bob");
        var outsider = rig.Connect("Eve");
        outsider.Client.Publish("arena", "let me in");
        rig.Run();

        // The refusal comes from the running hub as a warning that names the channel to subscribe
        // to, and the users inside it receive nothing.
        Assert.Contains(outsider.Log.Problems, p => p.StartsWith("Warning", StringComparison.Ordinal) && p.Contains("subscribe to 'arena'"));
        Assert.All(users, u => Assert.Empty(u.Log.Batches));
    }
}
