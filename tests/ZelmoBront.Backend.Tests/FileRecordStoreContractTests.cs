namespace ZelmoBront.Backend.Tests;

/// <summary>Records of uploaded objects in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class FileRecordStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task An_upload_over_an_object_keeps_its_download_token_and_takes_the_new_size(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var first = await s.Files.UpsertFileAsync("images/acc1", "t1", "image/jpeg", 10, 1);
        var again = await s.Files.UpsertFileAsync("images/acc1", "t2", "image/jpeg", 20, 2);
        Assert.Equal("t1", first.DownloadToken);
        Assert.Equal(new Backend.Stores.StoredFile("images/acc1", "t1", "image/jpeg", 20, 2), again);
        Assert.Equal(again, await s.Files.GetFileAsync("images/acc1"));
        Assert.Null(await s.Files.GetFileAsync("images/acc2"));
    }
}
