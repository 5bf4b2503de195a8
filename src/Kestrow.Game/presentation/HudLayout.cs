/*
 * Builds the whole widget tree of a match in code and stores each part the UIManager later changes
 * in that component's fields. Create makes the manager, configures it, then adds two screens: one
 * for the bars over characters and one for the HUD. Widgets needed in varying numbers (message
 * lines, score rows, countdowns, floating bars, emote items) are handed over as factory delegates
 * that build one on each call. Panels that depend on match state start inactive, and this class
 * only wires buttons to handlers; showing and filling the panels is left to the components.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Builds the match screen's widgets and hands them to the <see cref="UIManager"/>. The canvas is
/// 720 units high and as wide as the window allows (960 at 4:3), so everything is pinned to an edge or
/// the centre and sized to fit the narrowest window side by side.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Gap to the window's border in canvas units. Offsets count right and up from the anchor, so
    /// it is negated for widgets pinned to the top or right and positive for the bottom.
    /// </summary>
    private const float Edge = 14f;
    private static readonly ColorRGBA Gold = new(0.96f, 0.82f, 0.35f, 1f);
    private static readonly ColorRGBA Muted = new(0.75f, 0.79f, 0.86f, 1f);

    /// <summary>
    /// Returns the manager with its widgets in place. The game manager and settings are assigned
    /// before any builder runs, and the main panel must exist before the leaderboard, feed and
    /// weapon builders, which add their widgets to it.
    /// </summary>
    public static UIManager Create(App app, GameManager gm, GameContent content)
    {
        var s = content.UI;
        var obj = new SceneObject("UIManager");
        var ui = obj.AddComponent<UIManager>();
        ui.gm = gm;
        ui.Configure(s, content);
        ui.mainAus = obj.AddComponent<AudioSource>();
        ui.killAus = new SceneObject("Kill sound", obj.Transform).AddComponent<AudioSource>();
        // Read once here. It only picks the positions of the feed and weapon panel, so changing
        // the setting later does not move them; the mobile buttons are built either way.
        bool mobile = gm.useMobileControls;

        // Floating bars get their own screen with a lower sort order than the HUD's 10, which
        // keeps them beneath the HUD panels.
        ui.floatingUIPanel = app.Ui.AddScreen("Floating bars", sortOrder: 3);
        ui.floatingUIPanel.BindTo(obj);
        ui.floatingHPBarPrefab = parent => FloatingBarPrefab(parent, s.floatingBar, content);

        var screen = app.Ui.AddScreen("HUD", sortOrder: 10);
        screen.BindTo(obj);
        ui.screen = screen;

        var root = ui.rootPanel = screen.Add(new UiElement("Root"));
        root.Stretch();
        var hurtLook = SpriteOf(content, s.hud.hurtOverlay);
        // Starts fully transparent, so it is invisible until its colour is changed, and it takes
        // no pointer input although it covers the screen. Softening is skipped when the content
        // has no such sprite, leaving the image without a picture.
        var hurt = ui.hurtOverlay = root.Add(new UiImage("Hurt overlay") { Sprite = hurtLook is null ? null : BackdropPainter.Soften(app, hurtLook, 4), RaycastTarget = false, Color = ColorRGBA.Clear });
        hurt.Stretch();

        // A child of the root and not of the main panel, so it can show while the main panel is
        // still hidden. It is the one panel here with a message that starts visible.
        var waiting = ui.waitingForPlayersPanel = root.Add(HudStyle.Backdrop("Waiting for players"));
        waiting.Place(UiElement.Anchors.Top, new Vec2(0, -96), new Vec2(440, 56));
        waiting.Add(new UiText("Waiting for players...", "Waiting text") { FontSize = 28, Align = TextAlign.Center, Wrap = false }).Stretch(8);

        var main = ui.mainPanel = root.Add(new UiElement("Main panel"));
        main.Stretch();
        // Hides everything below it at once: timer, leaderboard, feed, weapon panel, multikill
        // popup and dead panel. The last two and the weapon panel also have their own switch, so
        // they need both to be on before they appear.
        main.Active = false;

        ui.gameTimerText = HudStyle.Label(main, "Timer", "0:00", 32, UiElement.Anchors.Top, new Vec2(0, -Edge), new Vec2(118, 48));
        // The pivot goes on the text's parent, the box that is actually pinned to the edge. With
        // the pivot at its top centre, the box hangs down from the anchor point.
        ui.gameTimerText.Parent!.Pivot = new Vec2(0.5f, 1f);

        BuildLeaderboard(ui, main, s.leaderboardRows);
        BuildFeed(ui, main, mobile);
        BuildWeaponPanel(ui, main, content, mobile);

        var multi = ui.multikillPopup = main.Add(HudStyle.Backdrop("Multikill popup"));
        multi.Place(UiElement.Anchors.Center, new Vec2(0, 190), new Vec2(420, 60));
        ui.multikillText = multi.Add(new UiText("", "Multikill text") { FontSize = 32, Align = TextAlign.Center, Wrap = false, Color = Gold });
        ui.multikillText.Stretch(8);
        multi.Active = false;

        var dead = ui.deadPanel = main.Add(HudStyle.Backdrop("Dead panel", HudStyle.PanelBacking));
        dead.Place(UiElement.Anchors.Center, new Vec2(0, 40), new Vec2(360, 170));
        dead.Add(new UiText("You died", "Dead title") { FontSize = 34, Align = TextAlign.Center, Wrap = false, Color = new ColorRGBA(0.93f, 0.42f, 0.42f, 1f) })
            .Place(UiElement.Anchors.Top, new Vec2(0, -14), new Vec2(340, 42));
        dead.Add(new UiText("Respawning in", "Respawn caption") { FontSize = 20, Align = TextAlign.Center, Wrap = false, Color = Muted })
            .Place(UiElement.Anchors.Top, new Vec2(0, -60), new Vec2(340, 26));
        ui.respawnTimeText = dead.Add(new UiText("", "Respawn time") { FontSize = 56, Align = TextAlign.Center, Wrap = false, Color = UiTheme.Warm });
        ui.respawnTimeText.Place(UiElement.Anchors.Bottom, new Vec2(0, 12), new Vec2(200, 66));
        dead.Active = false;

        // Returns the text, not the box around it. Code that removes a countdown has to reach the
        // box through the text's parent, or an empty backing stays on screen.
        ui.countdownTextPrefab = parent =>
        {
            // Above the local character's name tag, which the camera keeps near the middle.
            var back = parent.Add(HudStyle.Backdrop("Countdown"));
            back.Place(UiElement.Anchors.Center, new Vec2(0, 180), new Vec2(300, 120));
            var t = back.Add(new UiText("", "Countdown text") { FontSize = 88, Align = TextAlign.Center, Wrap = false, Color = UiTheme.Warm });
            t.Stretch(4);
            return t;
        };

        // These four attach to the screen itself, so the scoreboard, result, menu and touch
        // buttons do not depend on the main panel being active.
        BuildScoreboard(ui, screen, s);
        BuildGameOver(ui, screen);
        BuildMenu(ui, screen);
        BuildMobile(ui, screen, content, gm);
        return ui;
    }

    // ---- pieces -------------------------------------------------------------------------------

    private static void BuildLeaderboard(UIManager ui, UiElement main, int rows)
    {
        // With no rows configured there is no board and nothing is added to leaderboardItems, so
        // code filling the board must go by that list's count.
        if (rows <= 0) return;
        const float rowH = 28;
        var board = main.Add(HudStyle.Backdrop("Leaderboard"));
        // The extra 12 leaves 6 above the first row and 6 below the last: 5 rows give a height of
        // 152, with rows starting at -6, -34, -62, -90 and -118.
        board.Place(UiElement.Anchors.TopLeft, new Vec2(Edge, -Edge), new Vec2(240, 12 + rows * rowH));
        for (int i = 0; i < rows; i++)
        {
            float y = -6 - i * rowH;
            board.Add(new UiText(HudNumbers.Of(i + 1) + ".", "Rank " + (i + 1)) { FontSize = 18, Wrap = false, Color = Muted })
                .Place(UiElement.Anchors.TopLeft, new Vec2(10, y), new Vec2(26, rowH));
            // Rich text is off for participant names, here and in the other widgets that show
            // them, so markup characters in a name appear as typed and cannot restyle the line.
            var name = board.Add(new UiText("---", "Leader name " + (i + 1)) { FontSize = 19, Wrap = false, RichText = false });
            name.Place(UiElement.Anchors.TopLeft, new Vec2(38, y), new Vec2(150, rowH));
            var score = board.Add(new UiText("0", "Leader score " + (i + 1)) { FontSize = 19, Wrap = false, Align = TextAlign.Right, Color = Gold });
            score.Place(UiElement.Anchors.TopRight, new Vec2(-10, y), new Vec2(48, rowH));
            // Added from the top row down, so index 0 is rank 1; the printed rank numbers never
            // change, only the names and scores beside them.
            ui.leaderboardItems.Add(new LeaderboardItem { playerName = name, score = score });
        }
    }

    private static void BuildFeed(UIManager ui, UiElement main, bool mobile)
    {
        var feed = ui.messagePanel = main.Add(new UiElement("Message panel"));
        // On a phone the menu and scoreboard buttons take the top-right corner.
        feed.Place(UiElement.Anchors.TopRight, new Vec2(-Edge, mobile ? -166 : -Edge), new Vec2(380, 260));
        // Lines keep their own size and line up on the right. At 30 high with gaps of 4, seven
        // lines take 234 of the panel's 260 units and an eighth would need 268.
        feed.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 4) { StretchChildren = false, CrossAlign = LayoutAlign.End };
        ui.messageTextPrefab = parent =>
        {
            var back = parent.Add(HudStyle.Backdrop("Message line"));
            back.Size = new Vec2(380, 30);
            var t = back.Add(new UiText("", "Message text") { FontSize = 19, Align = TextAlign.Right, Wrap = false, RichText = false });
            t.Stretch(10, 10, 0, 0);
            return t;
        };
    }

    private static void BuildWeaponPanel(UIManager ui, UiElement main, GameContent content, bool mobile)
    {
        var panel = ui.weaponHudPanel = main.Add(HudStyle.Backdrop("Weapon panel"));
        // Bottom centre on desktop; on a phone the sticks own the bottom, so it sits under the timer.
        if (mobile) panel.Place(UiElement.Anchors.Top, new Vec2(0, -74), new Vec2(250, 58));
        else panel.Place(UiElement.Anchors.Bottom, new Vec2(0, Edge), new Vec2(250, 58));
        // Icon and ammo text both pivot on their left edge, so their offsets are left edges: the
        // icon covers 12 to 84 and the ammo starts at 92, a gap of 8. Widening the icon means
        // moving the text too.
        ui.weaponIconImage = panel.Add(new UiImage("Weapon icon") { PreserveAspect = true, RaycastTarget = false });
        ui.weaponIconImage.Place(UiElement.Anchors.Left, new Vec2(12, 0), new Vec2(72, 40));
        ui.weaponIconImage.Pivot = new Vec2(0f, 0.5f);
        ui.weaponAmmoText = panel.Add(new UiText("0", "Ammo") { FontSize = 28, Wrap = false });
        ui.weaponAmmoText.Place(UiElement.Anchors.Left, new Vec2(92, 0), new Vec2(70, 40));
        ui.weaponAmmoText.Pivot = new Vec2(0f, 0.5f);
        var nade = panel.Add(new UiImage("Grenade icon") { Sprite = SpriteOf(content, content.UI.hud.grenadeIcon), PreserveAspect = true, RaycastTarget = false });
        nade.Place(UiElement.Anchors.Right, new Vec2(-52, 0), new Vec2(30, 30));
        ui.grenadeCountText = panel.Add(new UiText("0", "Grenades") { FontSize = 26, Wrap = false });
        ui.grenadeCountText.Place(UiElement.Anchors.Right, new Vec2(-10, 0), new Vec2(34, 40));
        panel.Active = false;
    }

    private static void BuildScoreboard(UIManager ui, UiElement screen, UISettings s)
    {
        var board = ui.scoreboardObj = screen.Add(HudStyle.Backdrop("Scoreboard", HudStyle.PanelBacking));
        board.Place(UiElement.Anchors.Top, new Vec2(0, -124), new Vec2(560, 100));
        board.Pivot = new Vec2(0.5f, 1f);
        // The height of 100 given above is only a starting value, because the board fits its
        // content. Its pivot is at the top, so added rows extend it downwards and the top edge
        // stays put.
        board.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 2, new Padding(14, 14, 10, 12)) { FitContent = true };
        var header = board.Add(new UiElement("Scoreboard header") { Size = new Vec2(0, 32) });
        Columns(header, "Player", "K", "D", "Score", Muted);
        var rows = ui.scoreboardContent = board.Add(new UiElement("Scoreboard rows"));
        // Fits its content as well, so each new row enlarges this container and, through it, the
        // board. Keeping rows apart from the header lets them be replaced without touching the
        // header.
        rows.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 2) { FitContent = true };
        // Builds one row per call. The text fields and colours are set before Init so that it
        // finds a complete row, and the local player is looked up at that moment, not when the HUD
        // is built.
        ui.scoreboardItem = (parent, player) =>
        {
            var row = parent.Add(new ScoreboardItem { Size = new Vec2(0, 32), Color = new ColorRGBA(1, 1, 1, 0.06f), CornerRadius = 4, you = s.you, others = s.others });
            var (name, k, d, score) = Columns(row, "", "0", "0", "0", UiTheme.Text);
            row.nameText = name;
            row.killsText = k;
            row.deathsText = d;
            row.scoreText = score;
            score.Color = Gold;
            row.Init(player, Network.Of(App.Current).LocalPlayer);
            return row;
        };
        board.Active = false;
    }

    /// <summary>
    /// Lays out the four cells for the header and for every row, so captions and values share the
    /// same positions. Callers unpack the result by position: name, kills, deaths, score.
    /// </summary>
    private static (UiText name, UiText k, UiText d, UiText score) Columns(UiElement row, string name, string k, string d, string score, ColorRGBA color)
    {
        UiText Col(string text, string what, Vec2 anchor, float x, float w, TextAlign align)
        {
            var t = row.Add(new UiText(text, what) { FontSize = 20, Wrap = false, Align = align, Color = color, RichText = false });
            t.Place(anchor, new Vec2(x, 0), new Vec2(w, 30));
            // Takes the horizontal pivot from the anchor, 0 on the left and 1 on the right, so x
            // is the distance from that side to the cell's nearest edge. Score, at -10 and 90
            // wide, spans 100 to 10 units from the right; deaths spans 190 to 130.
            t.Pivot = new Vec2(anchor.X, 0.5f);
            return t;
        }
        return (Col(name, "Name", UiElement.Anchors.Left, 10, 300, TextAlign.Left),
                Col(k, "Kills", UiElement.Anchors.Right, -196, 60, TextAlign.Center),
                Col(d, "Deaths", UiElement.Anchors.Right, -130, 60, TextAlign.Center),
                Col(score, "Score", UiElement.Anchors.Right, -10, 90, TextAlign.Right));
    }

    /// <summary>
    /// The panel is built once and stays hidden until the match ends. The winner's text starts
    /// empty, and the line beneath is a separate element so that it can be changed or hidden
    /// without affecting the name.
    /// </summary>
    private static void BuildGameOver(UIManager ui, UiElement screen)
    {
        var panel = ui.gameOverPanel = screen.Add(HudStyle.Backdrop("Game over", HudStyle.PanelBacking));
        panel.Place(UiElement.Anchors.Top, new Vec2(0, -24), new Vec2(560, 214));
        panel.Pivot = new Vec2(0.5f, 1f);
        panel.Add(new UiText("Match over", "Game over title") { FontSize = 22, Align = TextAlign.Center, Wrap = false, Color = Muted })
             .Place(UiElement.Anchors.Top, new Vec2(0, -10), new Vec2(520, 28));
        ui.winningPlayerText = panel.Add(new UiText("", "Winner") { FontSize = 46, Align = TextAlign.Center, Wrap = false, Color = Gold, RichText = false });
        ui.winningPlayerText.Place(UiElement.Anchors.Top, new Vec2(0, -38), new Vec2(520, 56));
        var sub = ui.subTextObject = panel.Add(new UiText("wins the match!", "Winner subtext") { FontSize = 22, Align = TextAlign.Center, Wrap = false });
        sub.Place(UiElement.Anchors.Top, new Vec2(0, -96), new Vec2(520, 28));
        var back = ui.returnToMenuButton = panel.Add(new UiButton("Return to menu", "Return to menu"));
        back.Place(UiElement.Anchors.Bottom, new Vec2(0, 14), new Vec2(260, 46));
        back.OnClick.AddListener(ui.ReturnToMenu);
        // Only a caption: no key handling is attached here, so it must be kept in step with the
        // code that reads those keys.
        panel.Add(new UiText("Enter or Esc", "Return hint") { FontSize = 15, Align = TextAlign.Right, Wrap = false, Color = Muted })
             .Place(UiElement.Anchors.BottomRight, new Vec2(-12, 26), new Vec2(110, 22));
        panel.Active = false;
    }

    private static void BuildMenu(UIManager ui, UiElement screen)
    {
        // A dark image at 72% opacity over the whole screen, with the match still faintly visible
        // behind it. The box is its child, so switching this one element shows or hides the entire
        // menu.
        var menu = ui.menuPanel = screen.Add(new UiImage(new ColorRGBA(0.01f, 0.02f, 0.04f, 0.72f), "Menu panel"));
        menu.Stretch();
        var box = menu.Add(HudStyle.Backdrop("Menu box", HudStyle.RaisedBacking));
        box.Place(UiElement.Anchors.Center, Vec2.Zero, new Vec2(340, 230));
        box.Add(new UiText("Paused", "Menu title") { FontSize = 34, Align = TextAlign.Center, Wrap = false })
           .Place(UiElement.Anchors.Top, new Vec2(0, -16), new Vec2(300, 44));
        var resume = box.Add(new UiButton("Resume", "Resume"));
        resume.Place(UiElement.Anchors.Center, new Vec2(0, -6), new Vec2(260, 46));
        // Closes the menu through the same ShowMenu method that the touch menu button opens it
        // with, so both directions share one path.
        resume.OnClick.AddListener(() => ui.ShowMenu(false));
        var quit = box.Add(new UiButton("Quit match", "Quit match"));
        quit.Place(UiElement.Anchors.Bottom, new Vec2(0, 22), new Vec2(260, 46));
        quit.SetColors(UiTheme.Cool, new ColorRGBA(0.45f, 0.85f, 0.93f, 1f), UiTheme.CoolDim, UiTheme.TextOnAccent);
        quit.OnClick.AddListener(ui.QuitMatch);
        menu.Active = false;
    }

    /// <summary>
    /// Builds the touch buttons and the emote picker on every platform and leaves the panel
    /// inactive. The picker component lives on its own object under the UIManager, while the
    /// widgets it controls sit in this panel.
    /// </summary>
    private static void BuildMobile(UIManager ui, UiElement screen, GameContent content, GameManager gm)
    {
        var hud = content.UI.hud;
        var panel = ui.mobileControlsPanel = screen.Add(new UiElement("Mobile buttons"));
        panel.Stretch();
        // Thumb reach: the action buttons ring the aim stick; the menu and emote buttons sit in the top corners.
        Button(panel, "Melee button", SpriteOf(content, hud.buttonMelee), UiElement.Anchors.BottomRight, new Vec2(-330, 70), 88, ui.MeleeAttack);
        Button(panel, "Grenade button", SpriteOf(content, hud.buttonGrenade), UiElement.Anchors.BottomRight, new Vec2(-300, 180), 80, ui.ThrowGrenade);
        Button(panel, "Menu button", SpriteOf(content, hud.buttonMenu), UiElement.Anchors.TopRight, new Vec2(-170, -52), 72, () => ui.ShowMenu(true));
        // Keeps a null entry for a missing sprite instead of dropping it, so positions match the
        // emotes list that EmotePopup builds from the same names, and an index means the same
        // emote in both.
        var emotes = content.UI.emotePopup.emotes.Select(n => SpriteOf(content, n)).ToList();
        var picker = new SceneObject("Emote picker", ui.Object.Transform).AddComponent<SampleEmoteMobileMenu>();
        picker.emotes = emotes;
        picker.gm = gm;
        var list = picker.list = panel.Add(HudStyle.Backdrop("Emote list", HudStyle.PanelBacking));
        // Each emote gets 76 units, 72 for the button and 4 for the gap, plus 6 of inset on both
        // sides: four emotes give 316. An empty list still gets the width of one item.
        list.Place(UiElement.Anchors.BottomLeft, new Vec2(330, 170), new Vec2(76 * Math.Max(1, emotes.Count) + 12, 88));
        list.Pivot = new Vec2(0f, 0f);
        picker.content = list.Add(new UiElement("Emote items"));
        picker.content.Stretch(6);
        picker.content.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 4) { StretchChildren = true };
        // Builds one picker entry, with its click bound to that item's Select. The id is used only
        // in the button's name and the picture has no sprite yet, so the caller has to supply what
        // the entry stands for.
        picker.templateEmoteItem = (parent, id) =>
        {
            var item = new SampleEmoteMobileItem();
            var b = parent.Add(new UiButton("", "Emote " + id) { Size = new Vec2(72, 76), Color = new ColorRGBA(1, 1, 1, 0.08f) });
            b.SetColors(new ColorRGBA(1, 1, 1, 0.08f), new ColorRGBA(1, 1, 1, 0.2f), new ColorRGBA(1, 1, 1, 0.3f), UiTheme.Text);
            item.spriteImage = b.Add(new UiImage("Emote picture") { PreserveAspect = true, RaycastTarget = false });
            item.spriteImage.Stretch(8);
            item.menu = picker;
            b.OnClick.AddListener(item.Select);
            return item;
        };
        // Comes after the picker because its click handler is the picker's own ToggleMenu.
        Button(panel, "Emote button", SpriteOf(content, hud.buttonEmote), UiElement.Anchors.BottomLeft, new Vec2(340, 90), 80, picker.ToggleMenu);
        panel.Active = false;
    }

    /// <summary>
    /// Makes a square picture button without a caption. The tints are white or near white, so the
    /// sprite keeps its own colours and only dims slightly in the other button states.
    /// </summary>
    private static UiImage Button(UiElement panel, string name, Sprite? sprite, Vec2 anchor, Vec2 offset, float size, Action click)
    {
        var b = panel.Add(new UiButton("", name) { Sprite = sprite, Size = new Vec2(size, size) });
        b.SetColors(ColorRGBA.White, new ColorRGBA(1, 1, 1, 0.85f), new ColorRGBA(0.8f, 0.8f, 0.8f, 1f), UiTheme.Text);
        b.Place(anchor, offset, new Vec2(size, size));
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// Builds a bar without an owner or game manager. The caller must set both before the component
    /// starts: OnStart reads them for name, colour and health visibility, and OnUpdate destroys a
    /// bar whose owner does not exist.
    /// </summary>
    private static FloatingBar FloatingBarPrefab(UiElement parent, FloatingBarSettings s, GameContent content)
    {
        var obj = new SceneObject("FloatingBar");
        var bar = obj.AddComponent<FloatingBar>();
        bar.yOffset = s.yOffset;
        bar.nameTextColorOwner = s.nameTextColorOwner;
        var root = bar.root = parent.Add(new UiElement("Floating bar") { Size = new Vec2(120, 46) });
        // The pivot at the bottom centre puts the bar above the point it follows. FloatingBar's
        // OnLateUpdate relies on this when it keeps that point at least one bar height down the
        // window.
        root.Pivot = new Vec2(0.5f, 0f);
        root.BindTo(obj);

        var nameBack = root.Add(HudStyle.Backdrop("Name backing"));
        nameBack.Place(UiElement.Anchors.Top, Vec2.Zero, new Vec2(120, 22));
        nameBack.Pivot = new Vec2(0.5f, 1f);
        bar.colorMark = nameBack.Add(new UiImage(ColorRGBA.White, "Colour mark") { RaycastTarget = false, CornerRadius = 2 });
        // The mark covers 4 to 9 units from the left, and the name's inset of 10 keeps the text
        // clear of it. It stays white until OnStart applies the participant's colour.
        bar.colorMark.Place(UiElement.Anchors.Left, new Vec2(4, 0), new Vec2(5, 14));
        bar.colorMark.Pivot = new Vec2(0f, 0.5f);
        bar.playerNameText = nameBack.Add(new UiText("", "Name") { FontSize = 15, Align = TextAlign.Center, Wrap = false, RichText = false });
        bar.playerNameText.Stretch(10, 4, 0, 0);

        // FloatingBar destroys this frame for other players' characters unless enemy health is
        // shown; the fill is its child and goes with it. Stacked from the top, the name takes 0 to
        // 22, health 25 to 35 and fire readiness 38 to 43, within the root's 46.
        var hp = bar.hpBarObj = root.Add(new UiImage("HP frame") { Sprite = SpriteOf(content, s.frame), RaycastTarget = false });
        hp.Place(UiElement.Anchors.Top, new Vec2(0, -25), new Vec2(84, 10));
        hp.Pivot = new Vec2(0.5f, 1f);
        bar.fill = hp.Add(new UiImage("HP fill") { Sprite = SpriteOf(content, s.fill), Fill = FillMethod.Horizontal, RaycastTarget = false });
        bar.fill.Stretch(1);

        // A display only, with no handle or input. Its range of 0 to 1 matches the weapon's curFR,
        // which FloatingBar copies in each frame, and it shows only for the local player's loaded
        // weapon while that value is below 1.
        var fire = bar.rateOfFireIndicator = root.Add(new UiSlider("Fire readiness") { RaycastTarget = false, Interactable = false, ShowHandle = false, MinValue = 0, MaxValue = 1, FillColor = UiTheme.Warm });
        fire.Place(UiElement.Anchors.Top, new Vec2(0, -38), new Vec2(84, 5));
        fire.Pivot = new Vec2(0.5f, 1f);
        fire.Active = false;
        return bar;
    }

    /// <summary>
    /// Gives null for a name the content lacks, so the widget is still built, just without a
    /// picture.
    /// </summary>
    private static Sprite? SpriteOf(GameContent content, string name) => content.Sprites.TryGetValue(name, out var s) ? s : null;
}
