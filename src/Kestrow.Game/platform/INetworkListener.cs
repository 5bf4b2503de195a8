namespace Kestrow;

/// <summary>
/// Room-service notices, delivered on the game thread to every enabled component of the active
/// scene that implements this, in creation order. Implement only what you need.
/// </summary>
public interface INetworkListener
{
    void OnConnectedToServer() { }
    void OnDisconnectedFromServer(DisconnectCause cause, string reason) { }
    void OnJoinedLobby() { }
    void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(ErrorCode code, string message) { }
    void OnJoinRoomFailed(ErrorCode code, string message) { }
    void OnJoinRandomFailed(ErrorCode code, string message) { }
    void OnJoinRandomOrCreateFailed(ErrorCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
}
