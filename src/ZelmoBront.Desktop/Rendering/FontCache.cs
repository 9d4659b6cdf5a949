using FontStashSharp;

namespace ZelmoBront.Desktop.Rendering;

/// <summary>The two faces the game draws text with (DejaVu Sans and DejaVu Sans Bold, shipped in assets/fonts).</summary>
internal sealed class FontCache : IDisposable
{
    private readonly FontSystem regular;
    private readonly FontSystem bold;

    public FontCache(string fontsFolder)
    {
        regular = Load(Path.Combine(fontsFolder, "DejaVuSans.ttf"));
        bold = Load(Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf"));
    }

    /// <summary>The face at a size in canvas units (glyphs are rasterised once per size).</summary>
    public SpriteFontBase Get(float size, bool isBold) => (isBold ? bold : regular).GetFont(MathF.Round(Math.Clamp(size, 4f, 400f)));

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private static FontSystem Load(string path)
    {
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }
}
