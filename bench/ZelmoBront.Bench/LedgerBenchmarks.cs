using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench;

/// <summary>
/// What the counter ledger adds to a write of a profile's coins on SQLite: the same key write straight to the
/// store, through the ledger, and a credit. The profile alternates between two coin values, a fee taken and given back.
/// </summary>
[MemoryDiagnoser]
public class LedgerBenchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zb-ledger-bench-" + Guid.NewGuid().ToString("N")[..8]);
    private BackendStores stores = null!;
    private CounterLedger ledger = null!;
    private int write;

    [GlobalSetup]
    public void Setup()
    {
        stores = BackendStores.OnSqlite(Path.Combine(folder, "store.db"));
        stores.InitializeAsync().GetAwaiter().GetResult();
        ledger = new CounterLedger(stores.Database, stores.Ledger, stores.Matches, Options.Create(new LedgerOptions()), TimeProvider.System,
            NullLogger<CounterLedger>.Instance);
        var created = ledger.WriteAsync("u", ["users", "u"], JsonTree.Parse(UserDataJson.ToJson(UserData.Guest("u", "Guest 1")))!).GetAwaiter().GetResult();
        if (!created.Allowed) throw new InvalidOperationException(created.Error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stores.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    private JsonValue NextCoins() => JsonValue.Create(write++ % 2 == 0 ? 400 : 500);

    [Benchmark(Baseline = true)]
    public Task<bool> StoreWrite() => stores.Database.WriteAsync(["users", "u", "Coins"], NextCoins());

    [Benchmark]
    public Task<CounterCheck> LedgerWrite() => ledger.WriteAsync("u", ["users", "u", "Coins"], NextCoins());

    [Benchmark]
    public Task<CreditResult> Credit() => ledger.CreditAsync("u", new LedgerCredit(RewardKinds.Share, 1, 1), "bench-" + write++);
}
