namespace Kestrow;

/// <summary>Opens the requested menu screen once, when the connection allows it, then removes itself.</summary>
public sealed class MenuScreenOpener : Component
{
    public SampleMainMenu? menu;

    /// <summary>Added to the menu scene when the program asked for a screen and has not opened it yet.</summary>
    public static void AddIfRequested(App app, SampleMainMenu menu)
    {
        if (app.TryGetState<MenuScreenRequest>() is null) return;
        new SceneObject("Menu Screen Opener").AddComponent<MenuScreenOpener>().menu = menu;
    }

    protected override void OnUpdate()
    {
        var request = App.TryGetState<MenuScreenRequest>();
        var net = Network.Of(App);
        if (request is null || menu == null) { SceneObject.Destroy(Object); return; }
        bool needsServer = request.screen is "finding" or "room" or "browser" or "create" or "join";
        if (needsServer && !net.IsConnectedAndReady) return;
        // Joining waits for an open custom game to show up in the lobby.
        var open = net.RoomList.FirstOrDefault(r => r.IsOpen && !(r.CustomProperties.TryGet(Wire.Room.IsInMatchmaking, out bool mm) && mm));
        if (request.screen == "join" && open is null) return;
        App.RemoveState<MenuScreenRequest>();
        switch (request.screen)
        {
            case "characters": menu.Show(menu.characterSelectionPanel); break;
            case "settings": menu.Show(menu.settingsPanel); break;
            case "browser": menu.Show(menu.customGamePanel); break;
            case "create": menu.Show(menu.customGamePanel); menu.lobby?.ShowCreate(); break;
            case "finding": menu.FindMatch(); break;
            case "room": Connector.instance?.CreateCustomGame(0, 4, true); break;
            case "join": net.JoinRoom(open!.Name); break;
            case "popup": DataCarrier.message = "Target frame rate has been set to 60."; break;
            case "loading":
                LoadingScreenManager.HoldNextLoad(App);
                DataCarrier.LoadScene(SceneNames.MainMenu);
                break;
        }
        SceneObject.Destroy(Object);
    }
}
