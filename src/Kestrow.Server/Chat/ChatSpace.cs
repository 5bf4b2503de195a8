namespace Kestrow.Server.Chat;

/// <summary>Everything the users of one application id and version share. Versions never meet.</summary>
internal sealed class ChatSpace(string appId, string appVersion)
{
    public readonly string AppId = appId;
    public readonly string AppVersion = appVersion;
    public readonly Dictionary<string, ChatChannel> Channels = new(StringComparer.Ordinal);

    /// <summary>Every connection of each user id; one id may be connected more than once.</summary>
    public readonly Dictionary<string, List<ChatSession>> Users = new(StringComparer.Ordinal);

    public static string KeyOf(string appId, string appVersion) => appId + "\n" + appVersion;
}
