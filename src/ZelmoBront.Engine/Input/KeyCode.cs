namespace ZelmoBront.Engine.Input;

/// <summary>Keys the game reacts to; letters and digits arrive as text.</summary>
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
    F11 = 122,
    KeypadEnter = 271,
}
