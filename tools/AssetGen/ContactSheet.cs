/*
 * Scales each matching image into a square cell on a checkered sheet, labels it with its file name
 * and saves the sheet as a PNG; the checks let transparent areas show.
 */
using SkiaSharp;

namespace ZelmoBront.AssetGen;

/// <summary>Lays the generated pictures out on one sheet for a quick visual check (not part of the assets).</summary>
internal static class ContactSheet
{
    public static void Write(string imagesDir, string pattern, string output, int cell)
    {
        var files = Directory.GetFiles(imagesDir, pattern).Order(StringComparer.Ordinal).ToArray();
        // Near-square grid: 7 files give ceil(2.65) = 3 columns and, by the double division below,
        // ceil(2.33) = 3 rows.
        var cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(files.Length)));
        var rows = (int)Math.Ceiling(files.Length / (double)cols);
        using var surface = SKSurface.Create(new SKImageInfo(cols * cell, rows * (cell + 24)));
        var c = surface.Canvas;
        c.Clear(SKColor.Parse("#DDDDDD"));
        using var dark = new SKPaint { Color = SKColor.Parse("#BBBBBB") };
        for (var y = 0; y < rows * (cell + 24); y += 16)
        {
            // Odd rows start 16 px further right, which staggers the squares into a checkerboard.
            for (var x = (y / 16) % 2 * 16; x < cols * cell; x += 32)
            {
                c.DrawRect(x, y, 16, 16, dark);
            }
        }
        using var font = new SKFont(Art.Bold, 14);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (var i = 0; i < files.Length; i++)
        {
            using var img = SKImage.FromEncodedData(files[i]);
            var x0 = (i % cols) * cell;
            var y0 = (i / cols) * (cell + 24);
            // The tighter side sets the scale and keeps 4 px free at both ends: in a 200 px cell a
            // 240x300 picture gets min(0.8, 0.64) = 0.64.
            var s = Math.Min((cell - 8f) / img.Width, (cell - 8f) / img.Height);
            var w = img.Width * s;
            var h = img.Height * s;
            c.DrawImage(img, new SKRect(x0 + ((cell - w) / 2), y0 + ((cell - h) / 2), x0 + ((cell + w) / 2), y0 + ((cell + h) / 2)), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            // The baseline lies in the 24 px strip that each row adds below its cell.
            c.DrawText(Path.GetFileNameWithoutExtension(files[i]), x0 + 4, y0 + cell + 16, SKTextAlign.Left, font, ink);
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(output);
        data.SaveTo(f);
    }
}
