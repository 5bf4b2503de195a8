/*
 * Runs chat clients against chat services over UDP: two users talking in a channel, connections
 * that are refused, and the settings under which the hosted service starts, refuses to start or
 * stays off. Until is the motor of the tests: it services the clients it is given while it waits
 * for a condition. Connect builds on it and hands back a client that has already been admitted,
 * with the log its callbacks write to. The server side is either EmbeddedServices or a
 * ChatServiceHost that the test starts itself.
 */
using System.Diagnostics;
using Kestrow.Net.Chat;
using Kestrow.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Tests.Chat;

public class ChatUdpTests
{
    /// <summary>
    /// The condition is tested before the first Service call, so one that already holds returns at
    /// once. Only the clients passed in are serviced: leave out one whose traffic the condition
    /// depends on and the wait runs into the ten-second failure.
    /// </summary>
    private static void Until(Func<bool> condition, params ChatClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "condition not reached over UDP");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private static ChatUser Connect(ChatSettings settings, ChatTickets tickets, string userId)
    {
        var log = new ChatLog();
        var client = new ChatClient(log, ChatProtocol.Udp(settings));
        // True only says that the attempt began, as it does for connections that are later
        // refused; the outcome is awaited below. The ticket is issued for the same user id that
        // the client gives.
        Assert.True(client.Connect(settings.AppId, "0.1", userId, tickets.Issue(userId, ChatTickets.NewHolder())));
        // Ending on a disconnect as well makes a refusal fail at once, with the debug log as the
        // message, instead of after ten seconds.
        Until(() => client.CanChat || log.Disconnected, client);
        Assert.True(client.CanChat, string.Join("; ", log.Debug));
        return new ChatUser(client, log);
    }

    [Fact]
    public void Two_clients_chat_in_one_channel_over_udp()
    {
        // Also disposed by hand further down, so Dispose has to bear a second call when the method
        // ends.
        using var services = EmbeddedServices.Start();
        var settings = services.ChatSettingsFor(ChatSettings.DefaultAppId);
        Assert.Equal(EmbeddedServices.Host, settings.Host);
        Assert.NotEqual(services.RoomPort, settings.Port);
        var ann = Connect(settings, services.ChatTickets, "Ann");
        var bob = Connect(settings, services.ChatTickets, "Bob");
        var both = new[] { ann.Client, bob.Client };

        ann.Client.Subscribe("Room 1", 5);
        bob.Client.Subscribe("Room 1", 5);
        // Both subscriptions must stand before the first publish, or the message would race Bob's
        // subscribe.
        Until(() => both.All(c => c.IsSubscribed("Room 1")), both);
        ann.Client.Publish("Room 1", "hi Bob");
        Until(() => bob.Log.Received.Any(), both);
        bob.Client.Publish("Room 1", "hi Ann");
        // A publisher receives its own message too, so two publishes make two lines in each log.
        // Bob answers only after Ann's message has reached him, which fixes the order compared
        // below.
        Until(() => ann.Log.Received.Count() == 2 && bob.Log.Received.Count() == 2, both);
        foreach (var u in new[] { ann, bob })
            Assert.Equal(["Room 1 Ann: hi Bob", "Room 1 Bob: hi Ann"], u.Log.Received);

        bob.Client.Disconnect();
        Until(() => bob.Log.Disconnected && ann.Log.Lines.Contains("unsubscribed Room 1 Bob"), both);
        // Checked before the services stop, because the shutdown itself puts a warning in Ann's
        // log.
        Assert.Empty(ann.Log.Problems.Concat(bob.Log.Problems));

        // Stopping the services tells the client that is still there why.
        services.Dispose();
        Until(() => ann.Log.Disconnected, ann.Client);
        Assert.Contains(ann.Log.Debug, d => d.Level == ChatDebugLevel.Warning && d.Text.Contains("shut down: the game is closing"));
    }

    [Theory]
    [InlineData("someone-elses-app", false, "refused the connection: unknown chat application id 'someone-elses-app'")]
    [InlineData(ChatSettings.DefaultAppId, true, "answers as a room service")]
    public void Problems_reaching_the_chat_service_over_udp_come_out_as_errors_with_the_reason(string appId, bool roomPort, string says)
    {
        using var services = EmbeddedServices.Start();
        var log = new ChatLog();
        // The first case brings an unknown application id to the chat port, the second a good id
        // to the room port.
        var client = new ChatClient(log, ChatProtocol.Udp(EmbeddedServices.Host, roomPort ? services.RoomPort : services.ChatPort));
        Assert.True(client.Connect(appId, "0.1", "Eve", services.ChatTickets.Issue("Eve", 1)));
        Until(() => log.Disconnected, client);
        Assert.Contains(log.Debug, d => d.Level == ChatDebugLevel.Error && d.Text.Contains(says));
        Assert.DoesNotContain("connected", log.Lines);
    }

    [Fact]
    public async Task The_server_program_accepts_the_application_ids_it_is_configured_with()
    {
        using var data = new TempFolder();
        // Port 0 lets the system pick a free port, which host.Port gives once the host has
        // started. The space after the comma is not part of the second id: "tournament" alone must
        // match.
        var serverSettings = new ServerSettings { Bind = "127.0.0.1", ChatPort = 0, ChatAppIds = "lan-party, tournament", DataFolder = data.Path };
        var host = new ChatServiceHost(Options.Create(serverSettings), NullLoggerFactory.Instance);
        await host.StartAsync(CancellationToken.None);
        try
        {
            var settings = new ChatSettings("tournament", "127.0.0.1", host.Port);
            // Loaded from the settings the host runs on, data folder included, so that the host
            // accepts the tickets issued here.
            var tickets = serverSettings.LoadChatTickets(NullLogger.Instance);
            Assert.True(Connect(settings, tickets, "Ann").Client.CanChat);

            var log = new ChatLog();
            var stranger = new ChatClient(log, ChatProtocol.Udp(settings));
            // The default id is not in the configured list, so it is refused like any other
            // unknown one.
            stranger.Connect(ChatSettings.DefaultAppId, "0.1", "Eve", tickets.Issue("Eve", 1));
            Until(() => log.Disconnected, stranger);
            Assert.Contains(log.Debug, d => d.Text.Contains($"unknown chat application id '{ChatSettings.DefaultAppId}'"));
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary data folder is disposed.
            await host.StopAsync(CancellationToken.None);
        }
    }

    [Fact]
    public void The_shipped_server_configuration_accepts_the_default_application_id_on_the_default_port()
    {
        // The file is not optional here: if it is missing from the test's output folder, Build
        // throws.
        var config = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        var settings = config.Get<ServerSettings>()!;
        Assert.Contains(ChatSettings.DefaultAppId, settings.ChatAppIdSet());
        Assert.Equal(ChatSettings.DefaultPort, settings.ChatPort);
    }

    /// <summary>
    /// In turn: chat on the room port, a port above 65535, and a list whose second entry has a tab
    /// inside it, which trimming the ends cannot remove.
    /// </summary>
    [Theory]
    [InlineData(5999, 5999, "kestrow-lobby", "port of its own")]
    [InlineData(5055, 70000, "kestrow-lobby", "--chat-port 70000 is not a UDP port")]
    [InlineData(5055, 0, "ok, not\tok", "'not\tok' is not a chat application id")]
    public async Task The_server_program_refuses_chat_settings_that_cannot_work(int port, int chatPort, string appIds, string says)
    {
        var host = new ChatServiceHost(Options.Create(new ServerSettings { Bind = "127.0.0.1", Port = port, ChatPort = chatPort, ChatAppIds = appIds }),
            NullLoggerFactory.Instance);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync(CancellationToken.None));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public async Task With_no_application_id_configured_the_server_runs_no_chat_service()
    {
        using var data = new TempFolder();
        // The list holds only blanks around a comma, so it yields no id. Port then stays 0
        // although a started service would report the port it got, and StopAsync must cope with
        // nothing running.
        var host = new ChatServiceHost(Options.Create(new ServerSettings { Bind = "127.0.0.1", ChatPort = 0, ChatAppIds = " , ", DataFolder = data.Path }),
            NullLoggerFactory.Instance);
        await host.StartAsync(CancellationToken.None);
        Assert.Equal(0, host.Port);
        await host.StopAsync(CancellationToken.None);
    }
}
