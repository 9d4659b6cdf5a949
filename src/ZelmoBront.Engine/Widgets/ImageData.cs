namespace ZelmoBront.Engine.Widgets;

/// <summary>An encoded picture (PNG or JPEG) loaded at run time, with its pixel size when known.</summary>
public sealed class ImageData(byte[] encoded, int width, int height)
{
    public byte[] Encoded { get; } = encoded;

    public int Width { get; } = width;

    public int Height { get; } = height;
}
