using Serilog;

namespace ZelmoBront.Engine.Logging;

/// <summary>
/// A device's engine log: kept in memory (the newest entries, for tests and the debug overlay) and,
/// when a logger is given, written to its rolling file.
/// </summary>
public sealed class EngineLog : IEngineLog
{
    private const int Capacity = 2000;
    private readonly Queue<LogEntry> recent = new();
    private readonly Func<double> now;
    private readonly ILogger? file;
    private readonly string device;

    public EngineLog(string device, Func<double> now, ILogger? file = null)
    {
        this.device = device;
        this.now = now;
        this.file = file;
    }

    public IReadOnlyCollection<LogEntry> Recent => recent;

    public void Info(string message) => Add(LogLevel.Info, message);

    public void Warning(string message) => Add(LogLevel.Warning, message);

    public void Error(string message) => Add(LogLevel.Error, message);

    public bool Contains(string fragment) => recent.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    private void Add(LogLevel level, string message)
    {
        if (recent.Count == Capacity) recent.Dequeue();
        recent.Enqueue(new LogEntry(now(), level, message));
        switch (level)
        {
            case LogLevel.Info: file?.Information("[{Device}] {Message}", device, message); break;
            case LogLevel.Warning: file?.Warning("[{Device}] {Message}", device, message); break;
            default: file?.Error("[{Device}] {Message}", device, message); break;
        }
    }

    /// <summary>A logger writing to a daily rolling file in <paramref name="folder"/>.</summary>
    public static ILogger RollingFile(string folder, string fileName = "zelmobront-.log") =>
        new LoggerConfiguration()
            .WriteTo.File(Path.Combine(folder, fileName), rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7, fileSizeLimitBytes: 10_000_000, rollOnFileSizeLimit: true)
            .CreateLogger();
}
