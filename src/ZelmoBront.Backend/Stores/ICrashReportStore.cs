namespace ZelmoBront.Backend.Stores;

/// <summary>Error lines devices uploaded, with the user and the time they arrived.</summary>
public interface ICrashReportStore
{
    Task AddCrashReportsAsync(string userId, long atMs, IReadOnlyList<string> lines, CancellationToken ct = default);

    /// <summary>How many lines the user's uploads added at or after sinceMs.</summary>
    Task<int> CountCrashReportsAsync(string userId, long sinceMs, CancellationToken ct = default);

    /// <summary>The newest lines first, of one user or of everyone.</summary>
    Task<IReadOnlyList<CrashReportRow>> ReadCrashReportsAsync(string? userId, int limit, CancellationToken ct = default);
}
