using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZelmoBront.Desktop.Audio;
using ZelmoBront.Desktop.Input;
using ZelmoBront.Desktop.Platform;
using ZelmoBront.Desktop.Rendering;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Preferences;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop;

/// <summary>
/// The game's native window: one device, its widget tree drawn letterboxed into a resizable window, its
/// input fed from mouse and keyboard, its audio players followed by real sound output.
/// </summary>
/// <remarks>
/// The device's frames run sixty times a second, always; a frame is drawn only when the widget tree, the
/// caret or the window's pixels changed since the last one drawn, so a still screen costs almost nothing
/// (under software GL a full frame is several milliseconds of every core).
/// </remarks>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    // A frame after a stall (a dragged window, a debugger) counts as at most this long.
    private const double MaxFrameSeconds = 0.25;

    private static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60);

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly Action<Device, DesktopOptions> boot;
    private readonly Task bootAfter;
    private bool booted;
    private DesktopInput input = null!;
    private Device? device;
    private WidgetRenderer? renderer;
    private TextureCache? textures;
    private string? sceneJustLoaded;
    private int scenesLoaded;
    private AudioOutput? audio;
    private RenderTarget2D? canvasTarget;
    private SpriteBatch? blit;
    private bool reportedReady;
    private bool reportedLobby;
    private ControlReport? controls;
    private readonly FrameStats? frames;
    private readonly FramePacer pacer = FramePacer.RealTime(FrameLength);
    private readonly RedrawPolicy redraws = new();
    private readonly WindowExposure exposure = new();
    private readonly PictureDecoder pictures;
    private FrameWork work = FrameWork.Canvas;
    private bool canvasHoldsLastFrame;
    private bool treeDrawn;
    private long drawStarted;
    private volatile bool closeRequested;
    private Point windowedSize = new(1280, 720);

    /// <param name="bootAfter">What the game waits for before it boots (where the backend answers); the window runs meanwhile.</param>
    /// <param name="boot">
    /// Called once, on the device's thread, in the first frame after <paramref name="bootAfter"/> has
    /// completed: starts the game (registers and loads its scenes) with the command line's options.
    /// </param>
    public DesktopWindow(DesktopOptions options, Task bootAfter, Action<Device, DesktopOptions> boot)
    {
        this.options = options;
        this.bootAfter = bootAfter;
        this.boot = boot;
        // Decoding starts before the window exists and goes on beside the backend's start.
        pictures = new PictureDecoder(Path.Combine(DesktopPaths.Assets, "images"), workers: Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedSize.X,
            PreferredBackBufferHeight = windowedSize.Y,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        // Sixty frames a second is all the table needs; the pacer keeps to it, drawn or not, with or
        // without focus, and the device's clock advances by the time that really passed.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.AllowUserResizing = true;
        Window.Title = WindowTitle(options.Profile);
        Window.ClientSizeChanged += (_, _) => exposure.Invalidate();
        IsMouseVisible = true;
        input = new DesktopInput();
        if (options.ReportControls) controls = ControlReport.RealTime();
        if (options.ReportFrames) frames = FrameStats.RealTime();
        Window.TextInput += (_, e) => input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => input.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => input.OnKeyUp(e.Key);
    }

    public DesktopOptions Options => options;

    public Device Device => device ?? throw new InvalidOperationException("The window is not initialised yet");

    /// <summary>The window's title, which tells two copies of the game apart in a taskbar.</summary>
    public static string WindowTitle(string profile) => "Zelmo Bront — " + profile;

    /// <summary>Closes the window on its next frame; callable from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    protected override void Initialize()
    {
        var log = EngineLog.RollingFile(DesktopPaths.LogFolder(options.Profile));
        device = new Device(new DeviceOptions
        {
            Name = options.Profile,
            Preferences = new JsonFilePreferences(DesktopPaths.PreferencesFile(options.Profile)),
            LogFile = log,
            DataFolder = DesktopPaths.DataFolder(options.Profile),
            Platform = d => new DevicePlatform(
                new DesktopMicrophone(d.Log),
                new DesktopCamera(d, new PictureFilePanel(d.Ui, PictureFilePanel.UserFolders)),
                new Permissions(d.MainThread),
                new DesktopSystemServices(Exit, d.Log)),
        });
        device.Log.Info($"desktop window starting: profile {options.Profile}, server {options.Server?.ToString() ?? "(embedded)"}");
        // The first scene replaces nothing, and the start-up should not wait for a collection.
        device.Scenes.SceneLoaded.Subscribe(scene => sceneJustLoaded = scenesLoaded++ == 0 ? null : scene);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        textures = new TextureCache(GraphicsDevice, Path.Combine(DesktopPaths.Assets, "images"), Device.Log, pictures);
        var fonts = new FontCache(Path.Combine(DesktopPaths.Assets, "fonts"));
        renderer = new WidgetRenderer(GraphicsDevice, textures, fonts);
        canvasTarget = new RenderTarget2D(GraphicsDevice, (int)Canvas.Width, (int)Canvas.Height, false, SurfaceFormat.Color, DepthFormat.None);
        blit = new SpriteBatch(GraphicsDevice);
        audio = AudioOutput.TryCreate(Device.Log);
    }

    protected override void Update(GameTime gameTime)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (closeRequested)
        {
            Exit();
            return;
        }
        if (!booted && bootAfter.IsCompleted)
        {
            booted = true;
            Device.RunOnDevice(() => boot(Device, options));
        }
        var box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var requests = Device.IsDisposed ? InputRequests.None : input.Update(Device, box, IsActive);
        if (requests.HasFlag(InputRequests.ToggleFullScreen)) ToggleFullScreen();
        if (!Device.IsDisposed)
        {
            Device.Tick(Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds));
            audio?.Update(Device.Audio);
        }
        if (sceneJustLoaded is { } scene)
        {
            sceneJustLoaded = null;
            CollectAfterSceneChange(scene);
        }
        // A few pictures a frame once the game runs: none of them waits to be decoded when first drawn.
        if (booted) textures?.UploadDecoded(2);
        base.Update(gameTime);
        frames?.Updated(System.Diagnostics.Stopwatch.GetTimestamp() - started);
        if (frames?.Next() is { } line) Report(line);
        if (controls?.Next(Device, box) is { } reachable) Report(reachable);
        work = redraws.Next(Device.Ui.Version, WidgetRenderer.CaretPhase(Device.Input, Device.Time), exposure.TakeRequest());
        if (work == FrameWork.Nothing)
        {
            SuppressDraw();
            pacer.WaitForNextFrame();
        }
    }

    protected override bool BeginDraw()
    {
        if (base.BeginDraw()) return true;
        // The frame is not drawn after all; it still takes its time.
        pacer.WaitForNextFrame();
        return false;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        frames?.Drawn(treeDrawn, System.Diagnostics.Stopwatch.GetTimestamp() - drawStarted);
        pacer.WaitForNextFrame();
    }

    protected override void Draw(GameTime gameTime)
    {
        drawStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        // A window that only lost its pixels gets the last canvas again, when the canvas holds it.
        treeDrawn = work == FrameWork.Canvas || !canvasHoldsLastFrame;
        if (treeDrawn && box is { Scale: 1, OffsetX: 0, OffsetY: 0 })
        {
            // A window of the canvas's own size takes the tree straight into its buffer: under software GL the
            // canvas and its copy to the screen are two full-screen passes where one does. The canvas target
            // then no longer holds the last frame.
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            renderer!.Draw(Device.Ui, Device.Time);
            canvasHoldsLastFrame = false;
        }
        else
        {
            if (treeDrawn)
            {
                GraphicsDevice.SetRenderTarget(canvasTarget);
                GraphicsDevice.Clear(Color.Black);
                renderer!.Draw(Device.Ui, Device.Time);
                canvasHoldsLastFrame = true;
            }
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            var area = box.Area;
            blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            blit.Draw(canvasTarget, new Rectangle((int)MathF.Round(area.X), (int)MathF.Round(area.Y), (int)MathF.Round(area.Width), (int)MathF.Round(area.Height)), Color.White);
            blit.End();
        }
        base.Draw(gameTime);
        if (!reportedReady)
        {
            reportedReady = true;
            Report("ready");
        }
        // The smoke test waits for this line before it takes a screenshot of the lobby, and the window's
        // benchmark times it: the lobby a person can use, not one still behind the splash or the sign-in.
        if (!reportedLobby && work == FrameWork.Canvas && LobbyIsUsable())
        {
            reportedLobby = true;
            Device.Log.Info($"lobby usable {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the process started");
            Report("lobby");
        }
    }

    /// <summary>
    /// A screen was left and another built: what the old one held (its widgets, its clips, its pictures)
    /// is garbage now. A full collection here, where the screen changes anyway, gives the memory back to the
    /// system, which the collector's own pace would leave in use for long after (much of it large clips and
    /// pictures, which only a full collection frees).
    /// </summary>
    private void CollectAfterSceneChange(string scene)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var before = GC.GetTotalMemory(forceFullCollection: false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetTotalMemory(forceFullCollection: false);
        Device.Log.Info($"{scene} loaded: a full collection took {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms, managed heap {before / (1024 * 1024)} -> {after / (1024 * 1024)} MiB");
    }

    private bool LobbyIsUsable()
    {
        if (Device.Ui.FindShown("LobbyMain") is null || Device.Ui.FindShown("LoadingPopup") is not null) return false;
        if (Device.Ui.FindShown("CreatePublicTableBtn") is not Button { Clickable: true } play) return false;
        var (x, y) = play.ScreenBounds.Center;
        return ReferenceEquals(Device.Input.HitTest(x, y), play);
    }

    private static void Report(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        exposure.Invalidate();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            audio?.Dispose();
            pictures.Dispose();
            renderer?.Dispose();
            canvasTarget?.Dispose();
            blit?.Dispose();
            if (device?.Platform.Microphone is DesktopMicrophone microphone) microphone.Dispose();
            device?.Dispose();
        }
        base.Dispose(disposing);
    }
}
