namespace ZelmoBront.Engine.Logging;

/// <summary>
/// The crash-report log: lines such as "error 9: description", and recorded errors carrying a message.
/// Implementations may forward what they record (for example, upload error lines to the backend).
/// </summary>
public interface ICrashReportLog
{
    void Log(string line);

    void RecordException(string message);
}
