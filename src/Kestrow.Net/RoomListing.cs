namespace Kestrow.Net;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable CustomProperties)
{
    /// <summary>0 means no limit.</summary>
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
