using SkiaSharp;

namespace ZelmoBront.Game.Punishment;

/// <summary>Turns a camera picture into the photo that is uploaded: scaled down to fit a square, encoded as JPEG.</summary>
public static class JpegPicture
{
    /// <summary>
    /// Decodes a picture (JPEG, PNG, BMP, …), scales it so that neither side exceeds <paramref name="maxSize"/>
    /// (a smaller one keeps its size) and encodes it as JPEG; none when the bytes are not a picture.
    /// </summary>
    public static byte[]? ScaleAndEncode(byte[]? picture, int maxSize, int quality)
    {
        if (picture is not { Length: > 0 }) return null;
        SKBitmap? decoded;
        try
        {
            decoded = SKBitmap.Decode(picture);
        }
        catch (ArgumentException)
        {
            return null;
        }
        using var _ = decoded;
        if (decoded is null || decoded.Width <= 0 || decoded.Height <= 0) return null;
        var scale = Math.Min(1.0, (double)maxSize / Math.Max(decoded.Width, decoded.Height));
        var width = Math.Clamp((int)Math.Round(decoded.Width * scale), 1, maxSize);
        var height = Math.Clamp((int)Math.Round(decoded.Height * scale), 1, maxSize);
        using var scaled = width == decoded.Width && height == decoded.Height
            ? decoded.Copy()
            : decoded.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        if (scaled is null) return null;
        using var image = SKImage.FromBitmap(scaled);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data?.ToArray();
    }
}
