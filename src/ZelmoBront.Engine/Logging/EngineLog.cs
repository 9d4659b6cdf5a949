using System.Text;
using Serilog;
using Serilog.Sinks.File;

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

    /// <summary>A logger writing to a daily rolling file in <paramref name="folder"/>; the folder and its files are the owner's only.</summary>
    public static ILogger RollingFile(string folder, string fileName = "zelmobront-.log")
    {
        var full = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
        }
        else
        {
            Directory.CreateDirectory(full, OwnerOnlyFiles.FolderMode);
            File.SetUnixFileMode(full, OwnerOnlyFiles.FolderMode);
        }
        return new LoggerConfiguration()
            .WriteTo.File(Path.Combine(full, fileName), rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7, fileSizeLimitBytes: 10_000_000, rollOnFileSizeLimit: true, hooks: new OwnerOnlyFiles())
            .CreateLogger();
    }

    /// <summary>Makes each log file owner-only as it is opened: a log may name accounts and tables.</summary>
    private sealed class OwnerOnlyFiles : FileLifecycleHooks
    {
        public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

        public override Stream OnFileOpened(string path, Stream underlyingStream, Encoding encoding)
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            return underlyingStream;
        }
    }
}
