/*
 * Connects the menu's widgets to Connector, the network and the preferences. OnStart finds its
 * helpers, settles the player's name and adds the listeners; OnDestroy undoes the changes made to
 * the shared App.Ui. Buttons and Back act on panels directly, while OnUpdate polls the network
 * each frame and sets the status, button states and the room and loading panels. Other classes
 * raise the popup by writing DataCarrier.message, which OnUpdate consumes.
 */
namespace Kestrow;

/// <summary>
/// The main menu's screen logic: the connection status line, the find-match, custom-game and cancel
/// buttons, the matchmaking counter, the player's name, the message popup, the frame-rate toggle and
/// which panel is up. Escape (or the pad's B) closes the top panel.
/// </summary>
public sealed class SampleMainMenu : Component, INetworkListener
{
    public const string NameKey = "name";
    public static readonly ColorRGBA ConnectedColor = new(0f, 1f, 0f, 1f);
    public static readonly ColorRGBA ConnectingColor = new(1f, 0.9215686f, 0.0156863f, 1f);

    public UiText? connectionStatusText;
    public UiButton? findMatchBTN;
    public UiButton? customMatchBTN;
    public UiButton? findMatchCancelButtonObj;
    public UiElement? findingMatchPanel;
    public UiElement? customGamePanel;
    public UiElement? customGameRoomPanel;
    public UiElement? loadingPanel;
    public UiElement? messagePopupObj;
    public UiElement? characterSelectionPanel;
    public UiElement? settingsPanel;
    public UiText? matchmakingPlayerCountText;
    public UiText? messagePopupText;
    public UiInputField? playerNameInput;
    public UiImage? characterIconPresenter;
    public UiText? characterNameText;
    public UiToggle? frameRateSetting;
    public Connector? connector;
    public LobbyBrowserUI? lobby;

    /// <summary>The name shown and used as the nickname (the input field's text when there is one).</summary>
    public string playerName = "";

    private Network Net => Network.Of(App);

    protected override void OnCreate() => App.Time.SleepTimeout = AppTime.SystemSetting;

    protected override void OnStart()
    {
        // References assigned beforehand win; the lookups only fill gaps.
        connector ??= Connector.instance ?? App.Scene.FindObjectOfType<Connector>();
        lobby ??= App.Scene.FindObjectOfType<LobbyBrowserUI>();
        playerName = App.Prefs.HasKey(NameKey) ? App.Prefs.GetString(NameKey, "") : "";
        // A stored name that cannot be a nickname (empty, spaces) counts as none.
        if (string.IsNullOrWhiteSpace(playerName)) playerName = "Player" + App.Random.Range(0, 9999);
        // The field must hold the name before SetPlayerName runs, because that method reads the
        // field back and would take over any other text in it.
        if (playerNameInput != null) playerNameInput.SetTextWithoutNotify(playerName);
        SetPlayerName();
        // Shows the current rate without raising the change event, which would set the rate and
        // might open the popup.
        if (frameRateSetting != null) frameRateSetting.SetIsOnWithoutNotify(App.Time.TargetFrameRate == 60);
        ShowChosenCharacter();

        findMatchBTN?.OnClick.AddListener(FindMatch);
        findMatchCancelButtonObj?.OnClick.AddListener(CancelMatchmaking);
        customMatchBTN?.OnClick.AddListener(() => Show(customGamePanel));
        playerNameInput?.OnEndEdit.AddListener(_ => SetPlayerName());
        frameRateSetting?.OnValueChanged.AddListener(_ => ToggleTargetFps());
        // App.Ui belongs to the app, not to this menu, so OnDestroy has to remove this listener
        // again.
        App.Ui.OnBack.AddListener(Back);
        App.Ui.KeyboardNavigation = true;
    }

    protected override void OnDestroy()
    {
        App.Ui.OnBack.RemoveListener(Back);
        // In the match the arrows and Tab belong to the game.
        App.Ui.KeyboardNavigation = false;
        App.Ui.Selected = null;
        App.Ui.ShowSelection = false;
    }

    /// <summary>
    /// Takes the name from the field, if there is one, then stores it and passes it to the network.
    /// "  Ann " becomes "Ann", and the trimmed text is written back without raising another event.
    /// </summary>
    public void SetPlayerName()
    {
        if (playerNameInput != null)
        {
            var typed = playerNameInput.Text.Trim();
            // An emptied field keeps the last good name rather than playing nameless.
            if (typed.Length > 0) playerName = typed;
            playerNameInput.SetTextWithoutNotify(playerName);
        }
        App.Prefs.SetString(NameKey, playerName);
        Net.NickName = playerName;
    }

    public void FindMatch()
    {
        // The panel opens at once, before any room is joined. OnJoinedRoom later keeps it open for
        // matchmaking and hides it for a custom game.
        if (findingMatchPanel != null) findingMatchPanel.Active = true;
        connector?.FindMatch();
    }

    public void CancelMatchmaking()
    {
        if (findingMatchPanel != null) findingMatchPanel.Active = false;
        connector?.CancelMatchmaking();
    }

    public void ToggleTargetFps()
    {
        // With a toggle, its state decides. Without one the call flips the rate: 60 gives false
        // and so 30, and any other rate gives 60.
        bool on = frameRateSetting?.IsOn ?? App.Time.TargetFrameRate != 60;
        App.Time.TargetFrameRate = on ? 60 : 30;
        if (on) DataCarrier.message = "Target frame rate has been set to 60.";
    }

    /// <summary>Shows the chosen character's picture and name on the menu.</summary>
    public void ShowChosenCharacter()
    {
        var list = DataCarrier.characters;
        int i = DataCarrier.chosenCharacter;
        // An index outside the list leaves the picture and name as they were.
        if (i < 0 || i >= list.Count) return;
        var data = list[i];
        // An icon name with no sprite gives null rather than an exception.
        if (characterIconPresenter != null) characterIconPresenter.Sprite = GameData.Of(App).Sprites.GetValueOrDefault(data.icon);
        if (characterNameText != null) characterNameText.Text = data.name;
    }

    /// <summary>Opens one of the overlay panels (the others close).</summary>
    public void Show(UiElement? panel)
    {
        // Passing null closes all three.
        foreach (var p in new[] { characterSelectionPanel, customGamePanel, settingsPanel })
            if (p != null) p.Active = p == panel;
        App.Ui.Selected = null;
        // The custom game panel starts at the browser, even if the create screen was up last. To
        // open the create screen, call ShowCreate after this method, as MenuScreenOpener does.
        if (panel == customGamePanel) lobby?.ShowBrowser();
    }

    /// <summary>Escape: close the top thing that is open.</summary>
    public void Back()
    {
        // Each press handles one thing and returns, so the order of these checks is the order of
        // closing, with the popup first.
        if (messagePopupObj is { Active: true }) { messagePopupObj.Active = false; return; }
        if (settingsPanel is { Active: true }) { settingsPanel.Active = false; return; }
        if (characterSelectionPanel is { Active: true }) { characterSelectionPanel.Active = false; return; }
        // Only asks to leave. The panel itself goes when OnUpdate sees that
        // connector.isInCustomGame is false.
        if (customGameRoomPanel is { Active: true }) { lobby?.LeaveRoom(); return; }
        if (customGamePanel is { Active: true })
        {
            // Two steps: the create screen goes back to the browser, and the next press closes the
            // panel.
            if (lobby != null && lobby.IsCreateShown) lobby.ShowBrowser();
            else customGamePanel.Active = false;
            return;
        }
        // With no panel to close, Escape gives up a matchmaking room.
        if (Net.InRoom) CancelMatchmaking();
    }

    void INetworkListener.OnLeftRoom()
    {
        if (findingMatchPanel != null) findingMatchPanel.Active = false;
    }

    void INetworkListener.OnJoinedRoom()
    {
        // A custom game has its own panel; the finder is for matchmaking.
        if (findingMatchPanel != null) findingMatchPanel.Active = !(connector?.inCustom ?? false);
        // Closes the browser so that it isn't left open beside the waiting room.
        if (customGamePanel != null && (connector?.inCustom ?? false)) customGamePanel.Active = false;
    }

    protected override void OnUpdate()
    {
        var net = Net;
        if (connectionStatusText != null)
        {
            if (net.IsConnectedAndReady)
            {
                connectionStatusText.Text = "Connected! (" + net.Region + ")";
                connectionStatusText.Color = ConnectedColor;
            }
            else
            {
                connectionStatusText.Text = net.IsConnecting ? "Connecting..." : "Finding network...";
                connectionStatusText.Color = ConnectingColor;
            }
        }
        // CurrentRoom is read only when InRoom is true. Three players in a room for eight show as
        // "3/8".
        if (matchmakingPlayerCountText != null)
            matchmakingPlayerCountText.Text = net.InRoom ? $"{connector?.totalPlayerCount ?? 0}/{net.CurrentRoom!.MaxPlayers}" : "Matchmaking...";
        // Both ways into a game are disabled while offline or already in a room.
        bool free = net.IsConnectedAndReady && !net.InRoom;
        if (findMatchBTN != null) findMatchBTN.Interactable = free;
        if (customMatchBTN != null) customMatchBTN.Interactable = free;
        if (findMatchCancelButtonObj != null) findMatchCancelButtonObj.Active = net.InRoom;
        // Set every frame from the connector, so changing Active elsewhere lasts only until the
        // next update.
        if (customGameRoomPanel != null) customGameRoomPanel.Active = connector?.isInCustomGame ?? false;
        if (loadingPanel != null) loadingPanel.Active = net.State is ClientState.ConnectingToGameServer or ClientState.DisconnectingFromGameServer;

        // The message is a single slot: a second one written before this runs replaces the first.
        if (DataCarrier.message.Length > 0)
        {
            if (messagePopupText != null) messagePopupText.Text = DataCarrier.message;
            if (messagePopupObj != null) messagePopupObj.Active = true;
            App.Ui.Selected = null;
            App.Log.Info(DataCarrier.message);
            // Cleared last, since the popup and the log both read it. Left set, it would reopen
            // the popup on the frame after the player closed it.
            DataCarrier.message = "";
        }
    }
}
