namespace Kestrow;

/// <summary>
/// The main menu's screen logic, for now the essentials: the player's name, the connection status
/// line, the matchmaking counter, the find-match and cancel buttons and the one-shot message.
/// </summary>
public sealed class SampleMainMenu : Component
{
    public const string NameKey = "name";
    public static readonly ColorRGBA ConnectedColor = new(0f, 1f, 0f, 1f);
    public static readonly ColorRGBA ConnectingColor = new(1f, 0.9215686f, 0.0156863f, 1f);

    public UiText? connectionStatusText;
    public UiButton? findMatchBTN;
    public UiButton? findMatchCancelButtonObj;
    public UiText? matchmakingPlayerCountText;
    public UiText? messagePopupText;
    public UiElement? messagePopupObj;
    public UiInputField? playerNameInput;
    public Connector? connector;

    /// <summary>The name shown and used as the nickname (the input field's text when there is one).</summary>
    public string playerName = "";

    private Network Net => Network.Of(App);

    protected override void OnCreate() => App.Time.SleepTimeout = AppTime.SystemSetting;

    protected override void OnStart()
    {
        connector ??= Connector.instance ?? App.Scene.FindObjectOfType<Connector>();
        playerName = App.Prefs.HasKey(NameKey) ? App.Prefs.GetString(NameKey, "") : "Player" + App.Random.Range(0, 9999);
        if (playerNameInput != null) playerNameInput.Text = playerName;
        SetPlayerName();
        findMatchBTN?.OnClick.AddListener(FindMatch);
        findMatchCancelButtonObj?.OnClick.AddListener(() => connector?.CancelMatchmaking());
        playerNameInput?.OnSubmit.AddListener(_ => SetPlayerName());
    }

    public void SetPlayerName()
    {
        if (playerNameInput != null) playerName = playerNameInput.Text;
        App.Prefs.SetString(NameKey, playerName);
        Net.NickName = playerName;
    }

    public void FindMatch() => connector?.FindMatch();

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
        if (matchmakingPlayerCountText != null)
            matchmakingPlayerCountText.Text = net.InRoom ? $"{connector?.totalPlayerCount ?? 0}/{net.CurrentRoom!.MaxPlayers}" : "Matchmaking...";
        if (findMatchBTN != null) findMatchBTN.Interactable = net.IsConnectedAndReady && !net.InRoom;
        if (findMatchCancelButtonObj != null) findMatchCancelButtonObj.Active = net.InRoom;

        if (DataCarrier.message.Length > 0)
        {
            if (messagePopupText != null) messagePopupText.Text = DataCarrier.message;
            if (messagePopupObj != null) messagePopupObj.Active = true;
            App.Log.Info(DataCarrier.message);
            DataCarrier.message = "";
        }
    }
}
