using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using ZelmoBront.Desktop.Platform;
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
/// Turns mouse, wheel, key and typed-character events into the device's input: pointer positions go from
/// window pixels through the letterbox into canvas units. Mouse buttons are taken from SDL's event queue
/// where it can be watched, so a click shorter than a frame (a touchpad tap) is not lost; else polled.
/// </summary>
internal sealed class DesktopInput
{
    // One wheel notch (120 units) scrolls this many canvas units.
    private const float ScrollPerNotch = 90f;

    private static readonly Dictionary<Keys, KeyCode> KeyMap = new()
    {
        [Keys.Back] = KeyCode.Backspace, [Keys.Enter] = KeyCode.Enter, [Keys.Escape] = KeyCode.Escape, [Keys.Tab] = KeyCode.Tab,
        [Keys.Left] = KeyCode.Left, [Keys.Right] = KeyCode.Right, [Keys.Up] = KeyCode.Up, [Keys.Down] = KeyCode.Down,
        [Keys.Delete] = KeyCode.Delete, [Keys.F11] = KeyCode.F11,
        [Keys.D0] = KeyCode.D0, [Keys.D1] = KeyCode.D1, [Keys.D2] = KeyCode.D2, [Keys.D3] = KeyCode.D3, [Keys.D4] = KeyCode.D4,
        [Keys.D5] = KeyCode.D5, [Keys.D6] = KeyCode.D6, [Keys.D7] = KeyCode.D7, [Keys.D8] = KeyCode.D8, [Keys.D9] = KeyCode.D9,
        [Keys.NumPad0] = KeyCode.D0, [Keys.NumPad1] = KeyCode.D1, [Keys.NumPad2] = KeyCode.D2, [Keys.NumPad3] = KeyCode.D3,
        [Keys.NumPad4] = KeyCode.D4, [Keys.NumPad5] = KeyCode.D5, [Keys.NumPad6] = KeyCode.D6, [Keys.NumPad7] = KeyCode.D7,
        [Keys.NumPad8] = KeyCode.D8, [Keys.NumPad9] = KeyCode.D9,
    };

    private readonly ConcurrentQueue<(bool Down, int X, int Y)> buttons = new();
    private readonly KeyAndTextEvents keysAndText = new();
    private readonly SdlLibrary.EventFilter? watch;
    private MouseState previousMouse;
    private bool pointerDown;
    private volatile bool watchDelivers;
    private bool altHeld;

    public DesktopInput()
    {
        var filter = new SdlLibrary.EventFilter(OnSdlEvent);
        if (SdlLibrary.AddEventWatch(filter)) watch = filter;
    }

    /// <summary>A key went down (again for each key repeat).</summary>
    public void OnKeyDown(Keys key) => keysAndText.Key(key, down: true);

    /// <summary>A key came up.</summary>
    public void OnKeyUp(Keys key) => keysAndText.Key(key, down: false);

    /// <summary>A character was typed, as the window system reports it.</summary>
    public void OnTextInput(char character) => keysAndText.Text(character);

    public InputRequests Update(Device device, Letterbox box, bool windowActive)
    {
        var router = device.Input;
        var mouse = Mouse.GetState();
        // Until the watch has seen a button (or when it could not be added), the polled state counts.
        if (!watchDelivers && (mouse.LeftButton == ButtonState.Pressed) != (previousMouse.LeftButton == ButtonState.Pressed))
            buttons.Enqueue((mouse.LeftButton == ButtonState.Pressed, mouse.X, mouse.Y));
        while (buttons.TryDequeue(out var b))
        {
            var (bx, by) = box.ToCanvas(b.X, b.Y);
            if (b.Down && !pointerDown && InsideCanvas(bx, by))
            {
                pointerDown = true;
                router.PointerDown(bx, by);
            }
            else if (!b.Down && pointerDown)
            {
                pointerDown = false;
                router.PointerUp(bx, by);
            }
        }
        var (x, y) = box.ToCanvas(mouse.X, mouse.Y);
        // A held button drags the list it was pressed on.
        if (pointerDown && (mouse.X != previousMouse.X || mouse.Y != previousMouse.Y)) router.PointerMove(x, y);
        var wheel = mouse.ScrollWheelValue - previousMouse.ScrollWheelValue;
        if (wheel != 0 && windowActive) router.Scroll(x, y, -wheel / 120f * ScrollPerNotch);
        previousMouse = mouse;

        var requests = InputRequests.None;
        // Alt is followed through the events, as a quick Alt+Enter is over before the frame looks at the keyboard.
        keysAndText.Replay((key, down) =>
        {
            if (key is Keys.LeftAlt or Keys.RightAlt) altHeld = down;
            if (!down || !KeyMap.TryGetValue(key, out var code)) return;
            if (key == Keys.Enter && altHeld)
            {
                requests |= InputRequests.ToggleFullScreen;
                return;
            }
            if (key == Keys.F11) requests |= InputRequests.ToggleFullScreen;
            router.Key(code);
        }, router.Text);
        return requests;
    }

    private int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = Marshal.ReadInt32(sdlEvent, 0);
        if ((type == SdlLibrary.MouseButtonDown || type == SdlLibrary.MouseButtonUp) && Marshal.ReadByte(sdlEvent, 16) == SdlLibrary.LeftButton)
        {
            watchDelivers = true;
            buttons.Enqueue((type == SdlLibrary.MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
        }
        return 1;
    }

    private static bool InsideCanvas(float x, float y) => x >= 0 && y >= 0 && x < Canvas.Width && y < Canvas.Height;
}
