/*
 * Turns drawing callbacks into PNG and JPEG files and collects the entries of a picture manifest.
 * Png and Jpeg both go through Save, which makes the surface, runs the callback and writes the
 * encoded result; only Png records an entry. WriteManifest writes the entries gathered so far, so
 * it belongs after the last Png call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ZelmoBront.AssetGen;

/// <summary>Renders pictures to files and remembers each one for the manifest.</summary>
internal sealed class AssetWriter(string assetsDir)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Sorted by ordinal name, so the manifest does not depend on the order of drawing or on the
    /// culture of the machine.
    /// </summary>
    private readonly SortedDictionary<string, JsonObject> images = new(StringComparer.Ordinal);

    public string ImagesDir { get; } = Path.Combine(assetsDir, "images");

    public string AssetsDir { get; } = assetsDir;

    /// <summary>Draws a PNG of the given size into assets/images and adds it to the manifest.</summary>
    public JsonObject Png(string name, int width, int height, Action<SKCanvas> draw, (int Left, int Top, int Right, int Bottom)? slice = null)
    {
        Directory.CreateDirectory(ImagesDir);
        var file = name + ".png";
        Save(Path.Combine(ImagesDir, file), width, height, draw, SKEncodedImageFormat.Png, 100);
        var entry = new JsonObject { ["file"] = file, ["width"] = width, ["height"] = height };
        if (slice is { } s)
        {
            entry["slice"] = new JsonObject { ["left"] = s.Left, ["top"] = s.Top, ["right"] = s.Right, ["bottom"] = s.Bottom };
        }
        // The manifest keeps the same object that is returned, so what a caller adds to it before
        // WriteManifest is written too. A second picture of the same name replaces the first
        // entry.
        images[name] = entry;
        return entry;
    }

    /// <summary>Draws a JPEG anywhere under assets (not listed in the picture manifest).</summary>
    public void Jpeg(string relativePath, int width, int height, Action<SKCanvas> draw, int quality = 82)
    {
        var path = Path.Combine(AssetsDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Save(path, width, height, draw, SKEncodedImageFormat.Jpeg, quality);
    }

    private static void Save(string path, int width, int height, Action<SKCanvas> draw, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        // JPEG has no transparency, so it starts from an opaque cream, while a PNG keeps undrawn
        // parts transparent.
        surface.Canvas.Clear(format == SKEncodedImageFormat.Jpeg ? Palette.Cream : SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    public static void WriteJson(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, node.ToJsonString(Indented) + "\n");
    }

    public void WriteManifest(JsonObject palette)
    {
        var all = new JsonObject();
        foreach (var (k, v) in images)
        {
            // A JSON node can have only one parent. Adding the entries here ties them to this
            // object, so a second call on a writer that holds pictures would throw.
            all[k] = v;
        }
        WriteJson(Path.Combine(ImagesDir, "manifest.json"), new JsonObject
        {
            ["coordinates"] = "pixels of each picture, origin at the top-left corner, x to the right, y down",
            ["palette"] = palette,
            ["images"] = all,
        });
    }
}
