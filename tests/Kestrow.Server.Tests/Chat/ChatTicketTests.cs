/*
 * Checks that a chat user id is accepted only with a signed ticket for that id, and follows such
 * tickets from the service that issues them to the one that checks them. The two sides agree
 * because they share a ChatTickets object or the same secret. The tests cover refused tickets,
 * renaming, renewal on a virtual clock and how the server settings load or create the secret. The
 * last test repeats the whole path over UDP in real time.
 */
using System.Diagnostics;
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Server.Chat;
using Kestrow.Server.Hosting;
using Kestrow.Server.InMemory;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrow.Server.Tests.Chat;

public class ChatTicketTests
{
    /// <summary>
    /// A fixed starting instant to which the virtual clock's seconds are added, so ticket times do
    /// not depend on the machine's clock.
    /// </summary>
    private static readonly DateTimeOffset Epoch = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The first value picks the ticket in the test's switch and the second is the text expected in
    /// the close reason. The last row is handled by the default arm, as a misspelt name would be.
    /// </summary>
    public static TheoryData<string, string> Impostors => new()
    {
        { "no ticket", "no ticket was presented" },
        { "another secret", "signature does not match" },
        { "someone else's ticket", "the chat ticket is for 'mallory', not 'alice'" },
        { "expired", "the ticket has expired" },
        { "second player of that name", "another player is chatting as 'alice'" },
    };

    [Theory]
    [MemberData(nameof(Impostors))]
    public void A_connection_that_cannot_prove_a_users_id_is_refused_and_reads_none_of_their_messages(string how, string says)
    {
        // The secret is known to the test so that the expired case can sign with it through a
        // second ChatTickets.
        byte[] secret = Enumerable.Repeat((byte)7, 32).ToArray();
        var rig = new ChatRig(new ChatServerOptions { Tickets = new ChatTickets(secret) });
        var (alice, ann) = (rig.Connect("alice"), rig.Connect("Ann"));
        var tickets = rig.Hub.Server.Tickets;
        // The expired ticket is correctly signed, but its issuer's clock is two minutes behind and
        // its lifetime one minute, so it ran out a minute ago. The default arm gives a valid
        // ticket for alice under holder 7, while the connected alice has the number made by the
        // rig, so it is refused as another player.
        byte[] ticket = how switch
        {
            "no ticket" => [],
            "another secret" => ChatTickets.WithNewSecret().Issue("alice", 7),
            "someone else's ticket" => tickets.Issue("mallory", 7),
            "expired" => new ChatTickets(secret, TimeSpan.FromMinutes(1), () => DateTimeOffset.UtcNow.AddMinutes(-2)).Issue("alice", 7),
            _ => tickets.Issue("alice", 7),
        };
        var impostor = new RawChatPeer(rig);
        impostor.Send(RawChatPeer.HelloAs("alice", ticket));
        impostor.Run();
        // Sent after the refusal, to show that the message reaches alice's own connection and not
        // the one that claimed her name.
        ann.Client.SendPrivateMessage("alice", "the door code is 4711");
        impostor.Run();

        Assert.True(impostor.Closed);
        Assert.Equal(DisconnectCause.Rejected, impostor.CloseCause);
        Assert.Contains(says, impostor.CloseReason);
        Assert.DoesNotContain(impostor.Received, m => m.Type is ChatMsg.Welcome or ChatMsg.PrivateMessageEvent);
        Assert.Equal("the door code is 4711", Assert.Single(alice.Log.Private).Message);
        Assert.Empty(alice.Log.Problems.Concat(ann.Log.Problems));
    }

    [Fact]
    public void A_name_given_up_by_its_holder_can_be_taken_by_another_player()
    {
        var rig = new ChatRig();
        var first = rig.Connect("alice");
        first.Client.Disconnect();
        // The name is held until the first connection has ended, so the second connect must wait
        // for that.
        rig.Settle(() => first.Log.Disconnected);

        var next = rig.Hub.CreateClient(new ChatLog());
        // Holder 99 stands for a different player, who would be refused while the first was still
        // connected.
        Assert.True(next.Connect(ChatSettings.DefaultAppId, ChatRig.Version, "alice", rig.Hub.Server.Tickets.Issue("alice", 99)));
        rig.Settle(() => next.CanChat);
    }

    [Fact]
    public void The_room_service_vouches_for_each_sessions_name_and_the_chat_service_takes_it()
    {
        // One ChatTickets object goes to both services, so what the room service signs the chat
        // service can check.
        var tickets = ChatTickets.WithNewSecret();
        var rooms = new InMemoryRoomHub(options: new RoomServerOptions { ChatTickets = tickets });
        // Both hubs use the room hub's clock, so running either one moves time for both.
        var chat = new InMemoryChatHub(new ChatServerOptions { Tickets = tickets }, clock: rooms.Clock);
        var room = rooms.CreateClient("alice");
        Assert.True(rooms.RunUntil(() => room.ChatTicket.Length > 0));
        Assert.Equal("alice", room.ChatUserId);

        var log = new ChatLog();
        var client = chat.CreateClient(log);
        // This overload takes the user id and the ticket from the room client, so the two belong
        // together.
        Assert.True(client.Connect(ChatSettings.DefaultAppId, "0.1", room));
        Assert.True(chat.RunUntil(() => client.CanChat), string.Join("; ", log.Debug));
        Assert.Equal("alice", client.UserId);

        // A new name comes with a new ticket; the old one does not cover it.
        byte[] old = room.ChatTicket;
        room.NickName = "alicia";
        // The new name takes effect for chat once the room service has answered, so the ticket is
        // read only after ChatUserId has changed.
        Assert.True(rooms.RunUntil(() => room.ChatUserId == "alicia"));
        Assert.True(tickets.TryCheck(room.ChatTicket, out var user, out _, out _));
        Assert.Equal("alicia", user);
        var stale = chat.CreateClient(new ChatLog());
        stale.Connect(ChatSettings.DefaultAppId, "0.1", "alicia", old);
        Assert.True(chat.RunUntil(() => stale.State == ChatState.Disconnected && stale.LastDisconnectReason.Contains("for 'alice', not 'alicia'")));

        // Before the room service has answered there is nothing to connect with, and the client says so.
        var early = new RoomClient();
        var earlyLog = new ChatLog();
        Assert.False(chat.CreateClient(earlyLog).Connect(ChatSettings.DefaultAppId, "0.1", early));
        Assert.Contains(earlyLog.Debug, d => d.Text.Contains("connect to the room service first"));
    }

    [Fact]
    public void A_session_is_given_a_fresh_ticket_before_the_last_one_runs_out()
    {
        var clock = new Net.Transport.VirtualClock();
        // Ticket time follows the virtual clock, so 60 seconds of lifetime pass without real
        // waiting.
        var tickets = new ChatTickets(new byte[32], TimeSpan.FromSeconds(60), () => Epoch.AddSeconds(clock.Now));
        var rooms = new InMemoryRoomHub(options: new RoomServerOptions { ChatTickets = tickets }, clock: clock);
        var room = rooms.CreateClient("alice");
        Assert.True(rooms.RunUntil(() => room.ChatTicket.Length > 0));
        byte[] first = room.ChatTicket;

        // At 65 seconds the first ticket is past its 60. A ticket valid at that point was issued
        // after the 5 second mark, so it can only come from a renewal.
        rooms.Run(65);
        Assert.NotEqual(first, room.ChatTicket);
        Assert.False(tickets.TryCheck(first, out _, out _, out _)); // 60 s after the first one was issued
        Assert.True(tickets.TryCheck(room.ChatTicket, out var user, out _, out var problem), problem);
        Assert.Equal("alice", user);
    }

    [Fact]
    public void The_server_program_makes_its_secret_at_first_start_keeps_it_private_and_never_logs_it()
    {
        using var data = new TempFolder();
        var settings = new ServerSettings { DataFolder = data.Path };
        var log = new ListLogger();
        var first = settings.LoadChatTickets(log);
        string path = Path.Combine(data.Path, ServerSettings.TicketSecretFile);
        Assert.True(File.Exists(path));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // A restart (or the other service of the same program) signs with the same secret.
        var again = settings.LoadChatTickets(log);
        // A ticket signed by the first load passes the check of the second, which shows that both
        // hold the same secret without comparing it directly.
        Assert.True(again.TryCheck(first.Issue("alice", 3), out var user, out ulong holder, out _));
        Assert.Equal(("alice", 3ul), (user, holder));
        string secret = File.ReadAllText(path).Trim();
        Assert.Contains(log.Lines, l => l.Contains("new secret") && l.Contains(path));
        // Both loads wrote to this logger, so the check covers creating the secret as well as
        // reading it back.
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret));

        // A file that cannot be read as a secret stops the load with an error and is not silently
        // replaced.
        File.WriteAllText(path, "not a secret");
        var e = Assert.Throws<InvalidOperationException>(() => settings.LoadChatTickets(log));
        Assert.Contains("damaged; delete the file", e.Message);
    }

    /// <summary>
    /// A null problem means that the secret is accepted. The first has 27 characters and the second
    /// 5, against a minimum of 16.
    /// </summary>
    [Theory]
    [InlineData("a-long-enough-shared-secret", null)]
    [InlineData("short", "at least 16 characters")]
    public void A_secret_given_in_the_settings_is_used_as_it_is(string secret, string? problem)
    {
        using var data = new TempFolder();
        var settings = new ServerSettings { DataFolder = data.Path, ChatTicketSecret = secret };
        if (problem is not null)
        {
            Assert.Contains(problem, Assert.Throws<InvalidOperationException>(() => settings.LoadChatTickets(NullLogger.Instance)).Message);
            return;
        }
        // The setting's UTF-8 bytes serve as the key, so a checker built from the same text
        // accepts the tickets.
        var node = new ChatTickets(System.Text.Encoding.UTF8.GetBytes(secret));
        Assert.True(node.TryCheck(settings.LoadChatTickets(NullLogger.Instance).Issue("alice", 1), out _, out _, out _));
        // This relies on TempFolder only naming a folder and not creating it.
        Assert.False(Directory.Exists(data.Path)); // nothing was written
    }

    [Fact]
    public void Over_udp_the_game_connects_to_chat_with_the_ticket_its_room_client_was_given()
    {
        using var services = EmbeddedServices.Start();
        var room = new RoomClient(new RoomClientSettings()) { NickName = "alice" };
        Assert.True(room.ConnectUdp(EmbeddedServices.Host, services.RoomPort, "0.1"));
        var log = new ChatLog();
        var chat = new ChatClient(log, ChatProtocol.Udp(services.ChatSettingsFor(ChatSettings.DefaultAppId)));
        var deadline = Stopwatch.StartNew();
        // Real sockets need real time, so the loop is bounded by a ten second stopwatch and also
        // ends when chat is refused.
        while (!chat.CanChat && !log.Disconnected && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            room.Service();
            // Chat can connect only once the room client holds a ticket. Connecting takes the
            // state out of Disconnected, so later passes do not start a second attempt.
            if (room.ChatTicket.Length > 0 && chat.State == ChatState.Disconnected) Assert.True(chat.Connect(ChatSettings.DefaultAppId, "0.1", room));
            chat.Service();
            Thread.Sleep(1);
        }
        Assert.True(chat.CanChat, string.Join("; ", log.Debug));
        Assert.Equal("alice", chat.UserId);
        room.Dispose();
        chat.Dispose();
    }

    /// <summary>
    /// Keeps the formatted text of each entry and reports every level as enabled, so the search for
    /// the secret covers low-level output too.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        public readonly List<string> Lines = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
