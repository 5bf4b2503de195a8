using Kestrow.Net.Wire;

namespace Kestrow.Net.Chat;

/// <summary>Bounds the chat client and server share; the messages themselves are in <c>Wire/ChatMessages.cs</c>.</summary>
public static class ChatWire
{
    /// <summary>Bumped when the chat wire format changes; a mismatch is refused at hello.</summary>
    public const int Version = 2;

    /// <summary>Hard bound of any decoder; servers configure a smaller one.</summary>
    public const int MaxPayloadBytes = 8192;

    /// <summary>Channel names, user ids, application ids and versions.</summary>
    public const int MaxNameLength = WireLimits.MaxNameLength;

    /// <summary>Largest frame a chat peer sends; well inside what either side accepts.</summary>
    public const int MaxFrameBytes = 32 * 1024;

    /// <summary>Lines per subscribe, unsubscribe or history batch a decoder accepts.</summary>
    public const int MaxListLength = 1024;

    /// <summary>Longest chat ticket a hello may carry; a user id is at most 64 characters.</summary>
    public const int MaxTicketBytes = 512;
}
