using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Realtime;

/// <summary>
/// Holds the process's connections, of every kind, under a budget so that it never runs out of open files.
/// Kestrel's own connection limit stops counting a connection once it is upgraded to a WebSocket, so realtime
/// connections alone could take every file the process may open; past that the listening socket's accepts fail
/// in a loop, the store cannot open its files, and the runtime, which needs a few files to start a thread, ends
/// the process with "Out of memory." as soon as it wants one more. Every connection is counted here for its
/// whole life, upgraded or not, and one past the budget is closed at once, before anything is read from it.
/// </summary>
/// <remarks>Runs on Kestrel's connection threads: the count is kept with interlocked operations only.</remarks>
public sealed class ConnectionBudget(int limit, TimeProvider time, ILogger<ConnectionBudget> logger)
{
    private static readonly TimeSpan WarningPeriod = TimeSpan.FromSeconds(10);

    private int open;
    private long refused;
    private long lastWarning = long.MinValue;

    public int Limit { get; } = limit;

    /// <summary>Connections kept for HTTP: new realtime connections are refused once fewer than these are left.</summary>
    public int HttpRoom => Math.Min(ConnectionLimitOptions.Reserve - ConnectionLimitOptions.FilesReserve, Limit / 2);

    /// <summary>Whether a new realtime connection leaves the budget its room for HTTP.</summary>
    public bool HasRoomForRealtime => Open < Limit - HttpRoom;

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Connections closed at once because the budget was spent.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>The connection middleware of every endpoint.</summary>
    public ConnectionDelegate Hold(ConnectionDelegate next) => async connection =>
    {
        if (Interlocked.Increment(ref open) > Limit)
        {
            Interlocked.Decrement(ref open);
            Refuse(connection);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };

    private void Refuse(ConnectionContext connection)
    {
        Interlocked.Increment(ref refused);
        connection.Transport.Input.Complete();
        connection.Transport.Output.Complete();
        // One line per period: a flood of refusals must not become a flood of log lines.
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref lastWarning);
        if ((last == long.MinValue || time.GetElapsedTime(last, now) >= WarningPeriod) && Interlocked.CompareExchange(ref lastWarning, now, last) == last)
        {
            logger.LogWarning("connections refused: {Open} are open, as many as the budget of {Limit} allows ({Refused} refused so far)", Open, Limit, Refused);
        }
    }
}
