namespace Kestrow.Net.Wire;

/// <summary>First byte of every message. Client-to-server and server-to-client share one space so a capture reads unambiguously.</summary>
public enum MsgType : byte
{
    // client -> server
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetRoomProps = 8,
    SetPlayerProps = 9,
    SetNickname = 10,
    SetRoomFlags = 11,
    Kick = 12,
    Rpc = 13,
    Instantiate = 14,
    Destroy = 15,
    Stream = 16,
    LoadScene = 17,
    EncryptedRpc = 18,
    /// <summary>Join random, and create a room when none matches, as one step on the server.</summary>
    JoinRandomOrCreate = 24,
    /// <summary>Enter the room a redirect named, with the ticket it carried.</summary>
    JoinWithTicket = 25,
    /// <summary>Make the room a redirect reserved on this node, with the ticket it carried and the creator's options.</summary>
    CreateWithTicket = 26,

    // server -> client
    Welcome = 64,
    Pong = 65,
    OperationFailed = 66,
    LobbyJoined = 67,
    RoomList = 68,
    Joined = 69,
    Left = 70,
    PlayerJoined = 71,
    PlayerLeft = 72,
    MasterChanged = 73,
    RoomPropsChanged = 74,
    PlayerPropsChanged = 75,
    RoomFlagsChanged = 76,
    NicknameChanged = 77,
    RpcEvent = 78,
    InstantiateEvent = 79,
    DestroyEvent = 80,
    StreamEvent = 81,
    LoadSceneEvent = 82,
    EncryptedRpcEvent = 83,
    Error = 84,
    /// <summary>The user id the session goes by and a ticket the chat service accepts for it.</summary>
    ChatTicket = 90,
    /// <summary>The room asked for lives (or is to be made) on another node: its address, the room and a one-time ticket for it.</summary>
    Redirect = 91,
}
