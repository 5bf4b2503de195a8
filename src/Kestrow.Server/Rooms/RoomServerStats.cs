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
    public int Sessions;
    public int Rooms;

    public RoomServerStats Snapshot() => (RoomServerStats)MemberwiseClone();
}
