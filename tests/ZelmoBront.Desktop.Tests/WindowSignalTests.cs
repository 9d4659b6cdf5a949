using System.Globalization;
using Xunit.Abstractions;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// The copy of the game that runs the local backend closes, and stops the backend, when the system asks
/// it to (SIGTERM, as a log-out or a plain kill sends).
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed class WindowSignalTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly string home = Directory.CreateTempSubdirectory("zb-signal-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [SkippableFact]
    public async Task A_terminate_signal_closes_the_window_and_its_backend()
    {
        GameWindow.SkipUnlessCanRun("signal test");

        await using var window = GameWindow.Start("window", home);
        await window.WaitForLine("ready", Limit);
        // The backend starts beside the window, so it may say where it is after the first frame.
        var (line, _) = await window.WaitForLine(l => l.StartsWith("local backend at ", StringComparison.Ordinal), 0, Limit, "the local backend's address");
        var backend = new Uri(line["local backend at ".Length..]);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Assert.True((await http.GetAsync(new Uri(backend, "health"))).IsSuccessStatusCode);

        GameWindow.Run("kill", "-TERM", window.Process.Id.ToString(CultureInfo.InvariantCulture));
        await GameWindow.RealTime.WaitUntilAsync("the window exits after SIGTERM", () => window.Process.HasExited, Limit.TotalSeconds);
        await window.Process.WaitForExitAsync();

        output.WriteLine(await window.ErrorOutput());
        Assert.Equal(0, window.Process.ExitCode);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(backend, "health")));
    }
}
