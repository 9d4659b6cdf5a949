/*
 * Boots a whole device through GameApp.Boot and checks when its lobby asks for music and when the
 * start-of-game sound plays. xUnit runs the constructor, then InitializeAsync, which starts an
 * HTTP server for the track, and then the test, so Boot can put that server's address into the
 * cloud. The manual clock carries the device through splash and demo, while the scenario's waits
 * leave time for real file and network work. One test covers a first run with nothing stored, the
 * other a later run with the music stored as off.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Scenes;

/// <summary>The music and the short sounds of a booted device's lobby, seen through the device's audio players.</summary>
public sealed class LobbyMusicTests : IAsyncLifetime
{
    private readonly Device device = new(new DeviceOptions { RandomSeed = 3 });
    private readonly ManualClock clock;
    private readonly Scenario scenario;
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before each test, so Boot can read the
    /// URL.
    /// </summary>
    private StaticHttpServer tracks = null!;

    public LobbyMusicTests()
    {
        clock = new ManualClock(0.05, device);
        scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);
    }

    public async Task InitializeAsync()
    {
        var music = await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "music1.mp3"));
        tracks = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)> { ["/music1.mp3"] = (music, "audio/mpeg") });
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await tracks.DisposeAsync();
    }

    private SoundManager Boot()
    {
        var cloud = new InMemoryCloud();
        // In a raw string with two dollar signs, single braces are JSON and double braces insert a
        // value, so this seeds one track under the key "a".
        cloud.SeedJson("bgMusic", $$"""{"a":"{{tracks.Url("/music1.mp3")}}"}""");
        var services = GameApp.Boot(device, new GameEnvironment(cloud.CreateDevice(device.MainThread).Services, new InMemoryTableNetwork(),
            () => new RecordingMatchmaking()));
        // The sound manager comes with the first lobby, and reading Sound before then throws, so
        // it is read after the boot and a frame.
        clock.Frame();
        return services.Sound;
    }

    /// <summary>
    /// Compares the clip by reference, so another sound playing on the feedback channel does not
    /// count.
    /// </summary>
    private static bool PlaysStartOfGameSound(SoundManager sound) =>
        sound.SoundAtStartOfGameAudioClip is { } clip && ReferenceEquals(sound.FeedbackChannel.Clip, clip) && sound.FeedbackChannel.IsPlaying;

    /// <summary>
    /// Looks for any trace of a request, not just for playing music: a loaded list, a playing
    /// channel, or the error a failed read logs. Without the last one, a read made too early would
    /// pass for silence.
    /// </summary>
    private bool MusicAskedFor(SoundManager sound) =>
        sound.BgMusicUrls.Count > 0 || sound.MusicChannel.IsPlaying
        || device.CrashLog.Errors.Any(e => e.StartsWith("error 51:", StringComparison.Ordinal));

    private Toggle MusicSwitch => (Toggle)device.Ui.Find("SettingsMusicToggle")!;

    [Fact]
    public async Task A_first_run_stays_silent_through_the_splash_and_the_demo_and_the_music_starts_when_the_demo_is_skipped()
    {
        var sound = Boot();
        Assert.All(sound.ButtonFeedbackAudioClips, clip => Assert.NotNull(clip));
        Assert.NotNull(sound.SoundAtStartOfGameAudioClip);

        clock.Advance(2.6);
        Assert.True(device.Ui.Find("DemoVideo")!.IsShown, "the demo follows the splash on a first run");
        Assert.Equal(0, sound.MusicChannel.Volume);
        // Three seconds of the demo with the I/O threads given time: the track list is not asked for (a read
        // this early, before the guest is signed in, fails with error 51), nothing plays.
        await scenario.AssertNeverAsync("music under the demo", () => MusicAskedFor(sound), 3);
        Assert.True(device.Ui.Find("DemoVideo")!.IsShown);
        Assert.False(sound.FeedbackChannel.IsPlaying);
        Assert.True(MusicSwitch.IsOn);
        // The switch reads as on although nothing is stored, so a missing key means music on.
        Assert.False(device.Preferences.HasKey(SettingsPopup.MusicKey));

        Assert.True(device.Input.Click("DemoSkip"));
        Assert.True(PlaysStartOfGameSound(sound), "the start-of-game sound plays as the lobby appears");
        Assert.Equal(sound.MusicVolumeAtStart, sound.MusicChannel.Volume);
        await scenario.WaitUntilAsync("the lobby's music starts", () => sound.MusicChannel.IsPlaying);
        // The clip carries the URL it was loaded from as its name, which shows that the seeded
        // track is the one playing.
        Assert.Equal(tracks.Url("/music1.mp3"), sound.MusicChannel.Clip!.Name);

        Assert.True(device.Input.Click("SettingsBtn"));
        Assert.True(device.Input.Click("SettingsMusicToggle"));
        Assert.Equal(SettingsPopup.MusicOff, device.Preferences.GetInt(SettingsPopup.MusicKey));
        Assert.False(sound.MusicChannel.IsPlaying);
        await scenario.AssertNeverAsync("the music comes back while switched off", () => sound.MusicChannel.IsPlaying, 3);
    }

    [Fact]
    public async Task A_later_run_with_the_music_switched_off_plays_the_start_sound_only_until_the_switch_is_turned_on()
    {
        // Both values are stored before the boot, so the lobby is built for a returning player: no
        // demo, and the switch off.
        device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        device.Preferences.SetInt(SettingsPopup.MusicKey, SettingsPopup.MusicOff);
        var sound = Boot();

        clock.Advance(2.6);
        Assert.False(device.Ui.Find("DemoVideo")!.IsShown);
        Assert.True(device.Ui.Find("LobbyMain")!.IsShown);
        Assert.True(PlaysStartOfGameSound(sound));
        // Covers the request as well as the sound: with the switch off, not even the track list
        // may be loaded.
        await scenario.AssertNeverAsync("music while switched off", () => MusicAskedFor(sound), 3);

        Assert.True(device.Input.Click("SettingsBtn"));
        Assert.False(MusicSwitch.IsOn);
        Assert.True(device.Input.Click("SettingsMusicToggle"));
        Assert.Equal(SettingsPopup.MusicOn, device.Preferences.GetInt(SettingsPopup.MusicKey));
        await scenario.WaitUntilAsync("switching the music on starts it", () => sound.MusicChannel.IsPlaying);
    }
}
