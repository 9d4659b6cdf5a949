namespace ZelmoBront.Engine.Input;

/// <summary>
/// Keys the game reacts to. Letters and digits arrive as text as well: a digit key reaches a focused field
/// as its character and, with no field focused, presses the button it is the shortcut of.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Left = 37,
    Up = 38,
    Right = 39,
    Down = 40,
    Delete = 46,
    D0 = 48,
    D1 = 49,
    D2 = 50,
    D3 = 51,
    D4 = 52,
    D5 = 53,
    D6 = 54,
    D7 = 55,
    D8 = 56,
    D9 = 57,
    F11 = 122,
    KeypadEnter = 271,
}
