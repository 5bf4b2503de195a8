namespace Kestrow.Net;

/// <summary>
/// A room participant as the client sees it. Records built by the game itself (bots) have no client
/// attached: their properties change locally and never travel.
/// </summary>
public sealed class NetPlayer
{
    private readonly RoomClient? _client;

    /// <summary>A locally built record; nothing about it is sent anywhere.</summary>
    public NetPlayer(string nickName, int actorNumber, PropertyTable? properties = null)
    {
        NickName = nickName;
        ActorNumber = actorNumber;
        CustomProperties = properties ?? new PropertyTable();
    }

    internal NetPlayer(RoomClient client, int actorNumber, string nickName, PropertyTable properties, bool isLocal)
        : this(nickName, actorNumber, properties)
    {
        _client = client;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public PropertyTable CustomProperties { get; }
    public bool IsLocal { get; }

    /// <summary>True while this participant is its room's master client.</summary>
    public bool IsMasterClient => _client is not null && _client.IsMasterActor(ActorNumber);

    /// <summary>Sends a partial update through the room; on a local record it merges in place.</summary>
    public bool SetCustomProperties(PropertyTable changes)
    {
        if (_client is null)
        {
            CustomProperties.Merge(changes);
            return true;
        }
        return _client.SetPlayerProperties(ActorNumber, changes);
    }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
