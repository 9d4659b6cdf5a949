using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly string folder = Directory.CreateTempSubdirectory("zb-pictures-").FullName;

    public PlatformTests() => clock = new ManualClock(0.02, device);

    public void Dispose()
    {
        device.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private ScriptedMicrophone Microphone => (ScriptedMicrophone)device.Platform.Microphone;

    private static float[] Ramp(int count) => Enumerable.Range(0, count).Select(i => i / 100_000f).ToArray();

    [Fact]
    public void A_looping_recording_fills_with_device_time_and_its_write_head_wraps()
    {
        Microphone.PlaySamples(Ramp(20_000));
        var clip = Microphone.Start(null, loop: true, lengthSeconds: 1, frequency: 8000)!;

        clock.Advance(0.5);
        Assert.Equal(4000, Microphone.GetPosition(null));
        Assert.Equal(3999 / 100_000f, clip.Samples[3999]);
        Assert.Equal(0f, clip.Samples[4000]);

        clock.Advance(0.7);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(1600, Microphone.GetPosition(null));
        Assert.Equal(9599 / 100_000f, clip.Samples[1599]);  // heard in the second pass
        Assert.Equal(1600 / 100_000f, clip.Samples[1600]);  // still the first pass
    }

    [Fact]
    public void A_recording_that_does_not_loop_stops_when_its_clip_is_full()
    {
        Microphone.PlayTone(440);
        var clip = Microphone.Start(ScriptedMicrophone.DefaultDeviceName, loop: false, lengthSeconds: 1, frequency: 8000)!;

        clock.Advance(1.5);

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.InRange(clip.Samples[7999..].Single(), -0.5f, 0.5f);
        Assert.InRange(clip.Samples.Max(), 0.49f, 0.5f);
    }

    [Fact]
    public void Without_a_microphone_nothing_records_and_the_reason_is_given()
    {
        Microphone.SetPresent(false);

        Assert.Empty(Microphone.Devices);
        Assert.Equal("No microphone was found", Microphone.Problem);
        Assert.Null(Microphone.Start(null, loop: true, lengthSeconds: 1, frequency: 8000));
        Assert.Null(Microphone.Start("Scripted microphone", loop: true, lengthSeconds: 1, frequency: 8000));
        Assert.False(Microphone.IsRecording(null));
    }

    private static byte[] Pcm16(Func<int, double> signal, int count)
    {
        var bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = (short)Math.Round(Math.Clamp(signal(i), -1, 1) * 32767);
            (bytes[2 * i], bytes[2 * i + 1]) = ((byte)s, (byte)(s >> 8));
        }
        return bytes;
    }

    [Fact]
    public void Captured_audio_is_resampled_into_the_clip_keeping_its_pitch_and_level()
    {
        var clip = new Audio.AudioClip("rec", new float[8000], 8000);
        var buffer = new CaptureBuffer(clip, loop: false, inputRate: 44100);

        buffer.Write(Pcm16(i => 0.5 * Math.Sin(2 * Math.PI * 440 * i / 44100), 22050));

        Assert.InRange(buffer.Position, 3999, 4001);
        var (crossings, low) = (0, false);
        foreach (var v in clip.Samples[..buffer.Position])
        {
            if (v < -0.1f) low = true;
            else if (v > 0.1f && low) (crossings, low) = (crossings + 1, false);
        }
        Assert.InRange(crossings, 219, 221);
        Assert.InRange(clip.Samples.Max(), 0.45f, 0.5f);
    }

    [Theory]
    [InlineData(true, 500, false)]
    [InlineData(false, 1000, true)]
    public void A_full_capture_buffer_wraps_when_looping_and_finishes_otherwise(bool loop, int position, bool finished)
    {
        var clip = new Audio.AudioClip("rec", new float[1000], 1000);
        var buffer = new CaptureBuffer(clip, loop, inputRate: 2000);

        buffer.Write(Pcm16(i => i < 2000 ? 0.25 : 0.75, 3000));

        Assert.Equal((position, finished), (buffer.Position, buffer.Finished));
        Assert.Equal(loop ? 0.75f : 0.25f, clip.Samples[0], 3);
        Assert.Equal(0.25f, clip.Samples[999], 3);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void A_request_takes_focus_away_gives_it_back_a_frame_later_and_leaves_the_answer_set(bool byDefault, bool deny, bool held)
    {
        var permissions = (Permissions)device.Platform.Permissions;
        permissions.GrantedByDefault = byDefault;
        if (deny) permissions.Deny(Permission.Microphone);
        var focus = new List<bool>();
        permissions.FocusChanged.Subscribe(focus.Add);

        Assert.Equal(byDefault && !deny, permissions.HasPermission(Permission.Microphone));
        permissions.RequestPermission(Permission.Microphone);
        Assert.Equal([false], focus);
        clock.Frame();

        Assert.Equal([false, true], focus);
        Assert.Equal(held, permissions.HasPermission(Permission.Microphone));
        Assert.Equal(byDefault, permissions.HasPermission(Permission.ExternalStorageWrite));
    }

    [Fact]
    public void The_scripted_camera_hands_its_picture_back_on_the_main_thread_and_refuses_a_second_request_meanwhile()
    {
        var camera = (ScriptedCamera)device.Platform.Camera;
        camera.Picture = [1, 2, 3];
        var results = new List<byte[]?>();

        Assert.True(camera.TakePicture(results.Add));
        Assert.False(camera.TakePicture(results.Add));
        Assert.Empty(results);
        clock.Frame();

        Assert.Equal([[1, 2, 3]], results);
        Assert.False(camera.IsBusy);
    }

    [Theory]
    [InlineData("https://example.org/share?text=a%20b", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/home/user/picture.png", false)]
    [InlineData("--new-window https://example.org", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_handed_to_the_browser(string address, bool opened)
    {
        var system = (ScriptedSystemServices)device.Platform.System;

        Assert.Equal(opened, system.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, system.Opened.Count);
    }

    [Fact]
    public void The_picture_panel_lists_pictures_refuses_a_fake_one_and_hands_back_the_chosen_one()
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 42];
        File.WriteAllBytes(Path.Combine(folder, "b.png"), png);
        File.WriteAllText(Path.Combine(folder, "a.JPG"), "not a picture");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "text");
        File.WriteAllBytes(Path.Combine(folder, ".hidden.png"), png);
        Directory.CreateDirectory(Path.Combine(folder, "sub.png"));
        var panel = new PictureFilePanel(device.Ui, () => [folder]);
        var results = new List<byte[]?>();
        var input = device.Input;

        panel.Open(results.Add);
        clock.Frame();
        Assert.Equal(["a.JPG", "b.png"], panel.Files.Select(Path.GetFileName));
        Assert.False(input.Click(PictureFilePanel.OpenName));

        Assert.True(input.Click("PictureFile:a.JPG"));
        Assert.True(input.Click(PictureFilePanel.OpenName));
        Assert.Contains("not a PNG or JPEG", ((Label)device.Ui.Find(PictureFilePanel.MessageName)!).Text, StringComparison.Ordinal);
        Assert.Empty(results);

        Assert.True(input.Click("PictureFile:b.png"));
        Assert.True(input.Click(PictureFilePanel.OpenName));
        Assert.Equal([png], results);
        Assert.False(panel.IsOpen);
        Assert.Null(device.Ui.Find(PictureFilePanel.PanelName));

        panel.Open(results.Add);
        Assert.True(input.Click(PictureFilePanel.CancelName));
        Assert.Equal([png, null], results);
    }
}
