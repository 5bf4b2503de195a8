/*
 * Keeps three views in step with the network: the room list, the create form and the waiting room.
 * A routine polls the room list and empties the rows when it changes, and OnUpdate fills them
 * again once there are none. The waiting room is rebuilt from network callbacks as players come
 * and go. Failures and kicks are written to DataCarrier.message, which SampleMainMenu shows as a
 * popup. Creating and starting a game go through Connector, while joining and leaving go straight
 * to the network.
 */
using System.Collections;

namespace Kestrow;

/// <summary>
/// The custom game screens: the browser of open custom games (rebuilt whenever the lobby pushes a new
/// room list), the create screen (map, size, bots) and the waiting room (settings, players with the host
/// marked and kick buttons for the host, the start button for the host).
/// </summary>
public sealed class LobbyBrowserUI : Component, INetworkListener
{
    public const string NoGamesText = "No games are currently available";
    public const string CreationFailed = "Custom game creation failed.";
    public const string JoinFailed = "Could not join that game: it is full or has already started.";
    public const string Kicked = "The host removed you from the game.";

    // Browser.
    public float browserRefreshRate = 3;
    public UiElement? roomItemHandler;
    public Func<RoomItem> roomItemPrefab = () => new RoomItem();
    public UiText? listStatusText;
    public IReadOnlyList<RoomListing> rooms = [];
    public IReadOnlyList<RoomListing> lastRooms = [];
    public UiElement? browserFace;
    public UiElement? createFace;
    public string openStatus = "Open", closedStatus = "Closed";

    // Create screen.
    public UiText? mapNameText;
    public SelectorUI? mapSelector;
    public SelectorUI? playerNumberSelector;
    public UiToggle? enableBotsOption;

    // Joined screen.
    public Func<CustomGamePlayerItem> playerItemPrefab = () => new CustomGamePlayerItem();
    public ColorRGBA ownerColor = UiTheme.Cool;
    public UiElement? playerItemHandler;
    public ChatSystem? chatSystem;
    public UiText? chosenMapText, chosenPlayerNumberText, enableBotsText, currentNumberOfPlayersInRoomText;
    public UiButton? startBTN;

    private Network Net => Network.Of(App);
    /// <summary>
    /// Empty without a connector, so the range checks on map indices fail and the texts fall back
    /// to blank or "?".
    /// </summary>
    private string[] Maps => Connector.instance?.maps ?? [];

    public bool IsCreateShown => createFace is { Active: true };

    protected override void OnStart()
    {
        // A chat system assigned beforehand is kept; the scene is searched only when there is
        // none.
        chatSystem ??= App.Scene.FindObjectOfType<ChatSystem>();
        startBTN?.OnClick.AddListener(() => Connector.instance?.StartGame());
        StartRoutine(RefreshRooms());
    }

    private IEnumerator RefreshRooms()
    {
        while (true)
        {
            rooms = Net.RoomList;
            // Compares references, not contents, so a change is noticed only when the network
            // hands out a different list object.
            if (!ReferenceEquals(rooms, lastRooms))
            {
                // Only clears the rows. OnUpdate sees the empty handler and builds new ones from
                // rooms.
                roomItemHandler?.ClearChildren();
                lastRooms = rooms;
            }
            // The rate is in checks per second: 3 waits about 0.33 s. The floor of 0.01 avoids
            // dividing by zero and caps the wait at 100 s.
            yield return Wait.RealSeconds(1f / Math.Max(0.01f, browserRefreshRate));
        }
    }

    public void ShowBrowser()
    {
        if (browserFace != null) browserFace.Active = true;
        if (createFace != null) createFace.Active = false;
    }

    public void ShowCreate()
    {
        if (browserFace != null) browserFace.Active = false;
        if (createFace != null) createFace.Active = true;
        // Drops the selection, which could otherwise stay on a control of the face just hidden.
        App.Ui.Selected = null;
    }

    protected override void OnUpdate()
    {
        if (roomItemHandler != null)
        {
            // Existing rows mean the list is already built, so rows are not added again on each
            // frame.
            if (roomItemHandler.Children.Count > 0)
            {
                if (listStatusText != null) listStatusText.Text = "";
            }
            else if (rooms.Count > 0)
            {
                foreach (var r in rooms)
                {
                    // Matchmaking rooms stay out of the browser. A room without the property is
                    // listed.
                    if (r.CustomProperties.TryGet(Wire.Room.IsInMatchmaking, out bool mm) && mm) continue;
                    var item = roomItemHandler.Add(roomItemPrefab());
                    // Both labels must be assigned before Set, which copies one of them into the
                    // status text.
                    item.openStatus = openStatus;
                    item.closedStatus = closedStatus;
                    item.Set(r, this);
                }
            }
            else if (listStatusText != null) listStatusText.Text = NoGamesText;
        }
        if (mapNameText != null && mapSelector != null)
            mapNameText.Text = mapSelector.curSelected >= 0 && mapSelector.curSelected < Maps.Length ? Maps[mapSelector.curSelected] : "";
        // Checked every frame, so the button follows a change of host without a rebuild.
        if (startBTN != null) startBTN.Interactable = Net.IsMasterClient;
    }

    public void Join(RoomListing room) => Net.JoinRoom(room.Name);

    public void Create()
    {
        // Without a map selector or a selected size nothing is created. A missing bots toggle
        // counts as off.
        if (mapSelector == null || playerNumberSelector?.GetSelectedItem is not { } size) return;
        Connector.instance?.CreateCustomGame(mapSelector.curSelected, size.value, enableBotsOption?.IsOn ?? false);
    }

    public void LeaveRoom()
    {
        if (Net.InRoom) Net.LeaveRoom();
    }

    void INetworkListener.OnJoinedRoom()
    {
        var room = Net.CurrentRoom!;
        RebuildPlayers();
        // A missing map property becomes -1, which fails the range check below and shows "?".
        int map = room.CustomProperties.TryGet(Wire.Room.Map, out int m) ? m : -1;
        if (chosenMapText != null) chosenMapText.Text = map >= 0 && map < Maps.Length ? Maps[map] : "?";
        if (chosenPlayerNumberText != null) chosenPlayerNumberText.Text = room.MaxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (enableBotsText != null) enableBotsText.Text = room.CustomProperties.TryGet(Wire.Room.CustomAllowBots, out bool b) && b ? "Yes" : "No";
    }

    void INetworkListener.OnPlayerEnteredRoom(NetPlayer player)
    {
        RebuildPlayers();
        chatSystem?.SendSystemChatMessage(player.NickName + " joined the game.");
    }

    void INetworkListener.OnPlayerLeftRoom(NetPlayer player)
    {
        RebuildPlayers();
        chatSystem?.SendSystemChatMessage(player.NickName + " left the game.");
    }

    /// <summary>
    /// The error code and message are dropped; the player sees only the fixed text.
    /// </summary>
    void INetworkListener.OnCreateRoomFailed(ErrorCode code, string message) => DataCarrier.message = CreationFailed;

    void INetworkListener.OnJoinRoomFailed(ErrorCode code, string message) => DataCarrier.message = JoinFailed;

    void INetworkListener.OnLeftRoom()
    {
        // Leaving for any other cause shows no message from here.
        if (Net.LastLeaveCause == LeaveCause.Kicked) DataCarrier.message = Kicked;
    }

    /// <summary>Host markers and kick buttons follow the room as it was at the last rebuild.</summary>
    public void RebuildPlayers()
    {
        // Outside a room the old rows and count stay as they are.
        var room = Net.CurrentRoom;
        if (room is null) return;
        if (playerItemHandler != null)
        {
            // Rows are rebuilt from the full player list, so the old ones must go first or each
            // player would appear twice.
            playerItemHandler.ClearChildren();
            foreach (var p in Net.PlayerList)
            {
                var item = playerItemHandler.Add(playerItemPrefab());
                // Must come before Set, which uses it to colour the local player's name.
                item.ownerColor = ownerColor;
                item.Set(p);
            }
        }
        if (currentNumberOfPlayersInRoomText != null)
            currentNumberOfPlayersInRoomText.Text = "Players (" + room.PlayerCount + "/" + room.MaxPlayers + ")";
    }
}
