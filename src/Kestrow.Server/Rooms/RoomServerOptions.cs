namespace Kestrow.Server.Rooms;

/// <summary>Limits and timings of the room service; the defaults suit a public server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Short name clients show for this server.</summary>
    public string Region { get; set; } = "local";

    public int MaxSessions { get; set; } = 5000;
    public int MaxRoomsPerVersion { get; set; } = 5000;

    /// <summary>Room size when the creator asks for no limit.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    public int MaxRoomProperties { get; set; } = 512;
    public int MaxPlayerProperties { get; set; } = 128;

    /// <summary>Instantiations plus buffered calls kept per room for later joiners.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 4096;

    /// <summary>Messages a session may send per second, sustained, and in one burst.</summary>
    public double MessagesPerSecond { get; set; } = 600;
    public double MessageBurst { get; set; } = 1200;

    /// <summary>Refused messages tolerated before the session is closed.</summary>
    public int MaxStrikes { get; set; } = 50;

    /// <summary>Seconds a connection may stay without saying hello.</summary>
    public double HelloTimeout { get; set; } = 10;

    /// <summary>Lobby room lists are pushed at most this often, seconds.</summary>
    public double LobbyPushInterval { get; set; } = 0.25;

    public int MaxListedRooms { get; set; } = 500;

    /// <summary>
    /// Signs the chat tickets each session is given; the chat service must hold the same secret.
    /// None: a secret of this server's own, so its tickets are good for no other service.
    /// </summary>
    public ChatTickets? ChatTickets { get; set; }

    /// <summary>The room directory beyond this node; none: the node is on its own.</summary>
    public IRoomCatalog? Catalog { get; set; }
}
