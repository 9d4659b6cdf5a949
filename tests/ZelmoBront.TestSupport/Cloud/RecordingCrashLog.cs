/*
 * Collects log lines and exception messages in memory, each getter returning a copy, so a test can
 * read while other threads write.
 */
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.TestSupport.Cloud;

/// <summary>A crash-report log that keeps what it was given.</summary>
public sealed class RecordingCrashLog : ICrashReportLog
{
    private readonly List<string> lines = [];
    /// <summary>
    /// Guarded by the lock on lines, as that list itself is, so new code touching either list must
    /// take that lock.
    /// </summary>
    private readonly List<string> exceptions = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public IReadOnlyList<string> Exceptions
    {
        get
        {
            lock (lines)
            {
                return [.. exceptions];
            }
        }
    }

    public void Log(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public void RecordException(string message)
    {
        lock (lines)
        {
            exceptions.Add(message);
        }
    }
}
