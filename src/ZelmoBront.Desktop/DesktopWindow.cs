using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace ZelmoBront.Desktop;

/// <summary>The game's native window: a resizable MonoGame window.</summary>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;

    public DesktopWindow()
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
        };
        Window.AllowUserResizing = true;
        Window.Title = "Zelmo Bront";
        IsMouseVisible = true;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 18, 48));
        base.Draw(gameTime);
    }
}
