/*
 * Tests how background music is chosen, retried, lowered and repeated, using an in-memory cloud
 * and simulated time. Rig builds a device whose Lobby scene creates the SoundManager once, and it
 * counts reads of the track list. Most tests seed or break the cloud, call HandleBackgroundMusic
 * and then advance the clock to see what follows. The last one enters a table instead, where
 * loading the scene starts the music, and downloads real files from a local server.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Ui.Sound;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Holds one device with its clock and cloud. The constructor loads the Lobby and runs its
    /// frames, so Sound is ready as soon as a Rig exists.
    /// </summary>
    private sealed class Rig
    {
        private SoundManager? sound;

        public Rig(int? musicPreference = null)
        {
            Device = new Device(new DeviceOptions { RandomSeed = 5 });
            // The preference is stored before a scene loads, so the SoundManager finds it from the
            // start. Null leaves the key unset, which is a case of its own.
            if (musicPreference is { } value) Device.Preferences.SetInt(SoundManager.MusicPreferenceKey, value);
            Clock = new ManualClock(0.02, Device);
            Cloud = InMemoryCloud.Scripted();
            var services = Cloud.CreateDevice(Device.MainThread, "uid-loser").Services;
            // The first lobby brings the sound manager, which later scenes keep, as a device's game does.
            Device.Scenes.Register("Lobby", _ =>
            {
                // A return to the Lobby runs this again, and the guard keeps the first
                // SoundManager together with its music channel.
                if (sound is not null) return;
                sound = Device.CreateObject("sound").AddComponent<SoundManager>();
                sound.Initialize(services.Database);
            });
            Device.Scenes.Register("Table", _ => Device.CreateObject("UIManager").AddComponent<RecordingTableScreen>());
            Device.Scenes.LoadScene("Lobby");
            Clock.Frame();
            Clock.Frame();
        }

        public Device Device { get; }

        public ManualClock Clock { get; }

        public InMemoryCloud Cloud { get; }

        public SoundManager Sound => sound ?? throw new InvalidOperationException("no lobby has loaded yet");

        public int MusicReads => Cloud.Reads.Count(r => r == "bgMusic");

        public void LoadTable()
        {
            Device.Scenes.LoadScene("Table");
            Clock.Frame();
        }
    }

    /// <summary>
    /// A stored 1 turns music off, while 2 or no stored value turns it on, so a new player hears
    /// music by default.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(null, 1)]
    public void The_music_preference_decides_whether_the_track_list_is_read(int? preference, int reads)
    {
        var rig = new Rig(preference);
        rig.Cloud.SeedJson("bgMusic", """{"0":"http://127.0.0.1:9/track.mp3"}""");

        rig.Sound.HandleBackgroundMusic();

        Assert.Equal(reads, rig.MusicReads);
        Assert.Equal(reads == 0 ? [] : ["http://127.0.0.1:9/track.mp3"], rig.Sound.BgMusicUrls);
        // The clock has not moved since the call: the list is read within HandleBackgroundMusic
        // itself, but no track is playing yet.
        Assert.False(rig.Sound.MusicChannel.IsPlaying);
    }

    [Fact]
    public void A_failed_read_is_error_51_and_is_retried_every_30_seconds_until_one_succeeds()
    {
        var rig = new Rig();
        rig.Cloud.ReadFailure = "offline";

        rig.Sound.HandleBackgroundMusic();
        Assert.Equal(1, rig.MusicReads);
        Assert.Equal(["error 51: SoundManager -> GetBgMusicFromRemoteAndPlay -> task.IsFaulted"], rig.Device.CrashLog.Errors);
        // Two steps bracket the retry: 29.9 s is too early, and 30.1 s has brought the second
        // read. Another 30 s brings the third.
        rig.Clock.Advance(29.9);
        Assert.Equal(1, rig.MusicReads);
        rig.Clock.Advance(0.2);
        Assert.Equal(2, rig.MusicReads);
        rig.Clock.Advance(30);
        Assert.Equal(3, rig.MusicReads);

        // The node comes back with nothing playable in it: no music, no error, no further retry.
        rig.Cloud.ReadFailure = null;
        // A number, an empty string and an object are all passed over as tracks, but the read
        // itself succeeds and so ends the retries.
        rig.Cloud.SeedJson("bgMusic", """{"0":5,"1":"","2":{"x":"y"}}""");
        rig.Clock.Advance(30);
        // Another 60 s would allow two more retries, so a count still at four shows that they
        // stopped. The three errors belong to the three failed reads.
        rig.Clock.Advance(60);
        Assert.Equal(4, rig.MusicReads);
        Assert.Equal(3, rig.Device.CrashLog.Errors.Count);
        Assert.Empty(rig.Sound.BgMusicUrls);
        Assert.False(rig.Sound.MusicChannel.IsPlaying);
    }

    [Fact]
    public void A_missing_track_list_is_error_82_and_is_not_retried()
    {
        var rig = new Rig();

        rig.Sound.HandleBackgroundMusic();
        // A missing list counts as an answer, not a failure. The 61 s span two retry periods, and
        // the count must stay at one.
        rig.Clock.Advance(61);

        Assert.Equal(1, rig.MusicReads);
        Assert.Equal(["error 82: SoundManager -> GetBgMusicFromRemoteAndPlay -> snapshot not exists"], rig.Device.CrashLog.Errors);
    }

    [Fact]
    public void A_voice_lowers_the_music_to_a_third_and_its_end_restores_the_start_volume_even_after_off()
    {
        var sound = new Rig().Sound;
        sound.MusicChannel.Volume = 0.9f;
        // The expected volumes are worked out from MusicVolumeAtStart and not from the 0.9 just
        // set on the channel.
        var start = sound.MusicVolumeAtStart;

        sound.SetBackgroundMusicVolumeWhileZelmoBront();
        Assert.Equal(start / 3, sound.MusicChannel.Volume);
        // Switching off in the middle of a voice sets the volume to zero, and the restore must go
        // back to the start volume rather than to the lowered or silent one.
        sound.SetBackgroundMusicVolumnToOff();
        Assert.Equal(0, sound.MusicChannel.Volume);
        sound.SetBackgroundMusicVolumeToDefault();
        Assert.Equal(start, sound.MusicChannel.Volume);
    }

    [Fact]
    public async Task At_a_table_the_first_listed_track_plays_and_is_fetched_and_played_again_each_time_it_ends()
    {
        var files = new Dictionary<string, (byte[], string)>();
        for (var i = 1; i <= 3; i++) files[$"/music{i}.mp3"] = (await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", $"music{i}.mp3")), "audio/mpeg");
        await using var server = await StaticHttpServer.StartAsync(files);
        var rig = new Rig();
        var first = server.Url("/music1.mp3");
        // The list is seeded before the table loads, because the scene change alone starts the
        // music here. The first entry, under key a, is the one expected to play.
        rig.Cloud.SeedJson("bgMusic", $$"""{"a":"{{first}}","b":"{{server.Url("/music2.mp3")}}","c":"{{server.Url("/music3.mp3")}}"}""");

        rig.LoadTable();
        Assert.True(rig.Sound.IsPlayingTable);
        // Downloads complete on other threads: frames with real time between them.
        var scenario = Scenario.WithRealIo(rig.Clock);
        await scenario.WaitUntilAsync("the first track plays", () => rig.Sound.MusicChannel.IsPlaying, 30);
        var clip = rig.Sound.MusicChannel.Clip!;
        Assert.Equal(first, clip.Name);
        Assert.Equal(1, rig.Sound.MusicChannel.PlayCount);

        // Simulated time moves just past the clip's end. The repeat is a new download, so real
        // time is needed again before PlayCount reaches 2.
        rig.Clock.Advance(clip.Length + 0.1);
        await scenario.WaitUntilAsync("the track plays again", () => rig.Sound.MusicChannel.PlayCount == 2, 30);
        Assert.Equal(first, rig.Sound.MusicChannel.Clip!.Name);
        // The name is the same but the clip object is new, which shows that the track was fetched
        // again rather than rewound.
        Assert.NotSame(clip, rig.Sound.MusicChannel.Clip);

        // Leaving the table stops the music before the lobby's fetch.
        rig.Device.Scenes.LoadScene("Lobby");
        rig.Clock.Frame();
        Assert.False(rig.Sound.IsPlayingTable);
        // Two reads of the list cover the table visit, the repeat and the return to the Lobby
        // together.
        Assert.Equal(2, rig.MusicReads);
    }
}
