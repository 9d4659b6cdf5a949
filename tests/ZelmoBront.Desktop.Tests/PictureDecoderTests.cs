/*
 * Checks picture decoding both as a single static call and as a decoder whose workers go through a
 * folder. The single call is compared with the unpremultiplied pixels from PngImage, or given a
 * broken file. The folder test waits for the workers, then takes the results out until none are
 * left. xUnit makes a new instance for each test, so each has its own temporary folder, deleted by
 * Dispose.
 */
using ZelmoBront.Desktop.Rendering;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Desktop.Tests;

/// <summary>The window's picture decoding ahead of drawing: the pixels it hands over, and what it keeps.</summary>
public sealed class PictureDecoderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zb-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Asset(string name) => Path.Combine(GameWindow.RepoRoot(), "assets", "images", name);

    [Theory]
    [InlineData("badge-dot.png")]
    [InlineData("icon-star.png")]
    [InlineData("overlay-dim.png")]
    public void A_picture_comes_out_as_its_pixels_with_alpha_premultiplied(string name)
    {
        var straight = PngImage.Decode(File.ReadAllBytes(Asset(name)));

        var decoded = PictureDecoder.Decode(Asset(name));

        Assert.Null(decoded.Error);
        Assert.Equal((straight.Width, straight.Height), (decoded.Width, decoded.Height));
        var translucent = 0;
        for (var i = 0; i < straight.Rgba.Length; i += 4)
        {
            var a = straight.Rgba[i + 3];
            if (a is > 0 and < 255) translucent++;
            for (var c = 0; c < 3; c++)
            {
                // Adding 127 rounds to the nearest whole number: a channel of 200 at alpha 128
                // gives 25727 / 255 = 100. The check below allows a difference of 1, so the
                // decoder may round differently.
                var expected = (straight.Rgba[i + c] * a + 127) / 255;
                Assert.True(Math.Abs(decoded.Pixels[i + c] - expected) <= 1, $"{name}: pixel {i / 4} channel {c} is {decoded.Pixels[i + c]}, not {expected}");
            }
            Assert.Equal(a, decoded.Pixels[i + 3]);
        }
        Assert.True(translucent > 0, $"{name} has no translucent pixel, so it tests no premultiplying");
    }

    [Fact]
    public void A_damaged_file_is_reported_not_thrown()
    {
        var damaged = Path.Combine(folder, "damaged.png");
        // Seven bytes, one short of a full PNG signature, so no size or pixels can be read.
        File.WriteAllBytes(damaged, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);

        var decoded = PictureDecoder.Decode(damaged);

        Assert.NotNull(decoded.Error);
        Assert.Empty(decoded.Pixels);
    }

    [Fact]
    public async Task Every_picture_of_the_folder_is_decoded_ahead_once_and_handed_over_once()
    {
        string[] names = ["badge-dot.png", "icon-star.png", "overlay-dim.png"];
        foreach (var name in names) File.Copy(Asset(name), Path.Combine(folder, name));
        using var decoder = new PictureDecoder(folder, workers: 2);
        // The counts and takes below hold only once the workers have finished.
        await decoder.Completion;

        Assert.Equal(0, decoder.Pending);
        Assert.True(decoder.TryTake(Path.Combine(folder, "icon-star.png"), out var star));
        Assert.False(decoder.TryTake(Path.Combine(folder, "icon-star.png"), out _));
        var rest = new List<string>();
        while (decoder.TryTakeAny(out var path, out _)) rest.Add(Path.GetFileName(path));

        Assert.Null(star.Error);
        // Sorted because two workers may finish in either order; the star is missing because it
        // was already taken by path.
        Assert.Equal(["badge-dot.png", "overlay-dim.png"], rest.Order());
        Assert.False(decoder.HasOutstanding);
    }
}
