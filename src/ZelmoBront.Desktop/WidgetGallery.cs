/*
 * Show builds the whole screen once on a new canvas and returns; what happens later runs in the
 * handlers and routines it leaves behind. Handlers for clicks, the toggle, text and keys write
 * straight to the widgets they captured. Countdown and Spin are endless routines that yield once a
 * frame and work out their widget's state from the device's clock, and Tone computes the sound the
 * toggle plays.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop;

/// <summary>
/// A screen of one of each widget, shown until the game's own scenes boot: it lets a person (and the
/// window's smoke test) see the renderer, input and sound output working.
/// </summary>
internal static class WidgetGallery
{
    private static readonly Rgba Ink = Rgba.Parse("#2A1746");
    private static readonly Rgba Night = Rgba.Parse("#3B1C6E");
    private static readonly Rgba Pink = Rgba.Parse("#FF4F8B");
    private static readonly Rgba Orange = Rgba.Parse("#FF8A1F");
    private static readonly Rgba Sun = Rgba.Parse("#FFC93C");
    private static readonly Rgba Teal = Rgba.Parse("#1EC8C8");
    private static readonly Rgba Cream = Rgba.Parse("#FFF7E8");

    public static void Show(Device device, DesktopOptions options)
    {
        var canvas = device.Ui.CreateCanvas("Gallery");
        var root = canvas.Add(new Panel("GalleryBackground", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Background = Ink });
        root.Add(new Label("Title", new Rect(0, 40, Canvas.Width, 110), "Zelmo Bront") { FontSize = 96, Bold = true, Color = Sun });
        root.Add(new Label("Subtitle", new Rect(0, 150, Canvas.Width, 50), $"widget gallery: every kind of widget, drawn by the desktop renderer (profile {options.Profile})")
        {
            FontSize = 30,
            Color = Cream,
        });

        var clicks = 0;
        var counter = root.Add(new Button("CountButton", new Rect(120, 260, 520, 110), "Clicked 0 times") { Sprite = "button-pink" });
        // The count is raised before the plural is chosen, as the parts are evaluated from left to
        // right: the first click gives "1 time", the second "2 times".
        counter.Clicked.Subscribe(() => counter.Text = $"Clicked {++clicks} time{(clicks == 1 ? "" : "s")}");
        root.Add(new Button("DisabledButton", new Rect(120, 400, 520, 110), "Not clickable") { Background = Orange, CornerRadius = 30, Clickable = false });

        var toggle = root.Add(new Toggle("SoundToggle", new Rect(120, 550, 520, 64), "Play a tone"));
        var tone = device.Audio.CreatePlayer("GalleryTone");
        // One second at 440 Hz is exactly 440 cycles, so the end of the clip runs into its start
        // without a click when it loops.
        tone.Clip = Tone(440, 1.0, 22050);
        tone.Loop = true;
        tone.Volume = 0.2f;
        // Play starts the clip from the beginning and Stop rewinds it, so the tone does not resume
        // where it was switched off.
        toggle.Changed.Subscribe(on =>
        {
            if (on) tone.Play();
            else tone.Stop();
        });

        root.Add(new Label("NameLabel", new Rect(120, 650, 520, 44), "Your name") { FontSize = 30, Align = TextAlign.Left, Color = Cream });
        var name = root.Add(new TextInput("NameInput", new Rect(120, 700, 520, 80), "type here") { Background = Cream, CornerRadius = 14, MaxLength = 24 });
        var echo = root.Add(new Label("NameEcho", new Rect(120, 790, 520, 44), "") { FontSize = 28, Align = TextAlign.Left, Color = Teal });
        name.Submitted.Subscribe(text => echo.Text = $"Hello, {text}!");
        var keys = root.Add(new Label("LastKey", new Rect(120, 850, 520, 44), "") { FontSize = 26, Align = TextAlign.Left, Color = Cream });
        device.Input.KeyPressed.Subscribe(key => keys.Text = $"last key: {key}");

        var framed = root.Add(new Panel("ListFrame", new Rect(760, 260, 520, 620)) { Sprite = "panel-dark" });
        // Leaves a margin of 36 inside the frame on all sides: 520 - 72 = 448 and 620 - 72 = 548.
        var list = framed.Add(new ScrollList("GalleryList", new Rect(36, 36, 448, 548)) { Spacing = 10 });
        for (var i = 1; i <= 20; i++)
        {
            list.Add(new Label($"Row{i}", new Rect(0, 0, 448, 64), $"Row {i} of 20: scroll with the wheel")
            {
                FontSize = 26,
                Background = i % 2 == 0 ? Teal.WithAlpha(90) : Pink.WithAlpha(90),
                CornerRadius = 12,
            });
        }
        // The rows are all added at y 0, so this comes after the loop, once the list holds every
        // one. Twenty rows of 64 with 19 gaps of 10 take 1470 units in a view of 548, which leaves
        // plenty to scroll.
        list.Layout();

        // A radius of half the side makes a disc; the picture inside is inset by 20 and has radius
        // 160, so the two are concentric.
        var ringBack = root.Add(new Panel("RingBack", new Rect(1420, 280, 360, 360)) { Background = Night, CornerRadius = 180 });
        // The background also serves when the sprite is missing: the renderer then draws the
        // shrinking fill in this colour.
        var ring = ringBack.Add(new Picture("CountdownRing", new Rect(20, 20, 320, 320), "avatar-default") { Background = Sun, CornerRadius = 160 });
        var seconds = root.Add(new Label("RingSeconds", new Rect(1420, 640, 360, 60), "") { FontSize = 40, Bold = true, Color = Cream });
        ring.StartRoutine(Countdown(device, ring, seconds));
        var spinner = root.Add(new Panel("Spinner", new Rect(1560, 735, 80, 80)) { Background = Orange, CornerRadius = 12 });
        spinner.StartRoutine(Spin(device, spinner));
        root.Add(new Label("Wrapped", new Rect(1360, 840, 480, 150),
            "A long label wraps its words onto as many lines as its width needs, centred in its box.")
        { FontSize = 28, Wrap = true, Color = Cream });
        var photo = root.Add(new Picture("Photo", new Rect(760, 900, 100, 100)) { Background = Night, CornerRadius = 12 });
        var take = root.Add(new Button("TakePicture", new Rect(880, 900, 400, 100), "Take a picture") { Sprite = "button-teal", FontSize = 32 });
        take.Clicked.Subscribe(() =>
        {
            // A result of true locks the button until the callback unlocks it, and false leaves it
            // clickable. A null picture still unlocks the button but keeps the photo shown before.
            take.Clickable = !device.Platform.Camera.TakePicture(picture =>
            {
                take.Clickable = true;
                if (picture is not null) photo.Image = new ImageData(picture, 0, 0);
            });
        });
        root.Add(new Label("Keys", new Rect(0, 1020, Canvas.Width, 50), "F11 or Alt+Enter: full screen") { FontSize = 24, Color = Cream.WithAlpha(160) });
    }

    private static IEnumerable<Wait> Countdown(Device device, Picture ring, Label seconds)
    {
        const double Period = 5;
        while (true)
        {
            // Runs from 5 down to just above 0 and starts again: at time 12 the remainder is 2, so
            // 3 seconds are left and the fill is 0.6. Taking it from the clock means a slow frame
            // causes no drift.
            var left = Period - device.Time % Period;
            ring.FillAmount = (float)(left / Period);
            // Rounded up, so 2.3 reads as 3 and the text does not reach 0 before the next round.
            seconds.Text = $"{Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture)} s left";
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerable<Wait> Spin(Device device, Widget widget)
    {
        while (true)
        {
            // A quarter turn each second, so a full one takes four; at 5 seconds 450 % 360 gives
            // 90. The remainder is taken as a double, which keeps the angle precise after a long
            // run.
            widget.Rotation = (float)(device.Time * 90 % 360);
            yield return Wait.NextFrame;
        }
    }

    private static AudioClip Tone(double hertz, double seconds, int sampleRate)
    {
        // A length that is not a whole number of samples is cut down. The clip has one channel,
        // AudioClip's default, so samples and frames are the same count here.
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(2 * Math.PI * hertz * i / sampleRate);
        return new AudioClip("tone", samples, sampleRate);
    }
}
