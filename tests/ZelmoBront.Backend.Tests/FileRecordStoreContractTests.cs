/*
 * Checks who owns an uploaded object's record and which token it keeps, against each configured
 * store kind. The first test claims one name three times and compares the returned records. The
 * second writes rows into the older table over a raw connection, then opens a second store on the
 * same data, whose initialization moves them. That order matters: the rows must be there before
 * the second store initializes.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>Records of uploaded objects in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class FileRecordStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task An_object_belongs_to_its_first_uploader_who_keeps_its_token_over_later_uploads(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // The claim takes salt before hash, whereas StoredFile lists hash before salt, so the two
        // strings appear swapped in the expectations below.
        var first = await s.Files.ClaimFileAsync("images/nouser12idfoundforvoice", "acc1", "salt1", "hash1", "image/jpeg", 10, 1);
        var again = await s.Files.ClaimFileAsync("images/nouser12idfoundforvoice", "acc1", "salt2", "hash2", "image/jpeg", 20, 2);
        var taken = await s.Files.ClaimFileAsync("images/nouser12idfoundforvoice", "acc2", "salt3", "hash3", "image/jpeg", 30, 3);
        Assert.Equal(new StoredFile("images/nouser12idfoundforvoice", "acc1", "hash1", "salt1", "image/jpeg", 10, 1), first);
        // A repeat by the owner updates size and time but keeps the first salt and hash; "salt2"
        // and "hash2" are dropped.
        Assert.Equal(new StoredFile("images/nouser12idfoundforvoice", "acc1", "hash1", "salt1", "image/jpeg", 20, 2), again);
        Assert.Null(taken);
        // Equal to the second claim, so the refused third one left the record untouched.
        Assert.Equal(again, await s.Files.GetFileAsync("images/nouser12idfoundforvoice"));
        Assert.Null(await s.Files.GetFileAsync("images/acc2"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Records_of_the_earlier_layout_move_over_with_their_tokens_hashed_and_their_addresses_still_good(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await using (var conn = await OpenRawAsync(s.Setting))
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = """
                INSERT INTO files (name, download_token, content_type, size, updated_ms) VALUES
                ('images/acc1', 'old-token-1', 'image/jpeg', 10, 1), ('audios/nouser77idfoundforvoice.wav', 'old-token-2', 'audio/wav', 20, 2)
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        await using var reopened = kind == "sqlite"
            ? BackendStores.OnSqlite(s.Setting["sqlite:".Length..])
            : BackendStores.OnPostgres(s.Setting["postgres:".Length..]);
        await reopened.InitializeAsync();

        // The owner comes from the name: "images/acc1" goes to acc1, while the "nouser" name gets
        // an empty owner. Only the old token's hash is kept, with an empty salt.
        Assert.Equal(new StoredFile("images/acc1", "acc1", TokenService.Hash("old-token-1"), "", "image/jpeg", 10, 1), await reopened.Files.GetFileAsync("images/acc1"));
        Assert.Equal(new StoredFile("audios/nouser77idfoundforvoice.wav", "", TokenService.Hash("old-token-2"), "", "audio/wav", 20, 2),
            await reopened.Files.GetFileAsync("audios/nouser77idfoundforvoice.wav"));
        await using (var conn = await OpenRawAsync(s.Setting))
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*) FROM files";
            // The old table still exists but is empty, so its rows were moved and not copied.
            Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
        }

        // The first upload over a moved record claims it and gives it a salt, so its address can be given again.
        var claimed = await reopened.Files.ClaimFileAsync("audios/nouser77idfoundforvoice.wav", "acc9", "salt", "hash", "audio/wav", 30, 3);
        Assert.Equal(new StoredFile("audios/nouser77idfoundforvoice.wav", "acc9", "hash", "salt", "audio/wav", 30, 3), claimed);
    }

    /// <summary>A connection of its own to the store a <see cref="TestStore.Setting"/> names, for rows an earlier version left.</summary>
    public static async Task<DbConnection> OpenRawAsync(string setting)
    {
        // Pooling is off so that disposing the connection really closes the database file. A
        // setting without the SQLite prefix is taken as PostgreSQL.
        DbConnection conn = setting.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = setting["sqlite:".Length..], Pooling = false }.ToString())
            : new NpgsqlConnection(setting["postgres:".Length..]);
        // Returned open; the caller disposes it.
        await conn.OpenAsync();
        return conn;
    }
}
