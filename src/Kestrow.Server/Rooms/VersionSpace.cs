namespace Kestrow.Server.Rooms;

/// <summary>Everything clients of one game version share: their rooms and their lobby. Versions never meet.</summary>
internal sealed class VersionSpace(string version)
{
    public readonly string Version = version;
    public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    public readonly HashSet<Session> Lobby = [];
    public bool ListDirty;
    public double LastPush = double.NegativeInfinity;
    public long NextRoomNumber = 1;

    /// <summary>Bytes its rooms hold: cached events and properties.</summary>
    public long Bytes;
}
