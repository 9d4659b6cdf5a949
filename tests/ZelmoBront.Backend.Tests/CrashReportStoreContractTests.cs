/*
 * Adds reports for two accounts at three different times and reads them back, once for one account
 * and once across both, to fix the order and filter every store kind has to keep.
 */
namespace ZelmoBront.Backend.Tests;

/// <summary>Crash reports in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class CrashReportStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Lines_are_kept_with_their_user_and_time_and_read_newest_first(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.CrashReports;
        await store.AddCrashReportsAsync("acc1", 77, ["error 9: one", "error 10: two"]);
        await store.AddCrashReportsAsync("acc2", 80, ["error 11: three"]);
        await store.AddCrashReportsAsync("acc1", 90, ["error 12: four"]);

        var reports = await store.ReadCrashReportsAsync("acc1", 10);
        Assert.Equal("error 12: four", reports[0].Line);
        // Both lines carry time 77, so their mutual order is left open and they are sorted before
        // comparing. Ordinally "error 10" precedes "error 9".
        Assert.Equal(["error 10: two", "error 9: one"], reports.Skip(1).Select(r => r.Line).Order(StringComparer.Ordinal));
        Assert.All(reports.Skip(1), r => Assert.Equal(77, r.AtMs));
        Assert.All(reports, r => Assert.Equal("acc1", r.UserId));
        // A null user reads across accounts; the limit of 2 keeps times 90 and 80.
        Assert.Equal([("acc1", 90L), ("acc2", 80L)], (await store.ReadCrashReportsAsync(null, 2)).Select(r => (r.UserId, r.AtMs)));
    }
}
