using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Preferences;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Tests;

public sealed class PreferencesAndLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zb-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Preferences_are_saved_at_once_and_read_back_by_a_new_instance()
    {
        var path = Path.Combine(folder, "sub", "prefs.json");
        new JsonFilePreferences(path).SetInt("music", 2);

        var reread = new JsonFilePreferences(path);
        Assert.True(reread.HasKey("music"));
        Assert.Equal(2, reread.GetInt("music"));
        Assert.Equal(5, reread.GetInt("NotFirstTime", 5));
    }

    [Fact]
    public void A_corrupt_preferences_file_reads_as_empty_and_is_replaced_on_the_next_write()
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, "{not json");

        var prefs = new JsonFilePreferences(path);
        Assert.False(prefs.HasKey("music"));
        prefs.SetInt("music", 1);
        Assert.Equal(1, new JsonFilePreferences(path).GetInt("music"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_log_folder_and_its_files_are_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var logs = Path.Combine(folder, "logs");
        Directory.CreateDirectory(logs, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var logger = Logging.EngineLog.RollingFile(logs);
        new Logging.EngineLog("dev", () => 0, logger).Info("a line");
        (logger as IDisposable)!.Dispose();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
        var written = Assert.Single(Directory.GetFiles(logs));
        Assert.Contains("a line", File.ReadAllText(written), StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(written));
    }

    [Fact]
    public void A_crash_report_error_is_written_as_a_line_and_recorded_with_the_same_text()
    {
        var device = new Device();
        var recorded = new List<string>();
        device.CrashLog.ErrorRecorded += recorded.Add;

        device.CrashLog.LogError(9, "custom network manager is null in gamemanager multiplayer");

        const string Line = "error 9: custom network manager is null in gamemanager multiplayer";
        Assert.Equal([Line], device.CrashLog.Lines);
        Assert.Equal([Line], recorded);
        Assert.True(device.Log.Contains(Line));
    }

    [Fact]
    public void An_audio_player_advances_with_the_device_clock_and_reports_its_end()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var player = device.Audio.CreatePlayer("voice");
        player.Clip = AudioClip.Silence("clip", 1.0);
        var finished = 0;
        player.Finished.Subscribe(() => finished++);

        player.Play();
        clock.Advance(0.5);
        player.Pause();
        clock.Advance(2);
        Assert.Equal(0.5, player.Time, 6);
        player.UnPause();
        clock.Advance(0.6);

        Assert.Equal(1, finished);
        Assert.False(player.IsPlaying);
    }
}
