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
        var settings = app.TryGetState<ChatSettings>() ?? ChatSettings.Default;
        return new ChatClient(listener, ChatProtocol.Udp(settings));
    }
}
