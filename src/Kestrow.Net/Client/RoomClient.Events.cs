namespace Kestrow.Net;

public sealed partial class RoomClient
{
    /// <summary>Previous state, new state.</summary>
    public event Action<ClientState, ClientState>? StateChanged;

    /// <summary>On the master: after connecting, and again after leaving a room.</summary>
    public event Action? ConnectedToMaster;

    public event Action? JoinedLobby;

    /// <summary>A new list object each time the lobby pushes one.</summary>
    public event Action<IReadOnlyList<RoomListing>>? RoomListUpdated;

    /// <summary>Also raised right after creating a room.</summary>
    public event Action? JoinedRoom;

    /// <summary>The room asked for lives on another node, and this client is on its way there (room, address).</summary>
    public event Action<string, string>? Redirected;

    public event Action<ErrorCode, string>? CreateRoomFailed;
    public event Action<ErrorCode, string>? JoinRoomFailed;

    /// <summary><see cref="ErrorCode.NoMatchFound"/> when no open room matched.</summary>
    public event Action<ErrorCode, string>? JoinRandomFailed;

    /// <summary>Neither a matching room nor a new one could be had (the server is full, for instance).</summary>
    public event Action<ErrorCode, string>? JoinRandomOrCreateFailed;

    public event Action<LeaveCause>? LeftRoom;
    public event Action<DisconnectCause, string>? Disconnected;

    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>The keys of one write with their new values (null for a deleted key).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;

    /// <summary>The player written and the keys of that write.</summary>
    public event Action<NetPlayer, PropertyTable>? PlayerPropertiesChanged;

    public event Action<RpcCall>? RpcReceived;
    public event Action<InstantiateInfo>? Instantiated;
    public event Action<int>? Destroyed;
    public event Action<StreamPacket>? StreamReceived;

    /// <summary>The master loaded a scene for the whole room (also raised on the master itself, and on joining a room that has one).</summary>
    public event Action<string>? SceneLoadRequested;

    /// <summary>The server refused something this client sent, or sent something this client could not read.</summary>
    public event Action<ErrorCode, string>? ErrorReceived;
}
