namespace ZelmoBront.Engine.Logging;

/// <summary>The engine's own diagnostic log (dropped messages, protocol errors, lifecycle).</summary>
public interface IEngineLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
