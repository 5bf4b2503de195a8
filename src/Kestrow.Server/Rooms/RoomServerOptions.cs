using Kestrow.Net.Wire;

namespace Kestrow.Server.Rooms;

/// <summary>Limits and timings of the room service; the defaults suit a public server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Short name clients show for this server.</summary>
    public string Region { get; set; } = "local";

    public int MaxSessions { get; set; } = 5000;

    /// <summary>Connections one network address may hold at once; 0 means no limit.</summary>
    public int MaxSessionsPerAddress { get; set; } = 16;

    /// <summary>Rooms created from one network address that may exist at once; 0 means no limit.</summary>
    public int MaxRoomsPerAddress { get; set; } = 8;
    public int MaxRoomsPerVersion { get; set; } = 5000;

    /// <summary>Room size when the creator asks for no limit.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    public int MaxRoomProperties { get; set; } = 512;
    public int MaxPlayerProperties { get; set; } = 128;

    /// <summary>
    /// Instantiations plus buffered calls kept per room for later joiners. Each place of the room (and
    /// the room's own objects) gets an equal share, so one client that fills its share is refused alone.
    /// </summary>
    public int MaxCachedEventsPerRoom { get; set; } = 4096;

    /// <summary>
    /// Bytes of instantiations and buffered calls a room keeps for later joiners, and one sender's share
    /// of them (per actor, and per network address so that leaving and rejoining starts no new share).
    /// </summary>
    public int MaxCachedBytesPerRoom { get; set; } = 1024 * 1024;
    public int MaxCachedBytesPerActor { get; set; } = 256 * 1024;

    /// <summary>Bytes the rooms of one game version hold together (cached events and properties).</summary>
    public long MaxBytesPerVersion { get; set; } = 64L * 1024 * 1024;

    /// <summary>Game versions served at once; a client of one more is turned away.</summary>
    public int MaxGameVersions { get; set; } = 16;

    /// <summary>Messages a session may send per second, sustained, and in one burst.</summary>
    public double MessagesPerSecond { get; set; } = 600;
    public double MessageBurst { get; set; } = 1200;

    /// <summary>
    /// Reliable packets a client may leave unacknowledged (about a kilobyte each) before it is closed as
    /// not keeping up: what the server holds for one client must not grow without end.
    /// </summary>
    public int MaxQueuedReliablePackets { get; set; } = 8192;

    /// <summary>Refused messages tolerated before the session is closed.</summary>
    public int MaxStrikes { get; set; } = 50;

    /// <summary>Seconds a connection may stay without saying hello.</summary>
    public double HelloTimeout { get; set; } = 10;

    /// <summary>
    /// Seconds between sends of relayed state streams; 0 (the default of these options) sends them with
    /// every tick, as reliable traffic is. The server program and the in-memory hub hold them 20 ms,
    /// about half the game's stream period: a client then gets
    /// about one packet from each room mate per datagram instead of one datagram each, for at most this
    /// much more delay.
    /// </summary>
    public double StreamFlushInterval { get; set; }

    /// <summary>Lobby room lists are pushed at most this often, seconds.</summary>
    public double LobbyPushInterval { get; set; } = 0.25;

    public int MaxListedRooms { get; set; } = 500;

    /// <summary>
    /// Bytes a room's properties, lobby keys and players' properties may take together. A joiner gets all
    /// of it in one message, which with the players' names must stay within 64 KiB; writes past it are refused.
    /// </summary>
    public int MaxRoomStateBytes { get; set; } = 40 * 1024;

    /// <summary>The room list names the oldest visible rooms that fit this many bytes (and at most <see cref="MaxListedRooms"/>).</summary>
    public int MaxRoomListBytes { get; set; } = 60 * 1024;

    /// <summary>Throws with the setting named when the limits could let a message outgrow its 16-bit length.</summary>
    public void Validate()
    {
        // Each player in a joiner's message: actor, name of up to 64 characters, property count.
        int names = MaxPlayersPerRoom * (5 + 2 + WireLimits.MaxNameLength * 4 + 3);
        if (MaxRoomStateBytes < 1 || MaxRoomStateBytes + names + 2048 > WireLimits.MaxFramedMessageBytes)
            throw new ArgumentException(
                $"rooms: MaxRoomStateBytes must be 1-{WireLimits.MaxFramedMessageBytes - names - 2048} with MaxPlayersPerRoom {MaxPlayersPerRoom}");
        if (MaxRoomListBytes is < 64 or > WireLimits.MaxFramedMessageBytes - 16)
            throw new ArgumentException($"rooms: MaxRoomListBytes must be 64-{WireLimits.MaxFramedMessageBytes - 16}");
    }

    /// <summary>
    /// Signs the chat tickets each session is given; the chat service must hold the same secret.
    /// None: a secret of this server's own, so its tickets are good for no other service.
    /// </summary>
    public ChatTickets? ChatTickets { get; set; }

    /// <summary>The room directory beyond this node; none: the node is on its own.</summary>
    public IRoomCatalog? Catalog { get; set; }
}
