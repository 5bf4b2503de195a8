namespace Kestrow.Net;

/// <summary>The room the client is in, as it last heard.</summary>
public sealed class NetRoom
{
    internal readonly SortedDictionary<int, NetPlayer> PlayersByActor = [];

    internal NetRoom(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    public IReadOnlyList<string> LobbyProperties { get; internal set; } = [];
    public PropertyTable CustomProperties { get; } = new();
    public int MasterClientId { get; internal set; }
    public int PlayerCount => PlayersByActor.Count;

    /// <summary>Participants in actor order.</summary>
    public IReadOnlyCollection<NetPlayer> Players => PlayersByActor.Values;

    public NetPlayer? GetPlayer(int actor) => PlayersByActor.GetValueOrDefault(actor);

    /// <summary>Name of the scene the master last loaded for the room, or empty.</summary>
    public string Scene { get; internal set; } = "";
}
