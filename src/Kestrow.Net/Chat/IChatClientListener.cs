namespace Kestrow.Net.Chat;

/// <summary>
/// What a <see cref="ChatClient"/> tells its owner. Every notice is raised inside
/// <see cref="ChatClient.Service"/>, on the caller's thread, in the order the service sent them.
/// </summary>
public interface IChatClientListener
{
    /// <summary>The service accepted the connection; subscribing is allowed from here on.</summary>
    void OnConnected();

    /// <summary>
    /// Lines of one channel: parallel lists, oldest first. A history request arrives as one batch;
    /// each live line arrives in a batch of its own.
    /// </summary>
    void OnMessagesReceived(string channel, IReadOnlyList<string> senders, IReadOnlyList<object> messages);

    /// <summary>A private message: text (<see cref="string"/>) or bytes (<see cref="byte"/>[]).</summary>
    void OnPrivateMessage(string sender, object message, string channelName);

    void OnUserUnsubscribed(string channel, string userId);

    /// <summary>Every problem the client meets or the service reports, and a little progress at <see cref="ChatDebugLevel.Info"/>.</summary>
    void OnDebugOutput(ChatDebugLevel level, string message);

    void OnStateChanged(ChatState state) { }

    void OnUserSubscribed(string channel, string userId) { }

    /// <summary>The channels asked for in one subscribe call, each with whether it succeeded.</summary>
    void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }

    void OnUnsubscribed(IReadOnlyList<string> channels) { }

    void OnDisconnected() { }
}
