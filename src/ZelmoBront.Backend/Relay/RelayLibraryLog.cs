using System.Globalization;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// Where the transport library's own lines go while a relay runs: to the relay's logger, at most
/// <see cref="LinesPerMinute"/> a minute and then one line saying how many were left out. Without it the
/// library writes every line to the console under a lock of its own, one for each malformed datagram
/// anyone sends, which lets a flood of junk slow the relay's receive thread and fill the output.
/// </summary>
/// <remarks>
/// The library has one logger per process. A relay sets this one only where nobody set another (a test
/// that records the library's lines keeps its own), and takes it away again when it stops.
/// </remarks>
internal sealed class RelayLibraryLog(ILogger logger, TimeProvider time) : INetLogger
{
    public const int LinesPerMinute = 20;

    private static readonly Lock Installing = new();
    private readonly Lock sync = new();
    private DateTimeOffset windowStart = DateTimeOffset.MinValue;
    private int written;
    private int leftOut;

    public static RelayLibraryLog? InstallIfUnset(ILogger logger, TimeProvider time)
    {
        var log = new RelayLibraryLog(logger, time);
        lock (Installing)
        {
            if (NetDebug.Logger is not null) return null;
            NetDebug.Logger = log;
        }
        return log;
    }

    public void Uninstall()
    {
        lock (Installing)
        {
            if (ReferenceEquals(NetDebug.Logger, this)) NetDebug.Logger = null;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        int dropped;
        lock (sync)
        {
            var now = time.GetUtcNow();
            if (now - windowStart >= TimeSpan.FromMinutes(1))
            {
                (dropped, leftOut, written, windowStart) = (leftOut, 0, 0, now);
            }
            else
            {
                dropped = 0;
            }
            if (written >= LinesPerMinute)
            {
                leftOut++;
                return;
            }
            written++;
        }
        if (dropped > 0) logger.LogWarning("the transport library wrote {Count} more lines in the last minute; they were left out", dropped);
        var text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
        logger.Log(level switch
        {
            NetLogLevel.Error => LogLevel.Warning,
            NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        }, "transport: {Line}", text);
    }
}
