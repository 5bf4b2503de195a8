namespace Kestrow.Server.Rooms;

/// <summary>Running totals since the server started.</summary>
public sealed class RoomServerStats
{
    public long MessagesIn;
    public long MessagesOut;
    public long BytesIn;
    public long BytesOut;
    public long FramesOut;
    public long Rejected;

    /// <summary>Messages the server built but could not send, because they did not fit the channel.</summary>
    public long Dropped;
    public int Sessions;
    public int Rooms;

    /// <summary>Bytes the rooms hold for later joiners: cached events and properties.</summary>
    public long HeldBytes;

    public int GameVersions;

    public RoomServerStats Snapshot() => (RoomServerStats)MemberwiseClone();
}
