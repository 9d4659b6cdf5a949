/*
 * Times the parts of one anonymous sign-up inside this process and prints a line for each, so that
 * the cost of the whole can be laid to its parts. RunAsync first measures the computing steps with
 * Time, then sends the same five SQL statements through TimeSqlAsync to three new SQLite files
 * that differ in connection class or checkpoint setting, and last drives the stores in
 * TimeStoreAsync. The databases sit in one temporary folder that is deleted at the end, so each
 * method closes its connections before it returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench;

/// <summary>
/// Where one anonymous sign-up's time goes on the server, step by step, in this process: the identifiers
/// and secrets, the refresh token's hash, the signed access token, the answer's JSON, the writer's SQL
/// (with commands made anew each time, as before the statement cache, and with the cache), a batch's
/// commit and sync (with and without SQLite's WAL checkpoints), and the whole store write at 64 in flight. Figures are printed, never asserted.
/// </summary>
public static class SignUpBreakdown
{
    public const string Verb = "signup-breakdown";

    /// <summary>
    /// Measured calls per computing step, and the least number of sign-ups per SQL variant. Batches
    /// are whole, so 20,000 sign-ups at 256 a batch become 79 batches, which is 20,224 sign-ups.
    /// </summary>
    private const int Steps = 20_000;
    private const int Batch = 256;
    private const int InFlight = 64;

    private static readonly string[] SignUpSql =
    [
        "SAVEPOINT one_write",
        "INSERT INTO accounts (user_id, display_name, email, photo_url, created_ms) VALUES (@u, '', '', '', @c)",
        "INSERT INTO refresh_tokens (token_hash, user_id, expires_ms, revoked) VALUES (@h, @u, @e, 0)",
        "INSERT INTO refresh_token_chains (token_hash, chain_id, rotated_ms) VALUES (@h, @c, NULL)",
        "RELEASE one_write",
    ];

    public static async Task<int> RunAsync()
    {
        var key = new byte[AuthOptions.MinSigningKeyBytes];
        Random.Shared.NextBytes(key);
        var tokens = new TokenService(Options.Create(new AuthOptions { SigningKey = Convert.ToBase64String(key) }), TimeProvider.System);
        var secret = TokenService.NewSecret();
        var userId = TokenService.NewUserId();
        Console.WriteLine("one sign-up, step by step (µs each, one thread, after a warm-up):");
        Print("user id", Time(() => TokenService.NewUserId()));
        Print("refresh secret", Time(() => TokenService.NewSecret()));
        Print("refresh token's hash", Time(() => TokenService.Hash(secret)));
        Print("signed access token", Time(() => tokens.CreateAccessToken(userId)));
        // Built once outside the timed step, so the JSON figure holds serialization only and not
        // the signing of the token.
        var answer = new SignInResponse(new AccountInfo(userId, "", "", "", []), tokens.CreateAccessToken(userId), 3600, secret);
        Print("answer's JSON", Time(() => JsonSerializer.SerializeToUtf8Bytes(answer, CloudJson.Options)));

        var folder = Directory.CreateTempSubdirectory("zb-signup-breakdown").FullName;
        try
        {
            Print("writer's SQL, commands made anew", await TimeSqlAsync(Path.Combine(folder, "plain.db"), path => new SqliteConnection(path)));
            // Schema and statements match the line above and only the connection class differs, so
            // the gap between the two figures is the effect of the cache. Each variant needs its
            // own file, because the tables are created without IF NOT EXISTS.
            Print("writer's SQL, commands from the cache", await TimeSqlAsync(Path.Combine(folder, "cached.db"), path => new CachingSqliteConnection(path)));
            // What the WAL checkpoint, which SQLite runs inside every commit that grows the WAL past 1,000 pages, adds.
            Print("the same without checkpoints", await TimeSqlAsync(Path.Combine(folder, "unchecked.db"), path => new CachingSqliteConnection(path), "PRAGMA wal_autocheckpoint=0"));
            await TimeStoreAsync(Path.Combine(folder, "store", "zb.db"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Averages one step over Steps calls on the calling thread. The 2,000 calls before the clock
    /// starts let the JIT and any first-use set-up finish outside the figure. The loop and the
    /// delegate call are part of the result, which matters only for very short steps.
    /// </summary>
    private static double Time(Func<object> step)
    {
        for (var i = 0; i < Steps / 10; i++)
        {
            step();
        }
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++)
        {
            step();
        }
        return clock.Elapsed.TotalMicroseconds / Steps;
    }

    /// <summary>The five statements of a sign-up in batches of <see cref="Batch"/>, as the writer runs them; the commits are timed apart.</summary>
    private static async Task<(double PerSignUp, double PerCommit)> TimeSqlAsync(string path, Func<string, SqliteConnection> open,
        string checkpoints = "PRAGMA wal_autocheckpoint=1000")
    {
        // Without pooling, disposing the connection really closes the file, so nothing holds it
        // when RunAsync deletes the folder.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        await using var conn = open(connectionString);
        await conn.OpenAsync();
        foreach (var sql in new[]
        {
            "PRAGMA journal_mode=WAL", "PRAGMA synchronous=FULL", checkpoints,
            "CREATE TABLE accounts (user_id TEXT PRIMARY KEY, display_name TEXT NOT NULL, email TEXT NOT NULL, photo_url TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE refresh_tokens (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_ms BIGINT NOT NULL, revoked INTEGER NOT NULL DEFAULT 0)",
            "CREATE TABLE refresh_token_chains (token_hash TEXT PRIMARY KEY, chain_id TEXT NOT NULL, rotated_ms BIGINT)",
        })
        {
            // No transaction is passed, because SQLite cannot switch to WAL or change the
            // synchronous level inside one.
            await SqlCommands.ExecAsync(conn, null, sql, CancellationToken.None);
        }
        var statements = TimeSpan.Zero;
        var commits = TimeSpan.Zero;
        var batches = 0;
        for (var done = 0; done < Steps; done += Batch, batches++)
        {
            var clock = Stopwatch.StartNew();
            // A transaction that is not deferred takes the write lock at once, so that cost falls
            // in the statements' time and not in the commit's.
            await using var tx = conn.BeginTransaction(deferred: false);
            for (var i = 0; i < Batch; i++)
            {
                // New values for each sign-up, since user_id and token_hash are primary keys and a
                // repeat would fail. Making them falls inside the statements' time too.
                var userId = TokenService.NewUserId();
                var hash = TokenService.Hash(TokenService.NewSecret());
                foreach (var sql in SignUpSql)
                {
                    await SqlCommands.ExecAsync(conn, tx, sql, CancellationToken.None, ("@u", userId), ("@c", 1L), ("@h", hash), ("@e", 2L));
                }
            }
            statements += clock.Elapsed;
            clock.Restart();
            await tx.CommitAsync();
            commits += clock.Elapsed;
        }
        // Divides by the sign-ups really written, 79 × 256, and not by Steps; commits are averaged
        // per batch because one commit serves all 256.
        return (statements.TotalMicroseconds / (batches * Batch), commits.TotalMicroseconds / batches);
    }

    /// <summary>The store's sign-up write through the real writer, <see cref="InFlight"/> at a time.</summary>
    private static async Task TimeStoreAsync(string path)
    {
        await using var stores = BackendStores.OnSqlite(path);
        await stores.InitializeAsync();
        var written = 0;
        var clock = Stopwatch.StartNew();
        // The limit is checked only before a write starts, so the last writes end a little after 4
        // s. The rate below divides by the real elapsed time, which takes in that tail.
        var until = TimeSpan.FromSeconds(4);
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < until)
            {
                await stores.Accounts.CreateAccountWithRefreshTokenAsync(TokenService.NewUserId(), 1, TokenService.Hash(TokenService.NewSecret()), 2);
                Interlocked.Increment(ref written);
            }
        })));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  store sign-up writes, {InFlight} in flight: {written / clock.Elapsed.TotalSeconds:F0}/s (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})"));
    }

    private static void Print(string what, double microseconds) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: {microseconds:F2} µs"));

    private static void Print(string what, (double PerSignUp, double PerCommit) sql) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: {sql.PerSignUp:F2} µs a sign-up (5 statements), commit and sync {sql.PerCommit:F0} µs a batch of {Batch}"));
}
