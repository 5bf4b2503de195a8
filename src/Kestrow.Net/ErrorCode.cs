namespace Kestrow.Net;

/// <summary>Why an operation failed or a message was refused.</summary>
public enum ErrorCode : byte
{
    None = 0,
    /// <summary>Join random found no open room matching the filter.</summary>
    NoMatchFound = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    RoomNameTaken = 5,
    InvalidOperation = 6,
    NotAllowed = 7,
    InvalidArguments = 8,
    Malformed = 9,
    RateLimited = 10,
    TooLarge = 11,
    NotInRoom = 12,
    ServerFull = 13,
    /// <summary>The sender's network address holds as many as one address may (rooms, channels).</summary>
    AddressLimit = 14,
}
