using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Sets an app up to play: its content, the three scenes ("MainMenu", "LoadingScreen" and the game
/// scene the connector names) and every networked template. Each subsystem's scene objects are
/// added here.
/// </summary>
public static class GameScenes
{
    /// <summary>The match manager's scene view id.</summary>
    public const int MatchManagerViewId = 1;

    public static void Install(App app, GameContent content)
    {
        Wire.Rpc.Check();
        GameData.Use(app, content);
        // The rooms this game makes hold every client to the game's one-writer rules.
        if (app.TryGetState<Network>() is { } net) net.RoomRules = Wire.Policy();
        using (app.Enter()) DataCarrier.characters = content.CharacterList.ToList();
        PlayerSettings.Load(app);
        app.Scenes.Register(SceneNames.MainMenu, _ => BuildMainMenu(app, content));
        app.Scenes.Register(SceneNames.LoadingScreen, _ => BuildLoadingScreen(app));
        app.Scenes.Register(content.Connector.gameSceneName, _ => BuildGame(app, content));
        RegisterTemplates(app, content);
        app.Scenes.SceneLoaded += s => MatchEvents.Report(app, "sceneLoaded", ("scene", s.Name));
    }

    /// <summary>Every networked template of the game; each subsystem adds its own registration call here.</summary>
    private static void RegisterTemplates(App app, GameContent content)
    {
        PlayerTemplates.Register(app, content);
        CombatSetup.RegisterTemplates(app, content);
    }

    // ---- main menu ------------------------------------------------------------------------------

    private static void BuildMainMenu(App app, GameContent content)
    {
        MenuBuilder.Build(app, content);
        // While the player looks at the menu, the match's backdrops get painted.
        BackdropPainter.PaintAhead(app, content);
        if (QuickPlay.IsOn(app)) new SceneObject("Quick Play").AddComponent<QuickPlayDriver>();
    }

    // ---- loading screen -------------------------------------------------------------------------

    private static void BuildLoadingScreen(App app)
    {
        var screen = app.Ui.AddScreen("loading screen");
        screen.Add(new UiText("Loading...", "loading label") { FontSize = 28, Align = TextAlign.Center, Wrap = false })
              .Place(UiElement.Anchors.Center, new Vec2(0, 40), new Vec2(400, 40));
        var bar = screen.Add(new UiSlider("loading bar") { Interactable = false, ShowHandle = false, FillColor = UiTheme.Warm, MinValue = 0, MaxValue = 1 });
        bar.Place(UiElement.Anchors.Center, new Vec2(0, -10), new Vec2(480, 18));
        new SceneObject("Loading Screen").AddComponent<LoadingScreenManager>().loadingBar = bar;
    }

    // ---- game -----------------------------------------------------------------------------------

    private static void BuildGame(App app, GameContent content)
    {
        // Creation order is start order: the match manager picks the map before the item spawner reads it.
        var gmObj = new SceneObject("GameManager");
        gmObj.AddComponent<NetView>().ViewId = MatchManagerViewId;
        var gm = gmObj.AddComponent<GameManager>();
        gm.Configure(content.Match, content.KillTiers);
        if (PlayerSettings.Of(app).mobileControls is { } mobile) gm.useMobileControls = mobile;
        var maps = content.MapList;
        for (int i = 0; i < maps.Count; i++)
        {
            var map = maps[i];
            var m = MapBuilder.Build(map, content);
            PlayerTemplates.PlaceJumpPads(m.Object, map, i, content);
            m.Object.SetActive(false);
            gm.maps.Add(m);
        }

        ItemSpawner.AddTo(gm, content);

        CombatSetup.AddPooler(content);

        gm.ui = HudLayout.Create(app, gm, content);

        gm.controlsManager = ControlsManager.Create(app, content.Controls, content);
        if (Autopilot.IsOn(app)) new SceneObject("Autopilot").AddComponent<Autopilot>();
        gm.gameCam = CameraController.Create(content.Camera);

        if (QuickPlay.IsOn(app)) new SceneObject("Quick Play").AddComponent<QuickPlayLeaver>();
        // After the controls, so that a held scoreboard it writes is the one the HUD reads.
        if (ScreenPose.IsOn(app)) new SceneObject("Screen pose").AddComponent<ScreenPose>();
    }
}
