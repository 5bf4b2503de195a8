namespace Kestrow.Net.Chat;

/// <summary>Where a <see cref="ChatClient"/> stands.</summary>
public enum ChatState
{
    Disconnected,
    /// <summary>Reaching the service and presenting the application id; nothing can be sent yet.</summary>
    Connecting,
    /// <summary>Accepted by the service: subscribe, publish and private messages are allowed.</summary>
    Connected,
    Disconnecting,
}
