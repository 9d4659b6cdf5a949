namespace ZelmoBront.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of a log, stamped with the device's engine time.</summary>
public sealed record LogEntry(double Time, LogLevel Level, string Message);
