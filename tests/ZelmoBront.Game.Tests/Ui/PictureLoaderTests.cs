/*
 * Runs OtherHelper.SetImage against a local HTTP server to check that a served picture reaches the
 * widget and that an address yielding no picture changes nothing. RunToEnd starts each load as a
 * scheduler routine and ticks the device until the routine ends. Both phases share one Picture, so
 * the successful load has to come first: its image is the reference the failing addresses must
 * leave in place.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

public class PictureLoaderTests
{
    [Fact]
    public async Task A_picture_loads_from_an_address_and_a_missing_or_non_picture_body_leaves_the_old_one()
    {
        var png = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "avatar-default.png"));
        await using var server = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)>
        {
            ["/photo.png"] = (png, "image/png"),
            ["/page.html"] = ("<html>hi</html>"u8.ToArray(), "text/html"),
        });
        var device = new Device();
        var picture = new Picture("photo", new Rect(0, 0, 100, 100));

        await RunToEnd(device, OtherHelper.SetImage(device, server.Url("/photo.png"), picture));
        var loaded = picture.Image;
        Assert.NotNull(loaded);
        Assert.True(loaded.Width > 0 && loaded.Height > 0);
        Assert.Equal(png, loaded.Encoded);

        foreach (var url in new[] { server.Url("/missing.png"), server.Url("/page.html"), "   ", "file:///etc/passwd" })
        {
            // Each address runs to its end before the check, so a late change to the picture would
            // not slip past.
            await RunToEnd(device, OtherHelper.SetImage(device, url, picture));
            Assert.Same(loaded, picture.Image);
        }
    }

    // Real I/O completes on other threads: tick the device until the step ends, yielding between frames.
    private static async Task RunToEnd(Device device, IEnumerable<Wait> step)
    {
        var routine = device.Scheduler.Start(step);
        await Scenario.WithRealIo(new ManualClock(0.02, device)).WaitUntilAsync("the load finishes", () => !routine.IsRunning, 30);
    }
}
