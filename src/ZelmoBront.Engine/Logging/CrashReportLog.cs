namespace ZelmoBront.Engine.Logging;

/// <summary>
/// The crash-report log of a device: every line goes to the engine log and is kept; recorded errors are
/// kept and announced, so that an uploader can send them on.
/// </summary>
public sealed class CrashReportLog : ICrashReportLog
{
    private readonly IEngineLog engineLog;
    private readonly List<string> lines = [];
    private readonly List<string> errors = [];

    public CrashReportLog(IEngineLog engineLog) => this.engineLog = engineLog;

    public IReadOnlyList<string> Lines => lines;

    public IReadOnlyList<string> Errors => errors;

    /// <summary>Raised for every line written, after it was kept.</summary>
    public event Action<string>? LineLogged;

    /// <summary>Raised for every recorded error, with its message.</summary>
    public event Action<string>? ErrorRecorded;

    public void Log(string line)
    {
        lines.Add(line);
        engineLog.Info("crash log: " + line);
        LineLogged?.Invoke(line);
    }

    public void RecordException(string message)
    {
        errors.Add(message);
        engineLog.Error("crash log error: " + message);
        ErrorRecorded?.Invoke(message);
    }

    /// <summary>Writes "error N: description" as a line and records an error with the same text.</summary>
    public void LogError(int code, string description) => LogException(FormatError(code, description));

    /// <summary>Writes the text as a line and records an error with the same text.</summary>
    public void LogException(string message)
    {
        Log(message);
        RecordException(message);
    }

    public static string FormatError(int code, string description) => $"error {code}: {description}";
}
