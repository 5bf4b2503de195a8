namespace Kestrow.Net.Chat;

/// <summary>Why the chat service refused something; the text beside it says what to do.</summary>
public enum ChatErrorCode : byte
{
    None = 0,
    Malformed = 1,
    InvalidArguments = 2,
    TooLarge = 3,
    RateLimited = 4,
    TooManyChannels = 5,
    NotSubscribed = 6,
    UserOffline = 7,
    ServerFull = 8,
}
