/*
 * Checks the loser's photo from the camera's bytes to the stored file and its announcement. Png
 * makes real pictures in memory, JpegPicture scales and encodes them, and FirstQuantizationTable
 * reads the encoding quality back out of the result. The outcome test wires MobileCamera to
 * CloudStorageRelated on one device with a scripted camera and an in-memory cloud, then compares
 * events, stored files and the crash log. The last test covers the object names alone.
 */
using SkiaSharp;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class PhotoTests
{
    /// <summary>The first entries, in zigzag order, of the luminance table JPEG's reference encoder uses at quality 50.</summary>
    private static readonly byte[] Quality50Luminance = [16, 11, 12, 14, 12, 10, 16, 14];

    private static byte[] Png(int width, int height)
    {
        // The canvas is closed before encoding, and the bytes are copied out before the bitmap and
        // the encoded data are disposed.
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.OrangeRed);
            using var paint = new SKPaint { Color = SKColors.Teal };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
        }
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] FirstQuantizationTable(byte[] jpeg)
    {
        // The search starts after the two bytes that open a JPEG. The marker FF DB is followed by
        // two length bytes and one byte for precision and table number, so a marker at offset 20
        // has its 64 values at 25 to 88.
        for (var i = 2; i + 4 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB) return jpeg.AsSpan(i + 5, 64).ToArray();
        throw new InvalidDataException("no quantization table");
    }

    /// <summary>
    /// The longer side decides the scale and the proportions are kept: 1600 by 900 is multiplied by
    /// 512 / 1600 = 0.32, giving 512 by 288. A picture already within the limit keeps its size, so
    /// 300 by 200 is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 512, 288)]
    [InlineData(600, 1200, 256, 512)]
    [InlineData(512, 512, 512, 512)]
    [InlineData(300, 200, 300, 200)]
    public void A_picture_is_scaled_to_at_most_512_a_side_and_encoded_as_jpeg_quality_50(int width, int height, int expectedWidth, int expectedHeight)
    {
        var jpeg = JpegPicture.ScaleAndEncode(Png(width, height), MobileCamera.MaxSize, MobileCamera.JpegQuality);

        Assert.NotNull(jpeg);
        Assert.True(jpeg[0] == 0xFF && jpeg[1] == 0xD8 && jpeg[2] == 0xFF, "a JPEG file");
        Assert.True(ImageHeader.TryReadSize(jpeg, out var w, out var h));
        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        // The file does not state its quality as a number. The quantization values are scaled with
        // it, so they show which quality was used.
        Assert.Equal(Quality50Luminance, FirstQuantizationTable(jpeg)[..8]);
    }

    [Theory]
    [InlineData("picture", "uid-loser", null)]
    [InlineData("cancelled", "uid-loser", "error 35: MobileCamera -> PictureTaken -> path == null")]
    [InlineData("unreadable", "uid-loser", "error 36: MobileCamera -> PictureTaken -> texture == null")]
    [InlineData("upload fails", "uid-loser", "storage is down")]
    [InlineData("picture", null, null)]
    public void The_photo_goes_to_storage_under_the_users_name_and_every_outcome_is_announced(string camera, string? userId, string? expectedError)
    {
        var device = new Device(new DeviceOptions { RandomSeed = 3 });
        var clock = new ManualClock(0.02, device);
        var cloud = InMemoryCloud.Scripted();
        // The camera still delivers a valid picture in this case, through the last arm of the
        // switch below, so the failure comes from storage alone.
        if (camera == "upload fails") cloud.UploadFailure = "storage is down";
        ((ScriptedCamera)device.Platform.Camera).Picture = camera switch
        {
            "cancelled" => null,
            "unreadable" => "not a picture at all"u8.ToArray(),
            _ => Png(1600, 900),
        };
        var events = new TableNotifications();
        var holder = device.CreateObject("table");
        var mobileCamera = holder.AddComponent<MobileCamera>();
        var storage = holder.AddComponent<CloudStorageRelated>();
        storage.Initialize(events, cloud.CreateDevice(device.MainThread, userId).Services);
        // The camera hands its picture to the storage component, so that one is created and
        // initialized first.
        mobileCamera.Initialize(events, storage);
        var states = new List<LoserState>();
        var uploads = new List<(string Url, LoserUploaded Kind)>();
        // Both listeners are in place before the photo is taken; the lists also show order and
        // repeats.
        events.OnLoserIsCurrentlyOnState.Subscribe(states.Add);
        events.OnLoserUploaded.Subscribe((url, kind) => uploads.Add((url, kind)));

        mobileCamera.TakePhoto();
        // One frame has to be enough for the picture, the upload and the announcements.
        clock.Frame();

        // The uploading state is announced once for every outcome, even when the camera returns
        // nothing.
        Assert.Equal([LoserState.UploadingPhoto], states);
        // Gives an entry with a null key when nothing was stored, and throws if there is more than
        // one file.
        var stored = cloud.Files.SingleOrDefault();
        if (camera == "picture")
        {
            // Without a user the name contains a random number, so it is taken from the store and
            // checked by its form.
            var name = userId is null ? stored.Key : "images/" + userId;
            Assert.Equal(name, stored.Key);
            if (userId is null)
            {
                Assert.Matches("^images/nouser[0-9]{2,4}idfoundforvoice$", name);
                // Cuts out the digits between the fixed start and end:
                // images/nouser4711idfoundforvoice gives 4711.
                Assert.InRange(int.Parse(name["images/nouser".Length..^"idfoundforvoice".Length], System.Globalization.CultureInfo.InvariantCulture), 10, 9999);
            }
            Assert.True(ImageHeader.TryReadSize(stored.Value, out var w, out var h) && (w, h) == (512, 288));
            Assert.Equal([("https://files.test/" + name, LoserUploaded.Image)], uploads);
            Assert.Empty(device.CrashLog.Errors);
            return;
        }
        Assert.Null(stored.Key);
        // A failure is still announced as an upload, with an empty address, so listeners hear of
        // an end in every case.
        Assert.Equal([("", LoserUploaded.Image)], uploads);
        Assert.Equal([expectedError!], device.CrashLog.Errors);
    }

    [Fact]
    public void A_signed_in_loser_uploads_every_game_under_the_same_names()
    {
        var device = new Device();
        var cloud = InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-7");
        var storage = device.CreateObject("table").AddComponent<CloudStorageRelated>();
        storage.Initialize(new TableNotifications(), cloud.Services);

        // Asked twice because the name must depend on the user alone; the guest names above
        // contain a number that varies.
        Assert.Equal(["images/uid-7", "images/uid-7"], new[] { storage.ObjectName(LoserUploaded.Image), storage.ObjectName(LoserUploaded.Image) });
        Assert.Equal("audios/uid-7.wav", storage.ObjectName(LoserUploaded.Audio));
    }
}
