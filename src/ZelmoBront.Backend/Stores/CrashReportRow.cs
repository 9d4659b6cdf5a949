/*
 * Carries one uploaded error line, as ICrashReportStore.ReadCrashReportsAsync lists them.
 */
namespace ZelmoBront.Backend.Stores;

public sealed record CrashReportRow(string UserId, long AtMs, string Line);
