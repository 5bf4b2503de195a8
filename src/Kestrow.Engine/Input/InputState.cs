using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// The input of one app for this frame. The backend (or a test) sets raw state before the frame;
/// <see cref="BeginFrame"/> derives pressed/released edges and the smoothed named axes.
/// Positions are in screen pixels with y down, as windows report them.
/// </summary>
public sealed class InputState
{
    /// <summary>Smoothed axes move towards the raw value at this many units per second.</summary>
    public const float AxisSensitivity = 3f;
    /// <summary>And return to 0 at this rate when no key is held.</summary>
    public const float AxisGravity = 3f;

    private readonly HashSet<Key> down = new(), wasDown = new();
    private readonly bool[] mouseDown = new bool[3], mouseWasDown = new bool[3];
    // Presses the device saw since the last frame, and those counted as held in this frame. A press that
    // was released before the frame began still reads as held for one frame, so nobody misses it.
    private readonly HashSet<Key> pendingTaps = new(), taps = new();
    private readonly bool[] pendingMouseTaps = new bool[3], mouseTaps = new bool[3];
    private readonly Dictionary<string, List<InputBinding>> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (List<InputBinding> neg, List<InputBinding> pos)> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> buttonNow = new(StringComparer.Ordinal), buttonBefore = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();

    public InputState() => UseDefaultBindings();

    /// <summary>Pointer position in screen pixels (y down).</summary>
    public Vector2 PointerPosition { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; set; } = "";
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Gamepad sticks (x right, y up) and whether a pad is connected.</summary>
    public bool GamepadConnected { get; set; }
    public Vector2 GamepadLeftStick { get; set; }
    public Vector2 GamepadRightStick { get; set; }
    public bool GamepadJump { get; set; }
    public bool GamepadFire { get; set; }

    private readonly bool[] pad = new bool[(int)GamepadButton.Count], padBefore = new bool[(int)GamepadButton.Count];
    public void SetGamepadButton(GamepadButton b, bool isDown) => pad[(int)b] = isDown;
    public bool GetGamepadButton(GamepadButton b) => pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => pad[(int)b] && !padBefore[(int)b];

    // Raw state, written by the backend or a test before the frame.
    public void SetKey(Key key, bool isDown) { if (isDown) down.Add(key); else down.Remove(key); }
    public void SetMouseButton(MouseButton b, bool isDown) => mouseDown[(int)b] = isDown;

    /// <summary>
    /// The device reported a press since the last frame. Backends that sample the device once a frame
    /// lose a press and release that both fall between two samples; noting the press keeps it: the key
    /// reads as held for the coming frame (and released in the one after) even when it is already up.
    /// </summary>
    public void NotePress(Key key) { if (key != Key.None) pendingTaps.Add(key); }
    public void NotePress(MouseButton b) => pendingMouseTaps[(int)b] = true;
    public void SetTouches(IEnumerable<Touch> current) { touches.Clear(); touches.AddRange(current); }
    public void ReleaseAll()
    {
        down.Clear();
        Array.Clear(mouseDown);
        pendingTaps.Clear();
        Array.Clear(pendingMouseTaps);
        touches.Clear();
        GamepadLeftStick = GamepadRightStick = Vector2.Zero;
        GamepadJump = GamepadFire = false;
        Array.Clear(pad);
    }

    // Bindings.
    public void BindButton(string name, params InputBinding[] sources) => buttons[name] = sources.ToList();
    public void BindAxis(string name, InputBinding[] negative, InputBinding[] positive) => axes[name] = (negative.ToList(), positive.ToList());

    /// <summary>The stock bindings; content settings may replace them.</summary>
    public void UseDefaultBindings()
    {
        var k = InputBinding.OfKey;
        BindAxis("Horizontal", new[] { k(Key.A), k(Key.Left) }, new[] { k(Key.D), k(Key.Right) });
        BindAxis("Vertical", new[] { k(Key.S), k(Key.Down) }, new[] { k(Key.W), k(Key.Up) });
        BindButton("Jump", k(Key.Space), k(Key.W));
        BindButton("Fire1", InputBinding.OfMouse(MouseButton.Left));
        BindButton("Fire2", InputBinding.OfMouse(MouseButton.Right), k(Key.F));
        BindButton("Fire3", k(Key.G), InputBinding.OfMouse(MouseButton.Middle));
    }

    /// <summary>Called by the app at the start of its frame.</summary>
    public void BeginFrame(float dt)
    {
        taps.Clear();
        foreach (var k in pendingTaps) if (!down.Contains(k)) taps.Add(k);
        pendingTaps.Clear();
        for (int i = 0; i < 3; i++)
        {
            mouseTaps[i] = pendingMouseTaps[i] && !mouseDown[i];
            pendingMouseTaps[i] = false;
        }
        foreach (var (name, _) in buttons)
        {
            buttonBefore[name] = buttonNow.GetValueOrDefault(name);
            buttonNow[name] = Evaluate(buttons[name]);
        }
        foreach (var (name, (neg, pos)) in axes)
        {
            float raw = (Evaluate(pos) ? 1f : 0f) - (Evaluate(neg) ? 1f : 0f);
            float v = smoothed.GetValueOrDefault(name);
            if (raw != 0f)
            {
                if (MathF.Sign(v) != 0 && MathF.Sign(v) != MathF.Sign(raw)) v = 0f; // snap through 0 on reversal
                v = MoveTowards(v, raw, AxisSensitivity * dt);
            }
            else v = MoveTowards(v, 0f, AxisGravity * dt);
            smoothed[name] = v;
        }
    }

    /// <summary>Called by the app at the end of its frame: what is held now was held "before" next frame.</summary>
    public void EndFrame()
    {
        wasDown.Clear();
        wasDown.UnionWith(down);
        wasDown.UnionWith(taps);
        for (int i = 0; i < 3; i++) mouseWasDown[i] = mouseDown[i] || mouseTaps[i];
        taps.Clear();
        Array.Clear(mouseTaps);
        Array.Copy(pad, padBefore, pad.Length);
        ScrollDelta = 0;
        TypedText = "";
    }

    private bool Evaluate(List<InputBinding> sources)
    {
        foreach (var s in sources)
        {
            if (s.Key != Key.None && GetKey(s.Key)) return true;
            if (s.Mouse is MouseButton b && GetMouseButton(b)) return true;
        }
        return false;
    }

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    // Queries.
    public bool GetKey(Key key) => down.Contains(key) || taps.Contains(key);
    public bool GetKeyDown(Key key) => GetKey(key) && !wasDown.Contains(key);
    public bool GetKeyUp(Key key) => !GetKey(key) && wasDown.Contains(key);
    public bool GetMouseButton(MouseButton b) => mouseDown[(int)b] || mouseTaps[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => GetMouseButton(b) && !mouseWasDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !GetMouseButton(b) && mouseWasDown[(int)b];

    public bool GetButton(string name) => buttonNow.GetValueOrDefault(name);
    public bool GetButtonDown(string name) => buttonNow.GetValueOrDefault(name) && !buttonBefore.GetValueOrDefault(name);
    public bool GetButtonUp(string name) => !buttonNow.GetValueOrDefault(name) && buttonBefore.GetValueOrDefault(name);

    /// <summary>The smoothed axis value in -1..1.</summary>
    public float GetAxis(string name) => smoothed.GetValueOrDefault(name);

    /// <summary>The unsmoothed axis value: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name)
    {
        if (!axes.TryGetValue(name, out var a)) return 0f;
        return (Evaluate(a.pos) ? 1f : 0f) - (Evaluate(a.neg) ? 1f : 0f);
    }
}
