using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Turns the device's input into one small snapshot each frame (movement, jump, shoot, aim, scoreboard)
/// that the local character and the HUD read. Keyboard and mouse read the named axes and buttons;
/// mobile reads the two on-screen sticks. A connected gamepad drives the same sticks in either mode:
/// left stick moves and jumps, right stick aims and shoots.
/// </summary>
public sealed class ControlsManager : Component
{
    /// <summary>Button names behind the emote keys, in emote order.</summary>
    public static readonly string[] EmoteButtons = ["Emote1", "Emote2", "Emote3"];
    public const string ScoreboardButton = "Scoreboard";
    public const string MenuButton = "Menu";

    public bool mobileControls;
    public Joystick? moveStick;
    public Joystick? shootStick;
    public float shootingThreshold = 0.5f;
    public bool enableMoveStickJumping;
    public float jumpingYStart = 0.6f;
    public float jumpingThreshold = 0.7f;
    public float horizontal;
    public float vertical;
    public float horizontalRaw;
    public float verticalRaw;
    public bool jump;
    public bool shoot;
    public float aimX;
    public float aimY;
    public bool showScoreboard;

    /// <summary>The on-screen sticks and buttons; hidden in keyboard-and-mouse mode.</summary>
    public UiElement? mobilePanel;

    /// <summary>The aim comes from the aim stick (touch, or a gamepad's right stick) rather than the pointer.</summary>
    public bool aimFromStick => mobileControls || padAim;

    private bool padAim;
    private Vec2 lastPointer;

    /// <summary>On-screen jump button (used when move-stick jumping is off).</summary>
    public void Jump(bool enable) => jump = enable;

    /// <summary>On-screen scoreboard button.</summary>
    public void ShowScoreBoard(bool show) => showScoreboard = show;

    protected override void OnUpdate()
    {
        if (!moveStick.Exists() || !shootStick.Exists()) return;
        var input = App.Input;
        if (mobilePanel != null) mobilePanel.Active = mobileControls;

        FeedFromPad(input);
        var move = moveStick!;
        var aim = shootStick!;

        if (mobileControls || move.IsFedByPad)
        {
            horizontal = move.xValue;
            vertical = move.yValue;
            horizontalRaw = MathF.Sign(move.xValue);
            verticalRaw = MathF.Sign(move.yValue);
            if (mobileControls && enableMoveStickJumping) jump = StickJump(move);
            else if (!mobileControls) jump = StickJump(move) || input.GetButton("Jump") || input.GamepadJump;
        }
        else
        {
            horizontal = input.GetAxis("Horizontal");
            vertical = input.GetAxis("Vertical");
            horizontalRaw = input.GetAxisRaw("Horizontal");
            verticalRaw = input.GetAxisRaw("Vertical");
            jump = input.GetButton("Jump") || (input.GamepadConnected && input.GamepadJump);
        }

        aimX = aim.xValue;
        aimY = aim.yValue;

        if (!mobileControls) showScoreboard = input.GetButton(ScoreboardButton);
    }

    protected override void OnLateUpdate()
    {
        if (!shootStick.Exists()) return;
        var aim = shootStick!;
        bool stickShoot = aim.progress >= shootingThreshold && aim.isHolding;
        var input = App.Input;
        shoot = mobileControls
            ? stickShoot
            : input.GetButton("Fire1") || (aim.IsFedByPad && stickShoot) || (input.GamepadConnected && input.GamepadFire);
    }

    private bool StickJump(Joystick move) => move.yValue >= jumpingYStart && move.progress >= jumpingThreshold;

    /// <summary>A pad fills the sticks; in keyboard mode the pointer takes the aim back as soon as it moves.</summary>
    private void FeedFromPad(InputState input)
    {
        var left = input.GamepadConnected ? input.GamepadLeftStick : Vec2.Zero;
        var right = input.GamepadConnected ? input.GamepadRightStick : Vec2.Zero;
        moveStick!.Feed(left);
        shootStick!.Feed(right);
        moveStick.Refresh();
        shootStick.Refresh();
        if (right != Vec2.Zero) padAim = true;
        else if (input.PointerPosition != lastPointer) padAim = false;
        lastPointer = input.PointerPosition;
    }

    // ---- set-up -------------------------------------------------------------------------------

    /// <summary>
    /// The scene's controls: the manager with both sticks on a screen panel (shown only in mobile mode)
    /// and the content's key bindings on the app's input.
    /// </summary>
    public static ControlsManager Create(App app, ControlsSettings settings, GameContent content)
    {
        ApplyBindings(app.Input, settings.keys, PlayerSettings.Of(app));
        var obj = new SceneObject("ControlsManager");
        var cm = obj.AddComponent<ControlsManager>();
        cm.shootingThreshold = settings.shootingThreshold;
        cm.enableMoveStickJumping = settings.enableMoveStickJumping;
        cm.jumpingYStart = settings.jumpingYStart;
        cm.jumpingThreshold = settings.jumpingThreshold;

        var panel = app.Ui.AddScreen("MobileControls", sortOrder: 5);
        panel.BindTo(obj);
        panel.Active = false;
        cm.mobilePanel = panel;
        cm.moveStick = MakeStick(obj, panel, "MoveStick", settings.moveStick, content, UiElement.Anchors.BottomLeft, new Vec2(170, 170));
        cm.shootStick = MakeStick(obj, panel, "ShootStick", settings.shootStick, content, UiElement.Anchors.BottomRight, new Vec2(-170, 170));
        if (!settings.enableMoveStickJumping)
            AddButton(panel, "JumpButton", content, content.UI.hud.buttonJump, UiElement.Anchors.BottomRight, new Vec2(-90, 330), () => cm.Jump(true), () => cm.Jump(false));
        AddButton(panel, "ScoreboardButton", content, content.UI.hud.buttonScoreboard, UiElement.Anchors.TopRight, new Vec2(-60, -60), () => cm.ShowScoreBoard(true), () => cm.ShowScoreBoard(false));
        return cm;
    }

    private static Joystick MakeStick(SceneObject owner, UiElement panel, string name, JoystickSettings s, GameContent content, Vec2 anchor, Vec2 offset)
    {
        float size = s.restriction * 2.6f;
        var area = panel.Add(new UiImage(name) { Sprite = Sprite(content, s.baseSprite), Color = new ColorRGBA(1, 1, 1, 0.6f) });
        area.Place(anchor, offset, new Vec2(size, size));
        area.Pivot = new Vec2(0.5f, 0.5f);
        var knob = area.Add(new UiImage(name + "Knob") { Sprite = Sprite(content, s.knobSprite), RaycastTarget = false });
        knob.Place(UiElement.Anchors.Center, Vec2.Zero, new Vec2(s.restriction, s.restriction));
        var holder = new SceneObject(name, owner.Transform);
        var stick = holder.AddComponent<Joystick>();
        stick.restriction = s.restriction;
        stick.snapsBack = s.snapsBack;
        stick.touchArea = area;
        stick.stick = knob;
        return stick;
    }

    private static void AddButton(UiElement panel, string name, GameContent content, string sprite, Vec2 anchor, Vec2 offset, Action down, Action up)
    {
        var b = panel.Add(new UiImage(name) { Sprite = Sprite(content, sprite) });
        b.Place(anchor, offset, new Vec2(96, 96));
        b.AddHandler(new PressRelay(down, up));
    }

    private static Sprite? Sprite(GameContent content, string name) => content.Sprites.TryGetValue(name, out var s) ? s : null;

    private sealed class PressRelay(Action down, Action up) : IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEvent e) => down();
        public void OnPointerUp(PointerEvent e) => up();
    }

    /// <summary>Puts the content's keys (or those the player chose instead) behind the named axes and buttons the game reads.</summary>
    public static void ApplyBindings(InputState input, KeyBindings keys, PlayerSettings? player = null)
    {
        InputBinding[] K(string action) => Sources(player?.KeysFor(action, keys) ?? PlayerSettings.Default(action, keys));
        input.BindAxis("Horizontal", K("left"), K("right"));
        input.BindAxis("Vertical", K("down"), K("up"));
        input.BindButton("Jump", K("jump"));
        input.BindButton("Fire1", K("fire1"));
        input.BindButton("Fire2", K("fire2"));
        input.BindButton("Fire3", K("fire3"));
        input.BindButton(ScoreboardButton, K("scoreboard"));
        input.BindButton(MenuButton, K("menu"));
        input.BindButton(EmoteButtons[0], K("emote1"));
        input.BindButton(EmoteButtons[1], K("emote2"));
        input.BindButton(EmoteButtons[2], K("emote3"));
    }

    /// <summary>A content key name as an input source; the names are checked when the content loads.</summary>
    public static InputBinding Source(string name) => name switch
    {
        "MouseLeft" => InputBinding.OfMouse(MouseButton.Left),
        "MouseRight" => InputBinding.OfMouse(MouseButton.Right),
        "MouseMiddle" => InputBinding.OfMouse(MouseButton.Middle),
        "Enter" => InputBinding.OfKey(Key.Return),
        _ => Enum.TryParse<Key>(name, out var k) ? InputBinding.OfKey(k) : default,
    };

    private static InputBinding[] Sources(IReadOnlyList<string> names) => names.Select(Source).ToArray();
}
