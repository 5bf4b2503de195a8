namespace Kestrow.Net.Chat;

/// <summary>
/// Where the chat service is and which application id to present. An empty <see cref="AppId"/> turns
/// chat off: the client then refuses to connect and says so through its debug output.
/// </summary>
public sealed record ChatSettings(string AppId = ChatSettings.DefaultAppId, string Host = ChatSettings.DefaultHost,
    int Port = ChatSettings.DefaultPort)
{
    /// <summary>Shared by the embedded services and the shipped settings, so chat works out of the box.</summary>
    public const string DefaultAppId = "kestrow-lobby";

    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 5056;

    public static readonly ChatSettings Default = new();

    public bool IsEnabled => !string.IsNullOrEmpty(AppId);

    /// <summary>
    /// The chat service is the one beside the room service: when the room client moves to another node
    /// of a cluster (its room lives there), the chat client goes to that node's host too.
    /// </summary>
    public bool BesideRoomService { get; init; }
}
