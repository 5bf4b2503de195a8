namespace Kestrow.Net;

/// <summary>Where a <see cref="RoomClient"/> stands; the menu shows these as text.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Handshake done, on the master; room operations are allowed.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    /// <summary>A create or join is on its way.</summary>
    ConnectingToGameServer,
    Joined,
    /// <summary>Leaving the room.</summary>
    DisconnectingFromGameServer,
    Disconnecting,
}
