namespace Tumbleroll.Engine;

/// <summary>Keyboard keys by the names key bindings use.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Backspace, Tab, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad controls, as the window host reads them from the first pad.</summary>
public enum PadButton
{
    None, DpadLeft, DpadRight, DpadUp, DpadDown, South, East, West, North, Start, Select, LeftShoulder, RightShoulder,
}
