using Kestrow.Net.Chat;

namespace Kestrow;

/// <summary>
/// How this app reaches the chat service: the settings the program resolved (application id, host, port)
/// and, in tests, a factory for clients on an in-memory service.
/// </summary>
public static class ChatAccess
{
    /// <summary>Makes clients somewhere other than over UDP (an in-memory service).</summary>
    public sealed class Factory(Func<IChatClientListener, ChatClient> create)
    {
        public ChatClient Create(IChatClientListener listener) => create(listener);
    }

    /// <summary>The application id to present; empty when the chat is off.</summary>
    public static string AppId(App app) => app.TryGetState<ChatSettings>()?.AppId ?? "";

    public static ChatClient Create(App app, IChatClientListener listener)
    {
        if (app.TryGetState<Factory>() is { } f) return f.Create(listener);
        return new ChatClient(listener, ChatProtocol.Udp(SettingsFor(app)));
    }

    /// <summary>The resolved settings, with the host of the room service's node when the chat lives beside it.</summary>
    public static ChatSettings SettingsFor(App app)
    {
        var settings = app.TryGetState<ChatSettings>() ?? ChatSettings.Default;
        // A room of a cluster has its channel on the room's node, which a redirect may have changed.
        string roomHost = app.TryGetState<Network>()?.Client.ServerHost ?? "";
        return settings.BesideRoomService && roomHost.Length > 0 ? settings with { Host = roomHost } : settings;
    }
}
