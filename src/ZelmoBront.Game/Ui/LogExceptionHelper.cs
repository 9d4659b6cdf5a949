using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Ui;

/// <summary>The crash-report shortcut: a line and a recorded error with the same text.</summary>
public static class LogExceptionHelper
{
    public static void LogExceptionToCrashLog(ICrashReportLog crashLog, string exceptionMessage)
    {
        crashLog.Log(exceptionMessage);
        crashLog.RecordException(exceptionMessage);
    }
}
