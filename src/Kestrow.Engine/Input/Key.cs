namespace Kestrow.Engine;

/// <summary>The keys the game and its UI read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Return, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Pad buttons by position: A is the lower face button, B the right one.</summary>
public enum GamepadButton { A, B, X, Y, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch pointer this frame.</summary>
public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, TouchPhase Phase);

/// <summary>A source of a named button or an axis direction.</summary>
public readonly record struct InputBinding(Key Key = Key.None, MouseButton? Mouse = null)
{
    public static InputBinding OfKey(Key k) => new(k);
    public static InputBinding OfMouse(MouseButton b) => new(Key.None, b);
}
