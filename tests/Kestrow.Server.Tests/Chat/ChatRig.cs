/*
 * Provides the in-memory chat hub, the connected users and the recording listener that the chat
 * tests share. Start begins a connect, Connect waits for it to finish, and InChannel builds on
 * Connect to bring several users into one channel. The hub's clock moves only when Run, Settle or
 * another hub call steps it, so a test must do that between an action and its assertion. What a
 * client is told ends up in its ChatLog, which the tests read directly.
 */
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Server.Chat;

namespace Kestrow.Server.Tests.Chat;

/// <summary>An in-memory chat hub with helpers to get users connected and into channels.</summary>
internal sealed class ChatRig
{
    public const string Version = "0.1";
    public readonly InMemoryChatHub Hub;

    public ChatRig(ChatServerOptions? options = null, LinkConditions? conditions = null) =>
        Hub = new InMemoryChatHub(options, conditions);

    public ChatUser Connect(string userId, string version = Version, string appId = ChatSettings.DefaultAppId)
    {
        var user = Start(userId, version, appId);
        // Five seconds of hub time are allowed. The debug output goes into the failure because it
        // holds the server's reason.
        if (!Hub.RunUntil(() => user.Client.CanChat, 5))
            Assert.Fail($"{userId} did not connect: {string.Join("; ", user.Log.Debug)}");
        return user;
    }

    /// <summary>A user whose connect is on its way.</summary>
    public ChatUser Start(string userId, string version = Version, string appId = ChatSettings.DefaultAppId)
    {
        var log = new ChatLog();
        var client = Hub.CreateClient(log);
        // Ticket derives the holder number from the id's hash, passed through uint and raised by
        // one, so it lies between 1 and 2^32: a hash of -1 gives 4,294,967,296. An id keeps its
        // number throughout a run, but string hashes differ between processes, so a test must not
        // rely on the value.
        Assert.True(client.Connect(appId, version, userId, Ticket(userId)));
        return new ChatUser(client, log);
    }

    /// <summary>A ticket as the room service would give it: one holder per user id, so a user may connect twice.</summary>
    public byte[] Ticket(string userId) => Hub.Server.Tickets.Issue(userId, (ulong)(uint)StringComparer.Ordinal.GetHashCode(userId) + 1);

    /// <summary>
    /// Connects the users one after another and returns them in the order given. An id may appear
    /// twice, which yields two connections of one holder.
    /// </summary>
    public ChatUser[] InChannel(string channel, params string[] userIds)
    {
        var users = userIds.Select(id => Connect(id)).ToArray();
        foreach (var u in users) Assert.True(u.Client.Subscribe(channel));
        if (!Hub.RunUntil(() => users.All(u => u.Client.IsSubscribed(channel)), 5))
            Assert.Fail($"not all subscribed to {channel}: {string.Join("; ", users.SelectMany(u => u.Log.Problems))}");
        // Lets notices still on their way arrive before the test begins.
        Run();
        return users;
    }

    public void Settle(Func<bool> condition, string what = "condition not reached in time") =>
        Assert.True(Hub.RunUntil(condition, 5), what);

    public void Run(double seconds = 0.2) => Hub.Run(seconds);
}

internal sealed record ChatUser(ChatClient Client, ChatLog Log)
{
    public string Id => Client.UserId;
}

/// <summary>Writes every notice of one client as a line, in the order raised.</summary>
internal sealed class ChatLog : IChatClientListener
{
    /// <summary>
    /// Holds connection and subscription notices. Channel messages, private messages and debug
    /// output go to the lists below, so the order between two lists is not recorded.
    /// </summary>
    public readonly List<string> Lines = [];
    public readonly List<(string Channel, string[] Senders, object[] Messages)> Batches = [];
    public readonly List<(string Sender, object Message, string Channel)> Private = [];
    public readonly List<(ChatDebugLevel Level, string Text)> Debug = [];
    public bool Disconnected;

    /// <summary>Every line received, as "channel sender: text", one entry per line.</summary>
    public IEnumerable<string> Received =>
        Batches.SelectMany(b => b.Senders.Zip(b.Messages, (s, m) => $"{b.Channel} {s}: {m}"));

    /// <summary>
    /// Worked out anew on each read. Empty means that neither a warning nor an error has been
    /// raised so far.
    /// </summary>
    public IEnumerable<string> Problems => Debug.Where(d => d.Level != ChatDebugLevel.Info).Select(d => $"{d.Level}: {d.Text}");

    public void OnConnected() => Lines.Add("connected");

    public void OnMessagesReceived(string channel, IReadOnlyList<string> senders, IReadOnlyList<object> messages)
    {
        // Received pairs the two lists with Zip, which drops the surplus of the longer one without
        // a word, so a mismatch has to be caught here.
        Assert.Equal(senders.Count, messages.Count);
        // Copies both lists, so the log does not change if the caller reuses them.
        Batches.Add((channel, senders.ToArray(), messages.ToArray()));
    }

    public void OnPrivateMessage(string sender, object message, string channelName) => Private.Add((sender, message, channelName));
    public void OnUserSubscribed(string channel, string userId) => Lines.Add($"subscribed {channel} {userId}");
    public void OnUserUnsubscribed(string channel, string userId) => Lines.Add($"unsubscribed {channel} {userId}");
    public void OnDebugOutput(ChatDebugLevel level, string message) => Debug.Add((level, message));
    public void OnUnsubscribed(IReadOnlyList<string> channels) => Lines.Add($"left {string.Join(",", channels)}");

    public void OnDisconnected()
    {
        // Stays true once set, even if the client connects again with this log.
        Disconnected = true;
        Lines.Add("disconnected");
    }
}
