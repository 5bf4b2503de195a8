using Kestrow.Net.Chat;
using Kestrow.Net.Wire;

namespace Kestrow.Content;

/// <summary>Which chat service the lobby chat talks to, and as which application (settings/chat.json).</summary>
public sealed class ChatServiceSettings : ContentRecord
{
    /// <summary>Presented when connecting; the service refuses ids it does not know. Empty turns the lobby chat off.</summary>
    public string chatAppId { get; init; } = ChatSettings.DefaultAppId;

    /// <summary>Host of the chat service; empty means the host the room service is reached on.</summary>
    public string chatHost { get; init; } = "";

    [ValueRange(1, 65535)] public int chatPort { get; init; } = ChatSettings.DefaultPort;

    public bool IsEnabled => !string.IsNullOrEmpty(chatAppId);

    /// <summary>The chat client's settings when the room service is reached on <paramref name="roomHost"/>.</summary>
    public ChatSettings Resolve(string roomHost) =>
        new(chatAppId, chatHost.Length > 0 ? chatHost : roomHost, chatPort) { BesideRoomService = chatHost.Length == 0 };

    internal override void CheckRules(Action<string, string, string> report)
    {
        if (chatAppId.Length > 0 && !Names.IsValid(chatAppId))
            report("chatAppId", $"must be 1-{WireLimits.MaxNameLength} printable characters",
                "use the id the chat server accepts, or leave it empty to turn the chat off");
        if (chatHost.Length > 0 && (chatHost.Any(char.IsWhiteSpace) || chatHost.Any(char.IsControl)))
            report("chatHost", "is not a host name or address", "write e.g. 127.0.0.1 or chat.example.org, or leave it empty for the room server's host");
    }
}
