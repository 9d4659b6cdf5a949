using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop.Rendering;

/// <summary>Borders of a nine-slice picture, in its pixels.</summary>
internal readonly record struct Slice(int Left, int Top, int Right, int Bottom);

/// <summary>A picture asset: its texture (premultiplied alpha) and, for stretchable frames, its slice borders.</summary>
internal sealed record SpriteAsset(Texture2D Texture, Slice? Slice);

/// <summary>
/// Textures the renderer draws with: picture assets by name (through the images manifest when there is
/// one), taken from the pictures the <see cref="PictureDecoder"/> has decoded ahead or read on first use;
/// runtime images decoded once per <see cref="ImageData"/> instance; and generated shapes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int MaxShapeRadius = 256;

    private readonly GraphicsDevice graphics;
    private readonly string imagesFolder;
    private readonly IEngineLog log;
    private readonly PictureDecoder? decoder;
    private readonly Dictionary<string, ManifestEntry> manifest;
    private readonly Dictionary<string, SpriteAsset?> sprites = new(StringComparer.Ordinal);
    // One texture per file, whichever names lead to it.
    private readonly Dictionary<string, Texture2D?> files = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<ImageData, Texture2D?> images = new();
    private readonly ConditionalWeakTable<ImageData, Texture2D?> roundImages = new();
    private readonly List<(WeakReference<ImageData> Key, Texture2D Texture)> imageTextures = [];
    private readonly Dictionary<int, Texture2D> circles = [];
    private int framesSinceSweep;

    /// <param name="decoder">Pictures decoded ahead on worker threads, or none to read each on first use.</param>
    public TextureCache(GraphicsDevice graphics, string imagesFolder, IEngineLog log, PictureDecoder? decoder = null)
    {
        this.graphics = graphics;
        this.imagesFolder = imagesFolder;
        this.log = log;
        this.decoder = decoder;
        manifest = LoadManifest(Path.Combine(imagesFolder, "manifest.json"), log);
        Pixel = new Texture2D(graphics, 1, 1);
        Pixel.SetData([Color.White]);
    }

    /// <summary>One white pixel, stretched for plain rectangles.</summary>
    public Texture2D Pixel { get; }

    /// <summary>The named picture, or null (logged once per name) when it is not there or cannot be read.</summary>
    public SpriteAsset? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var cached)) return cached;
        SpriteAsset? asset = null;
        var entry = manifest.GetValueOrDefault(name);
        var file = entry?.File ?? name + ".png";
        var path = Path.Combine(imagesFolder, file);
        // Names come from game code, yet a manifest entry must not lead outside the images folder.
        if (!Path.GetFullPath(path).StartsWith(Path.GetFullPath(imagesFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            log.Warning($"sprite '{name}' points outside the images folder; drawing its background instead");
        else if (!File.Exists(path))
            log.Warning($"sprite '{name}' is missing ({file}); drawing its background instead");
        else if (FileTexture(Path.GetFullPath(path), out var error) is { } texture) asset = new SpriteAsset(texture, entry?.Slice);
        else log.Warning($"sprite '{name}' cannot be read ({error}); drawing its background instead");
        sprites[name] = asset;
        return asset;
    }

    private Texture2D? FileTexture(string fullPath, out string? error)
    {
        error = null;
        if (files.TryGetValue(fullPath, out var known)) return known;
        var picture = decoder is not null && decoder.TryTake(fullPath, out var ahead) ? ahead : PictureDecoder.Decode(fullPath);
        error = picture.Error;
        var texture = Upload(picture);
        files[fullPath] = texture;
        return texture;
    }

    private Texture2D? Upload(DecodedPicture picture)
    {
        if (picture.Error is not null) return null;
        var texture = new Texture2D(graphics, picture.Width, picture.Height, false, SurfaceFormat.Color);
        texture.SetData(picture.Pixels);
        return texture;
    }

    /// <summary>
    /// Makes textures of up to <paramref name="count"/> pictures the decoder has ready, so their pixels leave
    /// the managed heap (where they would hold large-object space) for the texture they become anyway.
    /// </summary>
    public void UploadDecoded(int count)
    {
        if (decoder is not { HasOutstanding: true }) return;
        for (var i = 0; i < count && decoder.TryTakeAny(out var path, out var picture); i++)
        {
            // A file that could not be read is read again when first drawn, which logs why.
            if (picture.Error is null && !files.ContainsKey(path)) files[path] = Upload(picture);
        }
    }

    /// <summary>The texture of a runtime image, decoded on first use; null when its bytes are no picture.</summary>
    public Texture2D? Image(ImageData image)
    {
        if (images.TryGetValue(image, out var cached)) return cached;
        Texture2D? texture = null;
        try
        {
            using var stream = new MemoryStream(image.Encoded, writable: false);
            texture = Texture2D.FromStream(graphics, stream, DefaultColorProcessors.PremultiplyAlpha);
            imageTextures.Add((new WeakReference<ImageData>(image), texture));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            log.Warning($"a runtime image of {image.Encoded.Length} bytes cannot be decoded: {e.Message}");
        }
        images.AddOrUpdate(image, texture);
        return texture;
    }

    /// <summary>
    /// The runtime image cut to the circle inscribed in it (a photo in a round frame), with a smooth edge; made once
    /// from the image's texture.
    /// </summary>
    public Texture2D? RoundImage(ImageData image)
    {
        if (roundImages.TryGetValue(image, out var cached)) return cached;
        Texture2D? round = null;
        if (Image(image) is { } square)
        {
            var (w, h) = (square.Width, square.Height);
            var pixels = new Color[w * h];
            square.GetData(pixels);
            var r = Math.Min(w, h) / 2f;
            var (cx, cy) = (w / 2f, h / 2f);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    // Premultiplied pixels: the edge fades every channel alike.
                    var cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    if (cover < 1f) pixels[y * w + x] *= cover;
                }
            }
            round = new Texture2D(graphics, w, h, false, SurfaceFormat.Color);
            round.SetData(pixels);
            imageTextures.Add((new WeakReference<ImageData>(image), round));
        }
        roundImages.AddOrUpdate(image, round);
        return round;
    }

    /// <summary>A white disc of the given radius with a smooth edge, for rounded corners and circles.</summary>
    public Texture2D Circle(float radius, out int textureRadius)
    {
        textureRadius = Math.Clamp((int)MathF.Ceiling(radius), 1, MaxShapeRadius);
        if (circles.TryGetValue(textureRadius, out var texture)) return texture;
        var r = textureRadius;
        var size = r * 2;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                pixels[y * size + x] = Color.White * coverage;
            }
        }
        texture = new Texture2D(graphics, size, size);
        texture.SetData(pixels);
        circles[r] = texture;
        return texture;
    }

    /// <summary>Frees the textures of runtime images that nothing refers to any more; call once a frame.</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < 120) return;
        framesSinceSweep = 0;
        imageTextures.RemoveAll(entry =>
        {
            if (entry.Key.TryGetTarget(out _)) return false;
            entry.Texture.Dispose();
            return true;
        });
    }

    public void Dispose()
    {
        Pixel.Dispose();
        foreach (var texture in files.Values) texture?.Dispose();
        foreach (var (_, texture) in imageTextures) texture.Dispose();
        foreach (var texture in circles.Values) texture.Dispose();
    }

    private sealed record ManifestEntry(string File, Slice? Slice);

    /// <summary>Reads assets/images/manifest.json: { "images": { name: { "file": ..., "slice": { left, top, right, bottom } } } }.</summary>
    private static Dictionary<string, ManifestEntry> LoadManifest(string path, IEngineLog log)
    {
        var entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return entries;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (!document.RootElement.TryGetProperty("images", out var images) || images.ValueKind != JsonValueKind.Object) return entries;
            foreach (var image in images.EnumerateObject())
            {
                if (image.Value.ValueKind != JsonValueKind.Object || !image.Value.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String) continue;
                Slice? slice = null;
                if (image.Value.TryGetProperty("slice", out var s) && s.ValueKind == JsonValueKind.Object)
                    slice = new Slice(Int(s, "left"), Int(s, "top"), Int(s, "right"), Int(s, "bottom"));
                entries[image.Name] = new ManifestEntry(file.GetString()!, slice);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            log.Warning($"the images manifest cannot be read ({e.Message}); pictures are looked up by file name");
        }
        return entries;

        static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? Math.Max(0, i) : 0;
    }
}
