/*
 * Assembles the menu as a set of screens and hands their controls to the components that run them.
 * Build creates the connector and the SampleMainMenu first, then calls one method for each screen;
 * these store panels, texts and buttons in fields of the menu, the lobby browser, the chat or the
 * settings screen. The home screen is visible from the start, while the overlays and the loading
 * banner start inactive and appear when their root is made active. Simple clicks are wired here
 * with lambdas, and other buttons call methods of the components or are passed on in a field.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Builds the main menu scene: the connector, the home panel and the overlay panels (character
/// selection, custom games, waiting room with chat, settings, matchmaking, message popup), and wires
/// every control to its operation. Sized to fit a canvas 720 units high and at least 960 wide (4:3).
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Opacity of 0.72 lets the screen below show faintly through an open overlay.
    /// </summary>
    private static readonly ColorRGBA Dim = new(0.04f, 0.05f, 0.08f, 0.72f);

    /// <summary>
    /// Returns the menu component with its panel fields filled. The order of the calls matters in
    /// two places: the lobby made for custom games is passed on to the waiting room, and the screen
    /// opener comes last, when the panels it may open exist.
    /// </summary>
    public static SampleMainMenu Build(App app, GameContent content)
    {
        // The connector is configured before the menu and the character selector receive it, so
        // they get one that already knows its map names and the number of characters.
        var connector = new SceneObject("Connector").AddComponent<Connector>();
        connector.Configure(content.Connector, content.MapDisplayNames, content.CharacterList.Count);
        var menu = new SceneObject("Main Menu").AddComponent<SampleMainMenu>();
        menu.connector = connector;

        BuildHome(app, content, menu);
        BuildFinder(app, menu);
        BuildCharacters(app, content, menu, connector);
        var lobby = BuildCustomGames(app, content, menu);
        BuildWaitingRoom(app, content, menu, lobby);
        BuildSettings(app, content, menu);
        BuildLoadingBanner(app, menu);
        BuildPopup(app, menu);
        MenuScreenOpener.AddIfRequested(app, menu);
        return menu;
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static UiElement Overlay(App app, string name, int sort, Vec2 size, out UiImage panel)
    {
        // Makes a full-screen root holding a dim sheet and a centred panel. The caller fills the
        // panel but shows and hides the returned root, so that the sheet and the panel come and go
        // together. Sort sets the stacking: 10 for the ordinary overlays, 20 for settings and 40
        // for the message popup, with the loading banner at 30 in between. The widest panels are
        // 920 units, which leaves 20 on either side of a 960 canvas.
        var root = app.Ui.AddScreen(name, sort);
        root.Add(new UiImage(Dim, "dim")).Stretch();
        panel = root.Add(new UiImage(UiTheme.Panel, name + " panel") { CornerRadius = 10 });
        panel.Place(UiElement.Anchors.Center, Vec2.Zero, size);
        root.Active = false;
        return root;
    }

    private static UiText Title(UiElement parent, string text) =>
        parent.Add(new UiText(text, "title") { FontSize = 32, Color = UiTheme.Warm, Size = new Vec2(0, 40), Wrap = false });

    /// <summary>
    /// The height is fixed at 36, so callers with lower rows set Size again on the returned text. A
    /// width of 0 is for labels placed straight in a column, which stretches them; inside a Row the
    /// width must be given, as rows don't stretch their children.
    /// </summary>
    private static UiText Label(UiElement parent, string text, float width, float size = 20, ColorRGBA? color = null) =>
        parent.Add(new UiText(text, "label " + text) { FontSize = size, Size = new Vec2(width, 36), Wrap = false, Color = color ?? UiTheme.TextMuted });

    /// <summary>
    /// Width 0 relies on the parent column to stretch the row. The children keep their own widths
    /// and are centred vertically, so their widths plus the spacing must fit the column; nothing
    /// here shrinks or wraps them.
    /// </summary>
    private static UiElement Row(UiElement parent, float height, float spacing = 12, LayoutAlign align = LayoutAlign.Start) =>
        parent.Add(new UiElement("row")
        {
            Size = new Vec2(0, height),
            LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, spacing) { StretchChildren = false, CrossAlign = LayoutAlign.Center, Align = align },
        });

    /// <summary>
    /// The caption doubles as the element's name. A button made with an empty caption therefore has
    /// an empty name until the caller sets one, as the key list does.
    /// </summary>
    private static UiButton Button(UiElement parent, string text, float width, float height = 46, bool secondary = false)
    {
        var b = parent.Add(new UiButton(text, text) { Size = new Vec2(width, height) });
        if (secondary) b.SetColors(UiTheme.Cool, new ColorRGBA(0.45f, 0.85f, 0.93f, 1f), UiTheme.CoolDim, UiTheme.TextOnAccent);
        return b;
    }

    private static Sprite? SpriteOf(GameContent c, string name) => c.Sprites.GetValueOrDefault(name);

    // ---- home -----------------------------------------------------------------------------------

    private static void BuildHome(App app, GameContent content, SampleMainMenu menu)
    {
        var screen = app.Ui.AddScreen("main menu");
        var panel = screen.Add(new UiImage(UiTheme.Panel.WithAlpha(0.94f), "menu panel") { CornerRadius = 10 });
        // The side padding of 30 leaves 420 units for content. The name row uses them exactly: 80
        // for the label, 12 spacing and 328 for the input. Widening one part means narrowing
        // another.
        panel.Place(UiElement.Anchors.Center, Vec2.Zero, new Vec2(480, 560));
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 12, new Padding(30, 30, 24, 24));
        var title = panel.Add(new UiText("KESTROW", "title") { FontSize = 52, Color = UiTheme.Warm, Size = new Vec2(0, 60), Wrap = false, Align = TextAlign.Center });
        menu.connectionStatusText = panel.Add(new UiText("Finding network...", "connection status") { FontSize = 20, Size = new Vec2(0, 26), Align = TextAlign.Center });

        var nameRow = Row(panel, 44);
        Label(nameRow, "Name", 80);
        menu.playerNameInput = nameRow.Add(new UiInputField("Your name", "name") { Size = new Vec2(328, 44), MaxLength = 20 });

        var card = panel.Add(new UiImage(UiTheme.PanelRaised, "character card") { CornerRadius = UiTheme.Radius, Size = new Vec2(0, 84) });
        // Inside the card 420 - 24 = 396 units remain, and the icon, name and button take 64 + 14
        // + 150 + 14 + 150 = 392.
        card.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 14, new Padding(12, 12, 8, 8)) { StretchChildren = false, CrossAlign = LayoutAlign.Center };
        menu.characterIconPresenter = card.Add(new UiImage("chosen character") { Size = new Vec2(64, 64), PreserveAspect = true, RaycastTarget = false });
        menu.characterNameText = card.Add(new UiText("", "chosen name") { FontSize = 24, Size = new Vec2(150, 40), Wrap = false });
        var change = Button(card, "Character", 150, 44, secondary: true);
        // The panel field is read at the click, not now. It is still unset at this point, because
        // BuildCharacters fills it later; copying it into a local here would capture null. The
        // Settings button below depends on the same delay.
        change.OnClick.AddListener(() => menu.Show(menu.characterSelectionPanel));

        // This button and the next are handed to the menu without a listener, unlike Character and
        // Settings, which get theirs here.
        menu.findMatchBTN = Button(panel, "Find match", 0, 52);
        menu.customMatchBTN = Button(panel, "Custom game", 0, 48, secondary: true);
        var settings = Button(panel, "Settings", 0, 44, secondary: true);
        settings.OnClick.AddListener(() => menu.Show(menu.settingsPanel));
        var bottom = Row(panel, 40, 20);
        menu.frameRateSetting = bottom.Add(new UiToggle("60 frames/s", false, "frame rate") { Size = new Vec2(220, 36) });
        var quit = Button(bottom, "Quit", 178, 40, secondary: true);
        // Only raises a request flag on the app; the click itself ends nothing.
        quit.OnClick.AddListener(() => app.QuitRequested = true);
        _ = title;
    }

    private static void BuildFinder(App app, SampleMainMenu menu)
    {
        // The panel's inner height is 250 - 52 = 198, and the four children with three gaps of 14
        // take 194, so another line here needs a taller panel.
        var root = Overlay(app, "finding match", 10, new Vec2(460, 250), out var panel);
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 14, new Padding(30, 30, 26, 26));
        Title(panel, "Finding a match");
        panel.Add(new UiText("Players in the room (bots fill empty places):", "finder hint") { FontSize = 18, Color = UiTheme.TextMuted, Size = new Vec2(0, 24) });
        menu.matchmakingPlayerCountText = panel.Add(new UiText("Matchmaking...", "player count") { FontSize = 30, Size = new Vec2(0, 40), Align = TextAlign.Center });
        // Cancel gets no listener here and does not hide the overlay by itself, unlike the Back
        // buttons of the other overlays; the menu receives the button.
        menu.findMatchCancelButtonObj = Button(panel, "Cancel", 0, 48, secondary: true);
        menu.findingMatchPanel = root;
    }

    // ---- character selection --------------------------------------------------------------------

    private static void BuildCharacters(App app, GameContent content, SampleMainMenu menu, Connector connector)
    {
        var root = Overlay(app, "character selection", 10, new Vec2(920, 520), out var panel);
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 14, new Padding(28, 28, 22, 22));
        Title(panel, "Choose your character");
        // Starts empty and becomes the selector's content container. Children keep their own sizes
        // and sit centred in the row.
        var list = panel.Add(new UiElement("characters")
        {
            Size = new Vec2(0, 360),
            LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 16) { StretchChildren = false, Align = LayoutAlign.Center },
        });
        var close = Row(panel, 44, 0, LayoutAlign.End);
        Button(close, "Back", 160, 44, secondary: true).OnClick.AddListener(() => root.Active = false);

        // The selector lives on its own scene object, not in the panel, so hiding the panel does
        // not deactivate it. Its fields are filled after AddComponent returns, so code that runs
        // during that call can't use them yet.
        var cs = new SceneObject("Character Selector").AddComponent<CharacterSelector>();
        // ToList makes a new list, so adding or removing entries here leaves the content's list
        // alone. The character entries themselves are shared.
        cs.characters = content.CharacterList.ToList();
        cs.content = list;
        cs.connector = connector;
        cs.mainMenu = menu;
        menu.characterSelectionPanel = root;
    }

    // ---- custom games ---------------------------------------------------------------------------

    private static LobbyBrowserUI BuildCustomGames(App app, GameContent content, SampleMainMenu menu)
    {
        // The panel gets no layout group of its own, because it holds two faces, browser and
        // create, that each stretch over the whole of it. Only one of them should be active at a
        // time.
        var root = Overlay(app, "custom games", 10, new Vec2(920, 600), out var panel);
        var lobby = new SceneObject("Lobby Browser").AddComponent<LobbyBrowserUI>();
        lobby.browserRefreshRate = content.Menu.browserRefreshRate;
        lobby.openStatus = content.Menu.openStatus;
        lobby.closedStatus = content.Menu.closedStatus;
        lobby.ownerColor = content.Menu.ownerColor;

        // Browser face.
        var browser = panel.Add(new UiElement("browser") { LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 12, new Padding(28, 28, 22, 22)) });
        browser.Stretch();
        Title(browser, "Custom games");
        var head = Row(browser, 24);
        // Lines up with the entries: the list's own padding plus the entry's.
        head.LayoutGroup!.Padding = new Padding(22, 0, 0, 0);
        // The widths are the list's columns, so a change here has to be matched in the room
        // entries. Size is set again because Label makes its text 36 high and this row is only 24.
        foreach (var (text, w) in new[] { ("Name", 250f), ("Map", 190f), ("Players", 70f), ("Status", 100f) }) Label(head, text, w, 16).Size = new Vec2(w, 24);
        var scroll = browser.Add(new UiScrollView("rooms") { Size = new Vec2(0, 360) });
        // Room entries belong in the scroll view's content element, not in the view itself, so the
        // lobby is given the former.
        lobby.roomItemHandler = scroll.Content;
        lobby.listStatusText = browser.Add(new UiText("", "list status") { FontSize = 18, Color = UiTheme.TextMuted, Size = new Vec2(0, 22) });
        // The status sits over the empty list rather than below it.
        lobby.listStatusText.IgnoreLayout = true;
        lobby.listStatusText.Place(UiElement.Anchors.Center, new Vec2(0, 0), new Vec2(600, 30));
        lobby.listStatusText.Align = TextAlign.Center;
        var buttons = Row(browser, 48, 14, LayoutAlign.End);
        // Back closes the whole overlay here, while the Back button on the create face only
        // returns to the browser face.
        Button(buttons, "Back", 160, 46, secondary: true).OnClick.AddListener(() => root.Active = false);
        Button(buttons, "Create game", 220, 46).OnClick.AddListener(lobby.ShowCreate);

        // Create face.
        var create = panel.Add(new UiElement("create") { LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 16, new Padding(28, 28, 22, 22)), Active = false });
        // Created inactive, so the overlay first opens on the list of rooms.
        create.Stretch();
        Title(create, "Create a custom game");
        var mapRow = Row(create, 48);
        Label(mapRow, "Map", 200);
        lobby.mapSelector = mapRow.Add(new SelectorUI("map selector") { Size = new Vec2(420, 48) });
        // Each item's value is the map's position in MapDisplayNames, the same list the connector
        // was configured with. Filtering or sorting the items must keep these positions, or a
        // choice would point at another map.
        foreach (var (m, i) in content.MapDisplayNames.Select((m, i) => (m, i))) lobby.mapSelector.items.Add(new SelectorUI.Item(m, i));
        lobby.mapSelector.loop = true;
        // The map selector's middle shows the map's name from the connector's list.
        lobby.mapNameText = lobby.mapSelector.nameText;
        // Cleared only after the lobby has taken the text, since the reference would otherwise be
        // lost. With null here the selector has no label to write its own item name into, so the
        // lobby alone holds it.
        lobby.mapSelector.nameText = null;
        var sizeRow = Row(create, 48);
        Label(sizeRow, "Players", 200);
        lobby.playerNumberSelector = sizeRow.Add(new SelectorUI("player number selector") { Size = new Vec2(420, 48) });
        foreach (var n in content.Menu.roomSizes) lobby.playerNumberSelector.items.Add(new SelectorUI.Item(n + " players", n));
        // curSelected is a position in the items, not a number of players. With sizes 2, 4 and 6,
        // IndexOf(4) gives 1 and the selector starts on "4 players". If 4 is not offered, IndexOf
        // gives -1 and Max turns that into 0, the first size.
        lobby.playerNumberSelector.curSelected = Math.Max(0, content.Menu.roomSizes.ToList().IndexOf(4));
        var botsRow = Row(create, 44);
        Label(botsRow, "Bots", 200);
        lobby.enableBotsOption = botsRow.Add(new UiToggle("Fill empty places with bots", true, "bots") { Size = new Vec2(420, 40) });
        const string createHint = "Other players see the game under your name and join it from their browser. You start it when everyone is in.";
        create.Add(new UiText(createHint, "create hint") { FontSize = 18, Color = UiTheme.TextMuted, AutoHeight = true });
        var createButtons = Row(create, 48, 14, LayoutAlign.End);
        // At the panel's foot, where the browser face has its buttons too.
        createButtons.IgnoreLayout = true;
        // The offsets repeat the face's own padding of 28 and 22, because an element outside the
        // layout does not get it. The two buttons need 160 + 14 + 220 = 394 of the 420 units.
        createButtons.Place(UiElement.Anchors.BottomRight, new Vec2(-28, 22), new Vec2(420, 48));
        Button(createButtons, "Back", 160, 46, secondary: true).OnClick.AddListener(lobby.ShowBrowser);
        Button(createButtons, "Create", 220, 46).OnClick.AddListener(lobby.Create);

        // The lobby needs both faces because the buttons that switch between them call its
        // ShowCreate and ShowBrowser.
        lobby.browserFace = browser;
        lobby.createFace = create;
        menu.customGamePanel = root;
        menu.lobby = lobby;
        return lobby;
    }

    private static void BuildWaitingRoom(App app, GameContent content, SampleMainMenu menu, LobbyBrowserUI lobby)
    {
        // Two columns share the panel: 410 + 20 + 434 = 864 of the 868 units between the side
        // paddings. Both are 576 high, which is 620 less the padding of 22 at top and bottom. As
        // the layout does not stretch them, these sizes must be changed together with the panel's.
        var root = Overlay(app, "waiting room", 10, new Vec2(920, 620), out var panel);
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 20, new Padding(26, 26, 22, 22)) { StretchChildren = false };

        var left = panel.Add(new UiElement("room side") { Size = new Vec2(410, 576), LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 10) });
        Title(left, "Custom game");
        // Pairs each caption with a setter that stores the new text in the matching lobby field,
        // so one loop can build all three rows. The values start empty, and the lobby holds the
        // references needed to fill them in.
        foreach (var (label, set) in new (string, Action<UiText>)[]
                 {
                     ("Map", t => lobby.chosenMapText = t),
                     ("Room size", t => lobby.chosenPlayerNumberText = t),
                     ("Bots", t => lobby.enableBotsText = t),
                 })
        {
            var row = Row(left, 30);
            Label(row, label, 130, 18);
            var value = row.Add(new UiText("", label + " value") { FontSize = 20, Size = new Vec2(260, 30), Wrap = false });
            set(value);
        }
        lobby.currentNumberOfPlayersInRoomText = left.Add(new UiText("Players", "players in room") { FontSize = 22, Color = UiTheme.Warm, Size = new Vec2(0, 32) });
        var players = left.Add(new UiScrollView("players") { Size = new Vec2(0, 274) });
        lobby.playerItemHandler = players.Content;
        var buttons = Row(left, 48, 14);
        Button(buttons, "Leave", 150, 46, secondary: true).OnClick.AddListener(lobby.LeaveRoom);
        // Start is stored in the lobby without a listener, while Leave next to it calls the lobby
        // directly.
        lobby.startBTN = Button(buttons, "Start", 246, 46);

        var right = panel.Add(new UiElement("chat side") { Size = new Vec2(434, 576), LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 10) });
        Title(right, "Chat");
        var log = right.Add(new UiScrollView("chat log") { Size = new Vec2(0, 466), StickToBottom = true });
        // The whole chat log is one text that grows with its contents inside the scroll view.
        // AutoHeight is what gives the view something longer than itself to scroll, and
        // StickToBottom on the view keeps the newest end in sight.
        var display = log.Content.Add(new UiText("", "chat text") { FontSize = 18, AutoHeight = true, VerticalAlign = TextVerticalAlign.Top });
        var send = Row(right, 46, 10);
        // Focus stays in the field after a submit, so several messages can be typed in a row. Its
        // width of 318, the gap of 10 and the button's 106 fill the column's 434 exactly.
        var input = send.Add(new UiInputField("Say something...", "chat input") { Size = new Vec2(318, 46), MaxLength = 200, KeepFocusOnSubmit = true });
        var chat = new SceneObject("Chat").AddComponent<ChatSystem>();
        chat.messageDisplay = display;
        chat.inputField = input;
        chat.scroll = log;
        Button(send, "Send", 106, 46).OnClick.AddListener(chat.SendChatMessage);
        // The lobby gets the chat only here, after the display, input and scroll view are set, so
        // it never holds a half-filled one from this method.
        lobby.chatSystem = chat;
        menu.customGameRoomPanel = root;
    }

    // ---- settings -------------------------------------------------------------------------------

    private static void BuildSettings(App app, GameContent content, SampleMainMenu menu)
    {
        // Sort 20 puts settings above the overlays at 10. The columns fill the panel exactly: 400
        // + 24 + 444 = 868 across, which is 920 less the side padding, and 596 down, which is 640
        // less 44.
        var root = Overlay(app, "settings", 20, new Vec2(920, 640), out var panel);
        var screen = new SceneObject("Settings").AddComponent<SettingsScreen>();
        screen.mainMenu = menu;
        screen.panel = root;
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 24, new Padding(26, 26, 22, 22)) { StretchChildren = false };

        var left = panel.Add(new UiElement("general") { Size = new Vec2(400, 596), LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 14) });
        Title(left, "Settings");
        Label(left, "Name", 0, 18);
        // The limit of 20 characters equals that of the name field on the home screen. Keep the
        // two equal, or a name accepted in one place could be too long for the other.
        screen.nameInput = left.Add(new UiInputField("Your name", "settings name") { Size = new Vec2(0, 44), MaxLength = 20 });
        Label(left, "Controls", 0, 18);
        screen.controlSelector = left.Add(new SelectorUI("control mode") { Size = new Vec2(0, 44), loop = true });
        screen.controlSelector.items.Add(new SelectorUI.Item("Keyboard and mouse", 0));
        screen.controlSelector.items.Add(new SelectorUI.Item("On-screen sticks", 1));
        Label(left, "Master volume", 0, 18);
        // Inset so the handle stays inside the column at either end.
        var volumeRow = left.Add(new UiElement("volume row") { Size = new Vec2(0, 24) });
        // Ten key steps of 0.1 cover the range from 0 to 1.
        screen.volumeSlider = volumeRow.Add(new UiSlider("volume") { MinValue = 0, MaxValue = 1, KeyStep = 0.1f });
        screen.volumeSlider.Stretch(14, 14, 2, 2);
        screen.muteToggle = left.Add(new UiToggle("Mute", false, "mute") { Size = new Vec2(0, 36) });
        screen.fullscreenToggle = left.Add(new UiToggle("Fullscreen (F11)", false, "fullscreen") { Size = new Vec2(0, 36) });
        Label(left, "Frame rate", 0, 18);
        screen.frameRateSelector = left.Add(new SelectorUI("frame rate selector") { Size = new Vec2(0, 44) });
        // A rate above 0 is shown as a number, so 60 reads "60 frames/s". Zero or less reads
        // "Follow the display". The item's value is the rate itself, not its position in the list.
        foreach (var fps in PlayerSettings.FrameRates)
            screen.frameRateSelector.items.Add(new SelectorUI.Item(fps > 0 ? fps + " frames/s" : "Follow the display", fps));

        var right = panel.Add(new UiElement("keys") { Size = new Vec2(444, 596), LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 12) });
        Title(right, "Keys");
        // The height fills what the column has left: 40 for the title, 486 here, 46 for the
        // buttons and two gaps of 12 make 596. More actions lengthen the scrolled content, not the
        // panel.
        var keys = right.Add(new UiScrollView("key list") { Size = new Vec2(0, 486) });
        // The scroll view must come with a layout group on its content; without one this line
        // throws.
        keys.Content.LayoutGroup!.Spacing = 4;
        foreach (var (action, label) in PlayerSettings.Actions)
        {
            var row = Row(keys.Content, 32, 10);
            // Label's default height of 36 would exceed the row's 32, so the size is set again.
            Label(row, label, 180, 18, UiTheme.Text).Size = new Vec2(180, 32);
            // The caption starts empty, as the key is not known here, and the name is then set by
            // hand from the action. The settings screen finds the button by action, so each action
            // may appear once: a repeated one would replace the earlier button in keyButtons while
            // both stayed on screen.
            var b = Button(row, "", 230, 32, secondary: true);
            b.Name = "key " + action;
            screen.keyButtons[action] = b;
        }
        var buttons = Row(right, 46, 14, LayoutAlign.End);
        screen.resetKeysButton = Button(buttons, "Default keys", 200, 44, secondary: true);
        screen.doneButton = Button(buttons, "Done", 160, 44);
        menu.settingsPanel = root;
    }

    // ---- loading banner and popup ---------------------------------------------------------------

    private static void BuildLoadingBanner(App app, SampleMainMenu menu)
    {
        // Built without Overlay, so there is no dim sheet, and the box is no raycast target, which
        // lets clicks reach the menu beneath while it shows. Sort 30 keeps it above the settings
        // but below the message popup.
        var root = app.Ui.AddScreen("menu loading", 30);
        var box = root.Add(new UiImage(UiTheme.PanelRaised, "loading box") { CornerRadius = 8, RaycastTarget = false });
        box.Place(UiElement.Anchors.Bottom, new Vec2(0, 40), new Vec2(300, 48));
        box.Add(new UiText("Please wait...", "loading text") { Align = TextAlign.Center, Wrap = false }).Stretch();
        root.Active = false;
        menu.loadingPanel = root;
    }

    private static void BuildPopup(App app, SampleMainMenu menu)
    {
        // Sort 40 is the highest used here, so a message can be read over any open overlay and
        // over the loading banner.
        var root = Overlay(app, "message popup", 40, new Vec2(560, 240), out var panel);
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 16, new Padding(30, 30, 26, 26));
        menu.messagePopupText = panel.Add(new UiText("", "message") { FontSize = 22, Size = new Vec2(0, 110), Align = TextAlign.Center });
        var row = Row(panel, 46, 0, LayoutAlign.Center);
        // OK only hides the popup; the text stays in messagePopupText until it is next
        // overwritten.
        Button(row, "OK", 180, 46).OnClick.AddListener(() => root.Active = false);
        menu.messagePopupObj = root;
    }
}
