using Microsoft.Xna.Framework.Input;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop.Input;

[Flags]
internal enum InputRequests
{
    None = 0,
    ToggleFullScreen = 1,
}

/// <summary>
/// Turns mouse, wheel, key and typed-character state into the device's input: pointer positions go from
/// window pixels through the letterbox into canvas units.
/// </summary>
internal sealed class DesktopInput
{
    // One wheel notch (120 units) scrolls this many canvas units.
    private const float ScrollPerNotch = 90f;

    private static readonly (Keys Key, KeyCode Code)[] KeyMap =
    [
        (Keys.Enter, KeyCode.Enter), (Keys.Escape, KeyCode.Escape), (Keys.Tab, KeyCode.Tab),
        (Keys.Left, KeyCode.Left), (Keys.Right, KeyCode.Right), (Keys.Up, KeyCode.Up), (Keys.Down, KeyCode.Down),
        (Keys.Delete, KeyCode.Delete), (Keys.F11, KeyCode.F11),
    ];

    private readonly Queue<char> typed = new();
    private MouseState previousMouse;
    private KeyboardState previousKeys;
    private bool pointerDown;

    /// <summary>Characters typed into the window, as the window system reports them (with key repeat).</summary>
    public void OnTextInput(char character) => typed.Enqueue(character);

    public InputRequests Update(Device device, Letterbox box, bool windowActive)
    {
        var requests = InputRequests.None;
        var router = device.Input;
        var mouse = Mouse.GetState();
        var (x, y) = box.ToCanvas(mouse.X, mouse.Y);
        if (mouse.LeftButton == ButtonState.Pressed && !pointerDown && windowActive && InsideCanvas(x, y))
        {
            pointerDown = true;
            router.PointerDown(x, y);
        }
        else if (mouse.LeftButton == ButtonState.Released && pointerDown)
        {
            pointerDown = false;
            router.PointerUp(x, y);
        }
        var wheel = mouse.ScrollWheelValue - previousMouse.ScrollWheelValue;
        if (wheel != 0 && windowActive) router.Scroll(x, y, -wheel / 120f * ScrollPerNotch);
        previousMouse = mouse;

        var keys = Keyboard.GetState();
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        foreach (var (key, code) in KeyMap)
        {
            if (!keys.IsKeyDown(key) || previousKeys.IsKeyDown(key)) continue;
            if (key == Keys.Enter && alt)
            {
                requests |= InputRequests.ToggleFullScreen;
                continue;
            }
            if (key == Keys.F11) requests |= InputRequests.ToggleFullScreen;
            router.Key(code);
        }
        previousKeys = keys;

        // Backspace comes with the typed characters so that holding it repeats; other control characters
        // (Enter, Tab, Escape) arrive as keys above.
        var text = new System.Text.StringBuilder();
        while (typed.TryDequeue(out var c))
        {
            if (c == '\b')
            {
                Flush();
                router.Key(KeyCode.Backspace);
            }
            else if (!char.IsControl(c)) text.Append(c);
        }
        Flush();
        return requests;

        void Flush()
        {
            if (text.Length == 0) return;
            router.Text(text.ToString());
            text.Clear();
        }
    }

    private static bool InsideCanvas(float x, float y) => x >= 0 && y >= 0 && x < Canvas.Width && y < Canvas.Height;
}
