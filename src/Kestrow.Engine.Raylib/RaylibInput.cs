/*
 * Gathers keyboard, mouse and gamepad state from raylib and passes it to the app. Sample runs
 * after each device poll and collects brief events (presses, typed characters, wheel movement) in
 * fields. Poll runs once a frame, reads what is held down at that moment, adds the collected
 * events and empties the fields. WasPressed reads the same collected keys, so it must be asked
 * before Poll clears them, as the backend does for F11.
 */
using System.Numerics;
using System.Text;
using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PadButton = Raylib_cs.GamepadButton;

namespace Kestrow.Engine.Raylib;

/// <summary>Copies the window's devices into the app's input state once a frame.</summary>
internal sealed class RaylibInput
{
    private const float StickDeadZone = 0.15f;

    /// <summary>
    /// Must stay above KeyOf: static fields are initialised in textual order, and BuildKeyMap reads
    /// this array.
    /// </summary>
    private static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = BuildKeyMap();
    private static readonly (Engine.MouseButton ours, Raylib_cs.MouseButton rl)[] Buttons =
    {
        (Engine.MouseButton.Left, Raylib_cs.MouseButton.Left),
        (Engine.MouseButton.Right, Raylib_cs.MouseButton.Right),
        (Engine.MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    };
    /// <summary>
    /// raylib names the face buttons by position, so A is the lower one and Y the upper one.
    /// </summary>
    private static readonly (Engine.GamepadButton ours, PadButton rl)[] PadButtons =
    {
        (Engine.GamepadButton.A, PadButton.RightFaceDown), (Engine.GamepadButton.B, PadButton.RightFaceRight),
        (Engine.GamepadButton.X, PadButton.RightFaceLeft), (Engine.GamepadButton.Y, PadButton.RightFaceUp),
        (Engine.GamepadButton.DpadUp, PadButton.LeftFaceUp), (Engine.GamepadButton.DpadDown, PadButton.LeftFaceDown),
        (Engine.GamepadButton.DpadLeft, PadButton.LeftFaceLeft), (Engine.GamepadButton.DpadRight, PadButton.LeftFaceRight),
        (Engine.GamepadButton.Start, PadButton.MiddleRight), (Engine.GamepadButton.Back, PadButton.MiddleLeft),
    };
    private readonly StringBuilder typed = new();
    private readonly HashSet<Key> pressedKeys = new();
    /// <summary>
    /// Indexed by the engine's mouse button value, so each button listed in Buttons must have a
    /// value from 0 to 2.
    /// </summary>
    private readonly bool[] pressedButtons = new bool[3];
    private float wheel;

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, rl) in Keys) map[rl] = key;
        // The keypad's Enter has no entry in Keys, so without this line a quick tap on it would be
        // missed.
        map[KeyboardKey.KpEnter] = Key.Return;
        return map;
    }

    /// <summary>
    /// Reads what the device did since raylib last polled it. Called after every poll of the device (the
    /// one that ends a frame and those while waiting for the next), so a press and release that both
    /// happen between two frames are still seen as a press.
    /// </summary>
    public void Sample()
    {
        // raylib reports a press only until its next poll, so it is latched here until Poll hands
        // it on.
        foreach (var (ours, rl) in Buttons)
            if (RL.IsMouseButtonPressed(rl)) pressedButtons[(int)ours] = true;
        // Each call takes one key off raylib's queue, and Null means it is empty. Keys without a
        // mapping are dropped.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            if (KeyOf.TryGetValue(k, out var key)) pressedKeys.Add(key);
        // Control characters and DEL are not text, and ConvertFromUtf32 throws on surrogates, so
        // these are filtered out. A code point above 0xFFFF is appended as two chars.
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            if (cp is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) typed.Append(char.ConvertFromUtf32(cp));
        // raylib gives only the movement of the latest poll, so the polls between two frames are
        // summed: 1, 0 and 1 make 2.
        wheel += RL.GetMouseWheelMove();
    }

    /// <summary>True when the key went down since the last frame (however briefly).</summary>
    public bool WasPressed(Key key) => pressedKeys.Contains(key);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops pair keys by offset, so both enums must number each run consecutively: i = 2
        // pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    public void Poll(App app)
    {
        var input = app.Input;
        // The window can be resized, so the size is read again each frame.
        app.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());

        // This loop sets Return from the main Enter key alone, so the keypad check has to come
        // after it or be overwritten.
        foreach (var (key, rl) in Keys) input.SetKey(key, RL.IsKeyDown(rl));
        // The keypad's Enter submits too.
        if (RL.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Return, true);
        // Reported after the held state, so a key tapped and released between frames still counts
        // as a press although IsKeyDown is already false.
        foreach (var key in pressedKeys) input.NotePress(key);
        pressedKeys.Clear();

        foreach (var (ours, rl) in Buttons)
        {
            input.SetMouseButton(ours, RL.IsMouseButtonDown(rl));
            if (pressedButtons[(int)ours]) input.NotePress(ours);
            pressedButtons[(int)ours] = false;
        }
        input.PointerPosition = RL.GetMousePosition();
        // Added to what the app already holds; clearing the local sum keeps the same movement from
        // being counted again next frame.
        input.ScrollDelta += wheel;
        wheel = 0;

        input.TypedText += typed.ToString();
        typed.Clear();

        // On desktop raylib mirrors the mouse as touch point 0; the mouse pointer already covers it,
        // so touches stay empty here rather than pressing every button twice.

        bool pad = RL.IsGamepadAvailable(0);
        // Only the first gamepad, index 0, is read.
        input.GamepadConnected = pad;
        if (pad)
        {
            input.GamepadLeftStick = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            input.GamepadRightStick = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            input.GamepadJump = RL.IsGamepadButtonDown(0, PadButton.RightFaceDown);
            // Fires on the trigger's button or once its axis passes 0.5, whichever the pad
            // reports.
            input.GamepadFire = RL.IsGamepadButtonDown(0, PadButton.RightTrigger2) || RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
            foreach (var (ours, rl) in PadButtons) input.SetGamepadButton(ours, RL.IsGamepadButtonDown(0, rl));
        }
        else
        {
            // Without a pad everything is set to released, so a button held while unplugging does
            // not stay down.
            input.GamepadLeftStick = input.GamepadRightStick = Vector2.Zero;
            input.GamepadJump = input.GamepadFire = false;
            foreach (var (ours, _) in PadButtons) input.SetGamepadButton(ours, false);
        }
    }

    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        // Pads report y down; the game's sticks read y up.
        var v = new Vector2(RL.GetGamepadAxisMovement(0, x), -RL.GetGamepadAxisMovement(0, y));
        // The dead zone is round and does not rescale: (0.1, 0.1) has length 0.14 and becomes
        // zero, while (0.1, 0.12) has length 0.156 and passes unchanged.
        return v.Length() < StickDeadZone ? Vector2.Zero : v;
    }
}
