/*
 * Numbers keyboard, mouse and gamepad inputs from 0 without gaps, so each enum's closing Count
 * equals the number of values before it and can size an array indexed by them.
 */
namespace Kerbside.Engine.Input;

/// <summary>Keyboard keys the game knows. Values are ours, not any back-end's.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    /// <summary>
    /// 81 here, None included; new keys go above it to stay below Count.
    /// </summary>
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2, Count = 3 }

public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>
/// The triggers have different numbers as axes: LeftTrigger is 4 here but 6 as a button.
/// </summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }
