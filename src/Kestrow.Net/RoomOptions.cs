namespace Kestrow.Net;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;

    /// <summary>When on, a leaver's networked objects and buffered calls go with it.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    public PropertyTable CustomProperties { get; set; } = new();

    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby lists and join-random can filter on.</summary>
    public string[] LobbyProperties { get; set; } = [];

    /// <summary>Who may write what in the room, enforced by the service; none leaves everything open.</summary>
    public WritePolicy? WritePolicy { get; set; }
}
