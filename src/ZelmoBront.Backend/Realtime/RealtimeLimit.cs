using System.Globalization;
using Microsoft.AspNetCore.Http;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Realtime;

/// <summary>Settings of how many connections the backend holds (section "Connections").</summary>
public sealed class ConnectionLimitOptions : ISettingsCheck
{
    public const string Section = "Connections";

    /// <summary>Open files kept back from the limit for realtime connections by default: the store, stored files, the relay's sockets, logs, HTTP requests.</summary>
    public const int Reserve = 1000;

    /// <summary>
    /// Open files never taken by connections of any kind by default: the process's own (every loaded assembly holds
    /// two, the store, the relay's sockets, logs, stored files being read or written, a new thread's few).
    /// </summary>
    public const int FilesReserve = Reserve / 2;

    /// <summary>Realtime connections held at once; past it new ones are refused with 503. 0: the open-file limit less <see cref="Reserve"/>.</summary>
    public int MaxRealtime { get; set; }

    /// <summary>The limit in use.</summary>
    public int EffectiveMaxRealtime => MaxRealtime > 0 ? MaxRealtime : BelowFileLimit(Reserve);

    /// <summary>Connections of every kind held at once, realtime and HTTP; past it a new one is closed unanswered. 0: the open-file limit less <see cref="FilesReserve"/>.</summary>
    public int MaxConnections { get; set; }

    /// <summary>The budget in use.</summary>
    public int EffectiveMaxConnections => MaxConnections > 0 ? MaxConnections : BelowFileLimit(FilesReserve);

    private static int BelowFileLimit(int reserve) => (int)Math.Max(1, Math.Min(int.MaxValue, OpenFileLimit.Current() - reserve));

    public IEnumerable<string> Problems()
    {
        if (MaxRealtime < 0) yield return $"Connections:MaxRealtime (--max-realtime) is a count of connections, or 0 for the open-file limit less {Reserve}, not {MaxRealtime}.";
        if (MaxConnections < 0) yield return $"Connections:MaxConnections (--max-connections) is a count of connections, or 0 for the open-file limit less {FilesReserve}, not {MaxConnections}.";
    }
}

/// <summary>The process's open-file limit: every connection holds one.</summary>
public static class OpenFileLimit
{
    /// <summary>What a machine without such a limit (or whose limit cannot be read) is taken to hold.</summary>
    public const long Unknown = 100_000;

    /// <summary>The soft limit on Linux (from /proc/self/limits), else <see cref="Unknown"/>.</summary>
    public static long Current()
    {
        const string Limits = "/proc/self/limits";
        if (!File.Exists(Limits)) return Unknown;
        foreach (var line in File.ReadLines(Limits))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
            var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : Unknown;
        }
        return Unknown;
    }
}

/// <summary>
/// Holds realtime connections to a limit. A connection's transport request (a WebSocket or an event stream)
/// lasts as long as the connection, so those requests are counted exactly while they run; a negotiation is
/// refused once the count is at the limit, so a client learns it before it opens anything. A negotiation is
/// also refused while the connections of every kind leave the budget less than its room for HTTP
/// (<see cref="ConnectionBudget.HasRoomForRealtime"/>): devices hold HTTP connections beside their realtime
/// ones, and a new device is better told to come back than have its connection closed unanswered. A refusal
/// is a 503 with a short reason, which the client reports as a failed connection and tries again later;
/// nothing else of the backend notices.
/// </summary>
public sealed class RealtimeLimit(int limit, ConnectionBudget budget)
{
    private const string Full = "The realtime service holds as many connections as it can; try again shortly.";

    private int active;
    private long refused;

    public int Limit { get; } = limit;

    /// <summary>Negotiations and transport requests refused because the limit or the connection budget was reached.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Realtime transport requests running now.</summary>
    public int Active => Volatile.Read(ref active);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments(CloudRoutes.Realtime, out var rest))
        {
            await next(context);
            return;
        }
        if (rest.StartsWithSegments("/negotiate"))
        {
            if (Active >= Limit || !budget.HasRoomForRealtime) await Refuse(context);
            else await next(context);
            return;
        }
        if (Interlocked.Increment(ref active) > Limit)
        {
            Interlocked.Decrement(ref active);
            await Refuse(context);
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref active);
        }
    }

    private Task Refuse(HttpContext context)
    {
        Interlocked.Increment(ref refused);
        context.Response.Headers.RetryAfter = "5";
        return new ApiError.Unavailable(Full).ExecuteAsync(context);
    }
}
