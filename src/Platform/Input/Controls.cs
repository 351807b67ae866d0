namespace TugOfTunes.Platform.Input;

/// <summary>Keyboard keys the game binds; the backends translate their own codes to these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Enter, Space, Escape, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
}

public static class KeyKinds
{
    /// <summary>Shift, Control, Alt and Super on either side: held with other keys, never a press of their own.</summary>
    public static bool IsModifier(this Key key) => key is >= Key.LeftShift and <= Key.RightSuper;
}

/// <summary>Gamepad buttons, named by position so that any pad layout maps onto them.</summary>
public enum PadButton
{
    None,
    DpadLeft, DpadDown, DpadUp, DpadRight,
    FaceLeft, FaceDown, FaceUp, FaceRight,
    ShoulderLeft, ShoulderRight,
    Start, Select,
}

public enum InputKind
{
    KeyDown,
    KeyUp,
    PadDown,
    PadUp,
    PointerDown,
    PointerMove,
    PointerUp,
    FocusGained,
    FocusLost,
}

/// <summary>
/// One control event. Pointers (mouse is pointer 0, touches are 1 and up) carry a position in canvas pixels
/// (1280x720 reference, origin top-left, y down). <see cref="Timestamp"/> is when the backend saw it, in
/// seconds of the monotonic clock (<see cref="System.Diagnostics.Stopwatch"/>).
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Key Key = Key.None, PadButton Button = PadButton.None,
    int Pointer = 0, float X = 0, float Y = 0, double Timestamp = 0);
