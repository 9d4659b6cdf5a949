using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.TestSupport;

/// <summary>Every log line of a backend at every level, with its exception, for tests that read the log.</summary>
public sealed class LogCapture : ILoggerProvider, ILogger
{
    public ConcurrentQueue<LogLine> Lines { get; } = new();

    public void AddTo(ILoggingBuilder logging) => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(this);

    /// <summary>The lines logged since the mark.</summary>
    public LogLine[] Since(int mark) => [.. Lines.Skip(mark)];

    public int Mark => Lines.Count;

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(new LogLine(logLevel, formatter(state, exception), state?.ToString() ?? "", exception));

    public void Dispose()
    {
    }
}

/// <summary>One log line: its message, its template with values, and the exception it carried.</summary>
public sealed record LogLine(LogLevel Level, string Message, string State, Exception? Exception)
{
    /// <summary>Everything the line shows, as a sink would write it.</summary>
    public string Text => $"{Message} {State} {Exception}";
}
