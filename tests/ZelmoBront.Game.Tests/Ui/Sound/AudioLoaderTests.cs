/*
 * Covers game audio at three points: clips fetched over HTTP, clips named by the manifest, and the
 * countdown ring. The download test loads one good clip and then sends bad addresses at the same
 * player, which must keep that clip object. The manifest test compares the shipped folder with a
 * small broken one, where failures show up as null clips and recorded problems. The ring test uses
 * simulated time alone.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui.Sound;

public sealed class AudioLoaderTests
{
    [Fact]
    public async Task A_clip_loads_from_an_address_and_an_error_page_or_undecodable_body_leaves_the_old_one()
    {
        var wav = await File.ReadAllBytesAsync(RepoPaths.Assets("audio", "voice", "label-zelmo.wav"));
        var mp3 = await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "voice-task-1.mp3"));
        await using var server = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)>
        {
            ["/clip.wav"] = (wav, "audio/wav"),
            ["/sample.mp3"] = (mp3, "audio/mpeg"),
            ["/page.html"] = ("<html>hi</html>"u8.ToArray(), "text/html"),
        });
        var device = new Device();
        var player = device.Audio.CreatePlayer("test");

        await RunToEnd(device, OtherHelper.SetAudioPlayerWithUrl(device, server.Url("/clip.wav"), player, AudioType.WAV));
        // This clip object is the reference for the failing loads below, so the good load has to
        // come first.
        var loaded = player.Clip;
        Assert.NotNull(loaded);
        Assert.Equal(22050, loaded.SampleRate);

        // The requested AudioType matters as well as the body: the MP3 file fails when asked for
        // as WAV, yet the same address loads further down as MPEG.
        foreach (var (url, type) in new[]
        {
            (server.Url("/missing.wav"), AudioType.WAV), (server.Url("/page.html"), AudioType.WAV), (server.Url("/page.html"), AudioType.MPEG),
            (server.Url("/sample.mp3"), AudioType.WAV), ("  ", AudioType.MPEG), ("file:///etc/passwd", AudioType.WAV),
        })
        {
            await RunToEnd(device, OtherHelper.SetAudioPlayerWithUrl(device, url, player, type));
            Assert.Same(loaded, player.Clip);
        }
        // Loading a clip only assigns it; playback is left to the caller.
        Assert.False(player.IsPlaying);

        await RunToEnd(device, OtherHelper.SetAudioPlayerWithUrl(device, server.Url("/sample.mp3"), player, AudioType.MPEG));
        Assert.NotSame(loaded, player.Clip);
        Assert.True(player.Clip!.Length > 0.5);
    }

    [Fact]
    public void The_game_audio_manifest_gives_every_role_its_clips_and_refuses_files_outside_its_folder()
    {
        var assets = GameAudioAssets.Load(RepoPaths.Assets("audio"));
        // Each role's clips are requested before Problems is checked, so a file that fails on
        // request would be counted too.
        foreach (var role in assets.Roles) assets.Clips(role, 0);
        Assert.Empty(assets.Problems);
        Assert.All(assets.Clips("dekhtyHainGhauriKiaSazaAudioClips"), c => Assert.True(c!.Length > 0.3));
        // The second argument sets how many clips come back, here two.
        Assert.Equal(2, assets.Clips("buttonFeedbackAudioClips", 2).Length);
        Assert.Null(assets.Clip("no such role"));

        using var folder = new TempFolder();
        // One role points above its folder and the other at a file that does not exist. Loading
        // must survive both, give null for each and record one problem apiece.
        File.WriteAllText(Path.Combine(folder.Path, "manifest.json"), """{"roles":{"bad":"../outside.wav","gone":"missing.wav"}}""");
        var broken = GameAudioAssets.Load(folder.Path);
        Assert.Null(broken.Clip("bad"));
        Assert.Null(broken.Clip("gone"));
        Assert.Equal(2, broken.Problems.Count);
    }

    [Fact]
    public void The_countdown_widget_set_to_12_seconds_is_half_empty_after_6_and_empty_at_12()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var canvas = device.Ui.CreateCanvas("test");
        var ring = device.CreateObject("ring").AddComponent<TimeIndicatorImage>();
        ring.Build(canvas, "Ring", new Engine.Widgets.Rect(0, 0, 100, 100));

        ring.SetCountDownTime(12);
        Assert.Equal(1f, ring.FillAmount);
        // Six of twelve seconds leaves a fill of 0.5. One 0.02 s frame changes it by less than
        // 0.002, well within the allowed range.
        clock.Advance(6);
        Assert.InRange(ring.FillAmount, 0.49f, 0.51f);
        clock.Advance(6);
        Assert.Equal(0f, ring.FillAmount);
        ring.SetCountDownTime(4);
        // Stopping before time has passed must clear both the fill and the remaining seconds at
        // once, without waiting for a frame.
        ring.StopTimeIndicator();
        Assert.Equal((0f, 0f), (ring.FillAmount, ring.CountDownTimeLeft));
    }

    private static async Task RunToEnd(Device device, IEnumerable<Wait> step)
    {
        var routine = device.Scheduler.Start(step);
        await Scenario.WithRealIo(new ManualClock(0.02, device)).WaitUntilAsync("the load finishes", () => !routine.IsRunning, 30);
    }
}
