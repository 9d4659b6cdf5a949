using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>Accounts and refresh tokens in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class AccountStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task An_account_keeps_its_providers_and_a_provider_identity_belongs_to_one_account(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.CreateAccountAsync("acc1", 1000);
        Assert.True(await store.LinkProviderAsync("acc1", "google.com", "sub-1", new ProviderRecord("google.com", "Ann", "ann@example.org", "https://p/1")));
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
    public async Task A_refresh_token_names_its_account_until_it_expires_or_is_revoked(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.StoreRefreshTokenAsync("hash1", "acc1", expiresMs: 5000);
        Assert.Equal("acc1", await store.FindRefreshTokenAsync("hash1", nowMs: 4999));
        Assert.Null(await store.FindRefreshTokenAsync("hash1", nowMs: 5000));
        await store.RevokeRefreshTokenAsync("hash1");
        Assert.Null(await store.FindRefreshTokenAsync("hash1", nowMs: 1));
        Assert.Null(await store.FindRefreshTokenAsync("unknown", nowMs: 1));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_provider_profile_is_rewritten_on_the_account_and_its_link_and_a_merge_grant_holds_until_it_runs_out(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Accounts;
        await store.CreateAccountAsync("acc1", 1000);
        await store.LinkProviderAsync("acc1", "google.com", "sub-1", new ProviderRecord("google.com", "Ann", "ann@example.org", ""));
        await store.UpdateProfileAsync("acc1", "sub-1", new ProviderRecord("google.com", "Ann B", "annb@example.org", "https://p/2"));
        var account = (await store.GetAccountAsync("acc1"))!;
        Assert.Equal(("Ann B", "annb@example.org", "https://p/2"), (account.DisplayName, account.Email, account.PhotoUrl));
        Assert.Equal(new ProviderRecord("google.com", "Ann B", "annb@example.org", "https://p/2"), Assert.Single(account.Providers));

        await store.RecordMergeGrantAsync("guest-1", "acc1", expiresMs: 5000);
        await store.RecordMergeGrantAsync("guest-2", "acc1", expiresMs: 3000);
        Assert.Equal(["guest-1", "guest-2"], await store.FindMergeSourcesAsync("acc1", nowMs: 2999));
        Assert.Equal(["guest-1"], await store.FindMergeSourcesAsync("acc1", nowMs: 3000));
        Assert.Empty(await store.FindMergeSourcesAsync("acc1", nowMs: 5000));
        Assert.Empty(await store.FindMergeSourcesAsync("guest-1", nowMs: 1));
        await store.RecordMergeGrantAsync("guest-1", "acc1", expiresMs: 9000);
        Assert.Equal(["guest-1"], await store.FindMergeSourcesAsync("acc1", nowMs: 8000));
    }
}
