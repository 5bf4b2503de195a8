namespace Kestrow.Net.Chat;

/// <summary>
/// First byte of every chat message. Kept clear of the room service's numbers so a client pointed at
/// the wrong port is told so instead of being misread.
/// </summary>
public enum ChatMsg : byte
{
    // client -> server
    Hello = 128,
    Subscribe = 129,
    Unsubscribe = 130,
    Publish = 131,
    PrivateMessage = 132,

    // server -> client
    Welcome = 160,
    Subscribed = 161,
    Unsubscribed = 162,
    Messages = 163,
    PrivateMessageEvent = 164,
    UserSubscribed = 165,
    UserUnsubscribed = 166,
    Error = 167,
}
