/*
 * Pins down the behaviour that the account store must show on every database kind it runs on. Each
 * test opens a store of its own through TestStores, drives it through s.Accounts and disposes it
 * at the end. Times are plain millisecond numbers passed in by the test, so expiry and grace are
 * checked at exact boundaries without waiting. The refresh-token tests build on one another's
 * terms: an exchange rotates a token to a successor, a prompt repeat falls within grace, and a
 * late repeat counts as reuse and revokes the chain.
 */
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>Accounts and refresh tokens in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class AccountStoreContractTests
{
    /// <summary>
    /// Needed on this class because MemberData looks the name up here; the list itself is shared
    /// with the other store tests.
    /// </summary>
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task An_account_keeps_its_providers_and_a_provider_identity_belongs_to_one_account(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.CreateAccountAsync("acc1", 1000);
        Assert.True(await store.LinkProviderAsync("acc1", "google.com", "sub-1", new ProviderRecord("google.com", "Ann", "ann@example.org", "https://p/1")));
        // The same provider and subject are already linked to acc1, so the call reports false
        // instead of throwing, and the lookup below still finds acc1.
        Assert.False(await store.LinkProviderAsync("acc2", "google.com", "sub-1", new ProviderRecord("google.com", "Bob", "", "")));
        var account = await store.GetAccountAsync("acc1");
        Assert.Equal(new ProviderRecord("google.com", "Ann", "ann@example.org", "https://p/1"), Assert.Single(account!.Providers));
        Assert.Equal(1000, account.CreatedMs);
        Assert.Equal("acc1", await store.FindAccountByProviderAsync("google.com", "sub-1"));
        Assert.Null(await store.FindAccountByProviderAsync("google.com", "sub-2"));
        Assert.Null(await store.GetAccountAsync("missing"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_new_account_and_its_first_refresh_token_are_stored_together_or_not_at_all(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.CreateAccountWithRefreshTokenAsync("acc1", 1000, "t1", expiresMs: 5000);

        // Sent together, so that on SQLite they share a batch: the failing one takes nothing of its own with it
        // and nothing of the others.
        var again = store.CreateAccountWithRefreshTokenAsync("acc1", 2000, "t1-again", expiresMs: 5000);
        // Started before the failing call is awaited; awaiting that one first would keep the two
        // from overlapping.
        var other = store.CreateAccountWithRefreshTokenAsync("acc2", 3000, "t2", expiresMs: 5000);
        // ThrowsAny accepts derived types, which matters because each database driver throws its
        // own subclass of DbException.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => again);
        await other;

        Assert.Equal(1000, (await store.GetAccountAsync("acc1"))!.CreatedMs);
        Assert.Equal(3000, (await store.GetAccountAsync("acc2"))!.CreatedMs);
        // The token would not expire until 5000, so a refusal at 100 means it was never stored:
        // the failed creation left no token behind. The null user says the same.
        Assert.Equal(new RefreshRotation(RefreshUse.Refused, null), await store.RotateRefreshTokenAsync("t1-again", "x", nowMs: 100, graceMs: 10, successorExpiresMs: 9000));
        Assert.Equal(new RefreshRotation(RefreshUse.Rotated, "acc1"), await store.RotateRefreshTokenAsync("t1", "t1b", nowMs: 100, graceMs: 10, successorExpiresMs: 9000));
        Assert.Equal(new RefreshRotation(RefreshUse.Rotated, "acc2"), await store.RotateRefreshTokenAsync("t2", "t2b", nowMs: 100, graceMs: 10, successorExpiresMs: 9000));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_refresh_token_is_exchanged_once_until_it_expires_or_its_chain_is_revoked(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.StoreRefreshTokenAsync("t0", "acc1", expiresMs: 5000);
        await store.StoreRefreshTokenAsync("other", "acc2", expiresMs: 5000);
        // Expiry is exclusive: at exactly 5000 the token is already dead. The refusal does not use
        // it up, since the next line exchanges it at 100.
        Assert.Equal(new RefreshRotation(RefreshUse.Refused, null), await store.RotateRefreshTokenAsync("t0", "t1", nowMs: 5000, graceMs: 10, successorExpiresMs: 9000));
        Assert.Equal(new RefreshRotation(RefreshUse.Rotated, "acc1"), await store.RotateRefreshTokenAsync("t0", "t1", nowMs: 100, graceMs: 10, successorExpiresMs: 9000));
        // The exchange was at 100 and the grace is 10, so 110 is the last moment that still counts
        // as a harmless repeat.
        Assert.Equal(new RefreshRotation(RefreshUse.WithinGrace, "acc1"), await store.RotateRefreshTokenAsync("t0", "t1", nowMs: 110, graceMs: 10, successorExpiresMs: 9000));
        Assert.Equal(new RefreshRotation(RefreshUse.Rotated, "acc1"), await store.RotateRefreshTokenAsync("t1", "t2", nowMs: 200, graceMs: 10, successorExpiresMs: 9000));
        // 200 ms after its exchange t0 is far outside the grace, so this is reuse. It still names
        // the account, and it revokes the whole chain.
        Assert.Equal(new RefreshRotation(RefreshUse.Reused, "acc1"), await store.RotateRefreshTokenAsync("t0", "t1", nowMs: 300, graceMs: 10, successorExpiresMs: 9000));
        // t2 was never exchanged and runs until 9000, so its refusal can come only from the
        // chain's revocation.
        foreach (var revoked in new[] { "t0", "t1", "t2" })
        {
            Assert.Equal(RefreshUse.Refused, (await store.RotateRefreshTokenAsync(revoked, revoked + "'", nowMs: 400, graceMs: 10, successorExpiresMs: 9000)).Use);
        }
        Assert.Equal(RefreshUse.Refused, (await store.RotateRefreshTokenAsync("unknown", "u1", nowMs: 1, graceMs: 10, successorExpiresMs: 9000)).Use);

        await store.RevokeRefreshTokenAsync("other");
        // At time 1 the token is far from its expiry at 5000, which leaves the revocation as the
        // reason.
        Assert.Equal(RefreshUse.Refused, (await store.RotateRefreshTokenAsync("other", "o1", nowMs: 1, graceMs: 10, successorExpiresMs: 9000)).Use);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Concurrent_exchanges_of_one_token_store_one_successor(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.StoreRefreshTokenAsync("t0", "acc1", expiresMs: 5000);
        // Task.Run spreads the calls over pool threads, so they can collide even if a store
        // completes synchronously. All share the time 100, which puts the seven losers inside the
        // grace of 1000 rather than in reuse.
        var uses = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.RotateRefreshTokenAsync("t0", "t1", 100, 1000, 9000))));
        Assert.Equal(1, uses.Count(u => u.Use == RefreshUse.Rotated));
        Assert.Equal(7, uses.Count(u => u.Use == RefreshUse.WithinGrace));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_refresh_token_stored_before_chains_existed_starts_a_chain_of_its_own_at_its_first_exchange(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // Writes past the store's own methods to get a row that names no chain, and closes the
        // connection before the store is used.
        await using (var conn = await FileRecordStoreContractTests.OpenRawAsync(s.Setting))
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO refresh_tokens (token_hash, user_id, expires_ms, revoked) VALUES ('old', 'acc1', 9000, 0)";
            await cmd.ExecuteNonQueryAsync();
        }
        var store = s.Accounts;
        Assert.Equal(new RefreshRotation(RefreshUse.Rotated, "acc1"), await store.RotateRefreshTokenAsync("old", "new", nowMs: 100, graceMs: 10, successorExpiresMs: 9000));
        // 100 ms after the exchange, with a grace of 10, this is reuse. The refusal of "new" below
        // shows that the old row and its successor had been joined in one chain.
        Assert.Equal(new RefreshRotation(RefreshUse.Reused, "acc1"), await store.RotateRefreshTokenAsync("old", "new", nowMs: 200, graceMs: 10, successorExpiresMs: 9000));
        Assert.Equal(RefreshUse.Refused, (await store.RotateRefreshTokenAsync("new", "newer", nowMs: 300, graceMs: 10, successorExpiresMs: 9000)).Use);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_provider_profile_is_rewritten_on_the_account_and_its_link_and_a_merge_grant_holds_until_it_runs_out(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.CreateAccountAsync("acc1", 1000);
        await store.LinkProviderAsync("acc1", "google.com", "sub-1", new ProviderRecord("google.com", "Ann", "ann@example.org", ""));
        // The subject picks the link to rewrite; both the account's own fields and its provider
        // entry must change.
        await store.UpdateProfileAsync("acc1", "sub-1", new ProviderRecord("google.com", "Ann B", "annb@example.org", "https://p/2"));
        var account = (await store.GetAccountAsync("acc1"))!;
        Assert.Equal(("Ann B", "annb@example.org", "https://p/2"), (account.DisplayName, account.Email, account.PhotoUrl));
        Assert.Equal(new ProviderRecord("google.com", "Ann B", "annb@example.org", "https://p/2"), Assert.Single(account.Providers));

        await store.RecordMergeGrantAsync("guest-1", "acc1", expiresMs: 5000);
        await store.RecordMergeGrantAsync("guest-2", "acc1", expiresMs: 3000);
        Assert.Equal(["guest-1", "guest-2"], await store.FindMergeSourcesAsync("acc1", nowMs: 2999));
        // A grant ends at its expiry time, not after it: guest-2 is found at 2999 and gone at
        // 3000.
        Assert.Equal(["guest-1"], await store.FindMergeSourcesAsync("acc1", nowMs: 3000));
        Assert.Empty(await store.FindMergeSourcesAsync("acc1", nowMs: 5000));
        // Grants have a direction: guest-1 may be merged into acc1, not the other way round.
        Assert.Empty(await store.FindMergeSourcesAsync("guest-1", nowMs: 1));
        // Recording the same pair again replaces the expiry, so the grant that ended at 5000 is
        // found at 8000, and just once.
        await store.RecordMergeGrantAsync("guest-1", "acc1", expiresMs: 9000);
        Assert.Equal(["guest-1"], await store.FindMergeSourcesAsync("acc1", nowMs: 8000));
    }
}
