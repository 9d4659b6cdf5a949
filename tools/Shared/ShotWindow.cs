using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZelmoBront.Desktop.Rendering;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Tools;

/// <summary>
/// What the screenshot tools share: a small window whose first frame plays the tool's screens and draws each one
/// with the window's renderer, at the canvas's full size, into a PNG file of the output folder; then it closes.
/// </summary>
internal abstract class ShotWindow : Microsoft.Xna.Framework.Game
{
    private WidgetRenderer? renderer;
    private RenderTarget2D? target;
    private bool done;

    protected ShotWindow(string folder)
    {
        Folder = folder;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 960, PreferredBackBufferHeight = 540 };
    }

    /// <summary>Where the pictures go.</summary>
    protected string Folder { get; }

    /// <summary>The moments that never came or the controls that could not be pressed; the tool's exit code.</summary>
    public int Failures { get; private set; }

    /// <summary>Runs a tool's window on the folder its first argument names (else the default one); returns its failures.</summary>
    public static int RunInto(string[] args, string defaultFolder, Func<string, ShotWindow> create)
    {
        var folder = Directory.CreateDirectory(args.Length > 0 ? args[0] : defaultFolder).FullName;
        using var window = create(folder);
        window.Run();
        return window.Failures;
    }

    protected override void LoadContent()
    {
        var log = new EngineLog("shots", () => 0, null);
        var assets = GameAssetsFolder.Find();
        renderer = new WidgetRenderer(GraphicsDevice, new TextureCache(GraphicsDevice, Path.Combine(assets, "images"), log), new FontCache(Path.Combine(assets, "fonts")));
        target = new RenderTarget2D(GraphicsDevice, (int)Canvas.Width, (int)Canvas.Height, false, SurfaceFormat.Color, DepthFormat.None);
    }

    protected sealed override void Draw(GameTime gameTime)
    {
        if (done) return;
        done = DrawFrame();
        if (done) Exit();
    }

    /// <summary>
    /// Plays the tool's screens, calling <see cref="Shot"/> at each moment worth a look; true once all are drawn (a tool
    /// whose script runs off the window's thread draws what it asked for in each frame until it is done).
    /// </summary>
    protected abstract bool DrawFrame();

    /// <summary>Draws the widget tree as it stands at that time into NAME.png and prints the file's path.</summary>
    protected void Shot(UiRoot ui, double time, string name)
    {
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(Color.Black);
        renderer!.Draw(ui, time);
        GraphicsDevice.SetRenderTarget(null);
        var path = Path.Combine(Folder, name + ".png");
        using (var file = File.Create(path)) target!.SaveAsPng(file, target.Width, target.Height);
        Console.Out.WriteLine(path);
    }

    /// <summary>Reports what went wrong and counts it.</summary>
    protected void Fail(string message)
    {
        Console.Error.WriteLine(message);
        Failures++;
    }
}
