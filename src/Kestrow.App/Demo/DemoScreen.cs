/*
 * Registers a scene whose builder first makes the world (camera, ridges, ground, runner) and then
 * the interface over it. The DemoDirector made with the world joins the two halves: BuildUi hands
 * it the gauges to animate and keeps the search count on it. Sprites come from DemoArt, so no
 * content is loaded. The stress flag adds a swarm of bouncing sprites and a grid of buttons on top
 * of the same screen.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.App.Demo;

/// <summary>
/// The `--stress` run's screen: every stock widget over a small world seen through a camera, so the
/// toolkit can be looked at, clicked and timed without the game's content.
/// </summary>
public static class DemoScreen
{
    public const string SceneName = "Demo";

    /// <summary>
    /// Registration comes first because LoadScene finds the builder by name. Launcher calls this
    /// inside app.Enter(), with the backend already open.
    /// </summary>
    public static void Install(Engine.App app, LaunchOptions options)
    {
        app.Scenes.Register(SceneName, scene => Build(app, options.Stress));
        app.Scenes.LoadScene(SceneName);
    }

    /// <summary>
    /// The world must be built first, since BuildUi needs the director it returns.
    /// </summary>
    private static void Build(Engine.App app, bool stress)
    {
        var director = BuildWorld(app, stress);
        BuildUi(app, director, stress);
    }

    private static DemoDirector BuildWorld(Engine.App app, bool stress)
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = UiTheme.Background;

        // Sorting orders stack the picture from back to front: far ridge -30, near ridge -20,
        // ground -10, swarm 1, runner 5. A ridge is 256 pixels at 8 per unit, so 32 units wide.
        Layer("far ridge", DemoArt.Ridge("ridge.far", 256, 48, UiTheme.Panel, 3, 1.0f), new Vector3(0, -2.5f, 0), 0.8f, -30);
        Layer("near ridge", DemoArt.Ridge("ridge.near", 256, 40, UiTheme.PanelRaised.WithAlpha(1f) * new ColorRGBA(0.8f, 0.85f, 0.95f, 1f), 9, 0.8f), new Vector3(0, -3.2f, 0), 0.45f, -20);

        var ground = DemoArt.Ground();
        // 41 tiles, each 16 pixels at 16 per unit and so one unit wide, lie edge to edge and share
        // one sprite. They reach 20 units either side of the origin, while the director moves the
        // camera by at most 3.
        for (int i = -20; i <= 20; i++)
        {
            var tile = new SceneObject("ground");
            tile.Transform.Position = new Vector3(i, -3.5f, 0);
            tile.AddComponent<SpriteRenderer>().Sprite = ground;
            tile.GetComponent<SpriteRenderer>()!.SortingOrder = -10;
        }

        var runner = new SceneObject("runner");
        runner.Transform.Position = new Vector3(0, -3.5f, 0);
        // The runner picture is 12 by 16 pixels at 16 per unit, so this makes it 1.5 units wide
        // and 2 tall. The director rewrites the position each update but leaves the scale alone.
        runner.Transform.LocalScale = new Vector3(2, 2, 1);
        var sr = runner.AddComponent<SpriteRenderer>();
        sr.Sprite = DemoArt.Runner();
        sr.SortingOrder = 5;

        var director = new SceneObject("demo").AddComponent<DemoDirector>();
        director.Runner = runner;
        director.Camera = cam;
        if (stress) SpawnSwarm(app, 500);
        return director;
    }

    private static void Layer(string name, Sprite sprite, Vector3 at, float factor, int order)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        o.AddComponent<ParallaxLayer>().Factor = factor;
    }

    private static void SpawnSwarm(Engine.App app, int count)
    {
        // The swarm shares three sprites, dealt out in turn by i % 3, instead of building a
        // picture for each object.
        var dots = new[] { DemoArt.Dot("dot.warm", 8, UiTheme.Warm), DemoArt.Dot("dot.cool", 8, UiTheme.Cool), DemoArt.Runner() };
        // The fixed seed repeats the same places and speeds, which keeps runs comparable when
        // timing them.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("swarm");
            // Starts within 8 units across and 4 up or down, inside the 9 by 4.5 limits where
            // Bouncer turns objects round.
            o.Transform.Position = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 8 - 4, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = dots[i % dots.Length];
            r.SortingOrder = 1;
            var b = o.AddComponent<Bouncer>();
            b.Velocity = new Vector2(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
            b.Spin = rng.NextSingle() * 180 - 90;
        }
    }

    /// <summary>
    /// Widgets are created before the listeners that write to them, and the gauges are handed to
    /// the director at the end. Children are placed relative to the element they are added to.
    /// </summary>
    private static void BuildUi(Engine.App app, DemoDirector director, bool stress)
    {
        var ui = app.Ui;
        var screen = ui.AddScreen("demo");

        // Left column: the menu-like panel.
        var panel = screen.Add(new UiImage(UiTheme.Panel.WithAlpha(0.94f), "menu panel") { CornerRadius = 10 });
        // The anchors span the parent's full height, so the -48 in Size is taken off that height:
        // a parent 720 high gives a panel of 672, with 24 free above and below.
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 0.5f);
        panel.AnchoredPosition = new Vector2(24, 0);
        panel.Size = new Vector2(420, -48);
        // The panel's children are stacked in the order they are added. They give a height only
        // and leave their width at 0 for the layout.
        panel.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 12, new Padding(28, 28, 26, 26));

        panel.Add(new UiText("KESTROW", "title") { FontSize = 52, Color = UiTheme.Warm, Size = new Vector2(0, 60), Wrap = false });
        panel.Add(new UiText("Interface toolkit: everything here can be clicked.", "subtitle") { FontSize = 18, Color = UiTheme.TextMuted, AutoHeight = true });
        panel.Add(new UiElement("gap") { Size = new Vector2(0, 4) });

        panel.Add(new UiText("Player name", "name label") { FontSize = 16, Color = UiTheme.TextMuted, Size = new Vector2(0, 18) });
        var name = panel.Add(new UiInputField("Type a name and press Return") { MaxLength = 16, Size = new Vector2(0, 46) });

        var find = panel.Add(new UiButton("Find match") { Size = new Vector2(0, 50) });
        var custom = panel.Add(new UiButton("Custom game") { Size = new Vector2(0, 50) });
        custom.SetColors(UiTheme.Cool, new ColorRGBA(0.45f, 0.85f, 0.93f, 1f), UiTheme.CoolDim, UiTheme.TextOnAccent);
        var locked = panel.Add(new UiButton("Ranked (locked)") { Size = new Vector2(0, 50), Interactable = false });

        // The starting state is read from the app, so any target other than 60 shows as off.
        var fps = panel.Add(new UiToggle("Target 60 frames a second", app.Time.TargetFrameRate == 60) { Size = new Vector2(0, 36) });

        var volumeLabel = panel.Add(new UiText("Volume 80%", "volume label") { FontSize = 16, Color = UiTheme.TextMuted, Size = new Vector2(0, 20) });
        var volume = panel.Add(new UiSlider("volume") { Size = new Vector2(0, 14), Value = 0.8f });
        // The slider's listener is added further down and does not see this starting value, so the
        // volume is set by hand to match.
        app.Audio.MasterVolume = volume.Value;

        var status = panel.Add(new UiText("Status: <color=#4CC2D8>ready</color>", "status") { FontSize = 18, AutoHeight = true });

        // The status text understands colour tags, so the typed name is escaped to show as plain
        // text. An empty name gets the warning instead.
        name.OnSubmit.AddListener(s => status.Text = s.Length == 0
            ? "Status: <color=#F2A541>a name is needed</color>"
            : $"Status: hello, <color=#F2A541>{RichText.Escape(s)}</color>");
        find.OnClick.AddListener(() =>
        {
            director.Searches++;
            status.Text = $"Status: <color=#4CC2D8>searching</color> (click {director.Searches})";
        });
        custom.OnClick.AddListener(() => status.Text = "Status: <color=#F2A541>custom games</color> open in the list on the right");
        locked.OnClick.AddListener(() => status.Text = "never shown: the button is disabled");
        fps.OnValueChanged.AddListener(on =>
        {
            app.Time.TargetFrameRate = on ? 60 : 30;
            status.Text = $"Status: target frame rate <color=#4CC2D8>{app.Time.TargetFrameRate}</color>";
        });
        volume.OnValueChanged.AddListener(v =>
        {
            app.Audio.MasterVolume = v;
            volumeLabel.Text = $"Volume {MathF.Round(v * 100)}%";
        });

        // Right column: a HUD card over a scrolling list.
        var card = screen.Add(new UiImage(UiTheme.Panel.WithAlpha(0.94f), "hud card") { CornerRadius = 10 });
        // Takes up the strip from 24 to 174 below the top edge; the height of the games panel
        // below depends on these numbers.
        card.Place(UiElement.Anchors.TopRight, new Vector2(-24, -24), new Vector2(360, 150));
        var hpLabel = card.Add(new UiText("Health", "hp label") { FontSize = 16, Color = UiTheme.TextMuted });
        hpLabel.Place(UiElement.Anchors.TopLeft, new Vector2(20, -16), new Vector2(200, 20));
        // A slider used as a gauge: no handle and no input, only the values the director sets.
        var hp = card.Add(new UiSlider("health") { Interactable = false, ShowHandle = false, FillColor = UiTheme.Warm });
        hp.Place(UiElement.Anchors.TopLeft, new Vector2(20, -44), new Vector2(240, 16));
        var timer = card.Add(new UiText("2:00", "timer") { FontSize = 40, Align = TextAlign.Left });
        timer.Place(UiElement.Anchors.BottomLeft, new Vector2(20, 18), new Vector2(200, 56));
        var cooldownBack = card.Add(new UiImage(UiTheme.PanelRaised, "cooldown back") { Fill = FillMethod.Radial });
        cooldownBack.Place(UiElement.Anchors.Right, new Vector2(-24, -8), new Vector2(64, 64));
        var cooldown = cooldownBack.Add(new UiImage(UiTheme.Cool, "cooldown") { Fill = FillMethod.Radial });
        cooldown.Stretch(6);
        var ammo = card.Add(new UiText("<color=#F2A541>12</color> / 30", "ammo") { FontSize = 20, Align = TextAlign.Right, Wrap = false });
        ammo.Place(UiElement.Anchors.TopRight, new Vector2(-20, -16), new Vector2(120, 24));

        var games = screen.Add(new UiImage(UiTheme.Panel.WithAlpha(0.94f), "games panel") { CornerRadius = 10 });
        games.AnchorMin = new Vector2(1, 0);
        games.AnchorMax = new Vector2(1, 1);
        games.Pivot = new Vector2(1, 0);
        games.AnchoredPosition = new Vector2(-24, 24);
        // The height is the parent's less 222. With a parent 720 high that is 498, and starting 24
        // above the bottom the panel ends 198 below the top, 24 under the card.
        games.Size = new Vector2(360, -222);
        games.Add(new UiText("Open games", "list title") { FontSize = 20 })
             .Place(UiElement.Anchors.TopLeft, new Vector2(18, -12), new Vector2(300, 28));
        var list = games.Add(new UiScrollView("room list") { Color = ColorRGBA.Clear });
        // The 48 keeps the list clear of the title, which ends 40 below the panel's top.
        list.Stretch(0, 0, 48, 8);
        list.Content.LayoutGroup!.Padding = new Padding(12, 12, 2, 8);
        list.Content.LayoutGroup!.Spacing = 8;
        string[] maps = { "Courtyard", "Foundry", "Spire" };
        for (int i = 0; i < 14; i++)
        {
            var row = list.Content.Add(new UiImage(UiTheme.PanelRaised, $"room {i}") { CornerRadius = 6, Size = new Vector2(0, 56) });
            // Multiplication and remainder come before the addition, so the counts run 1, 6, 5, 4,
            // 3, 2 and repeat. Rooms with index 1, 7 and 13 are full.
            int players = 1 + i * 5 % 6;
            var full = players >= 6;
            row.Add(new UiText($"{new[] { "Wren", "Moth", "Rook", "Quill", "Tansy", "Cinder", "Gust" }[i % 7]}'s game", "room name") { FontSize = 18, Wrap = false })
               .Place(UiElement.Anchors.TopLeft, new Vector2(14, -6), new Vector2(200, 24));
            row.Add(new UiText($"{maps[i % 3]}  <color={(full ? "#8C99AE" : "#4CC2D8")}>{players}/6</color>", "room info") { FontSize = 15, Color = UiTheme.TextMuted, Wrap = false })
               .Place(UiElement.Anchors.BottomLeft, new Vector2(14, 6), new Vector2(200, 22));
            var join = row.Add(new UiButton(full ? "Full" : "Join") { Interactable = !full });
            join.Label.FontSize = 17;
            join.Place(UiElement.Anchors.Right, new Vector2(-10, 0), new Vector2(76, 36));
            // A for loop has one variable for all its passes, so the listener needs its own copy;
            // using i directly would make each button report room 15.
            int room = i;
            join.OnClick.AddListener(() => status.Text = $"Status: joining <color=#F2A541>room {room + 1}</color>");
        }

        // From here on the director overwrites the starting values given above, such as "2:00" and
        // 12, on its updates.
        director.Health = hp;
        director.Cooldown = cooldown;
        director.Timer = timer;
        director.Ammo = ammo;
        if (stress) AddWidgetGrid(screen, 100);
    }

    /// <summary>A grid of small buttons in the middle, for measuring the cost of many widgets.</summary>
    private static void AddWidgetGrid(UiElement screen, int count)
    {
        var grid = screen.Add(new UiImage(UiTheme.Panel.WithAlpha(0.85f), "widget grid") { CornerRadius = 8 });
        grid.Place(UiElement.Anchors.Bottom, new Vector2(0, 24), new Vector2(420, 0));
        // FitContent takes the height from the rows, which is why Size gives 0. A hundred buttons
        // make ten rows: 10 * 28 + 9 * 4 + 16 of padding = 332. A row needs 10 * 36 + 9 * 4 = 396,
        // which fits the 404 left inside the padding.
        grid.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 4, Padding.All(8)) { FitContent = true };
        UiElement? row = null;
        for (int i = 0; i < count; i++)
        {
            // True for i = 0, so a row exists before the first button is added.
            if (i % 10 == 0)
            {
                row = grid.Add(new UiElement("row") { Size = new Vector2(0, 28) });
                row.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 4);
            }
            var b = row!.Add(new UiButton((i + 1).ToString()) { Size = new Vector2(36, 28), CornerRadius = 4 });
            b.Label.FontSize = 14;
            if (i % 3 == 1) b.SetColors(UiTheme.Cool, new ColorRGBA(0.45f, 0.85f, 0.93f, 1f), UiTheme.CoolDim, UiTheme.TextOnAccent);
        }
    }
}
