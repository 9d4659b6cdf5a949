using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

public sealed class StorageTests(TestBackend backend) : IClassFixture<TestBackend>
{
    public static byte[] Jpeg(int size = 600)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        bytes[2] = 0xFF;
        bytes[3] = 0xE0;
        return bytes;
    }

    public static byte[] Wav(int samples = 800)
    {
        var data = samples * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16);
        BitConverter.TryWriteBytes(bytes.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), 8000);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), 16000);
        BitConverter.TryWriteBytes(bytes.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (short)16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), data);
        return bytes;
    }

    [Theory]
    [InlineData("images/{me}", "jpeg", "image/jpeg")]
    [InlineData("audios/{me}.wav", "wav", "audio/wav")]
    [InlineData("images/nouser4711idfoundforvoice", "jpeg", "image/jpeg")]
    [InlineData("audios/nouser12idfoundforvoice.wav", "wav", "audio/wav")]
    public async Task An_upload_answers_an_absolute_address_that_serves_the_same_bytes(string template, string kind, string contentType)
    {
        using var me = await backend.SignInAsync();
        var name = template.Replace("{me}", me.Uid, StringComparison.Ordinal);
        var bytes = kind == "jpeg" ? Jpeg() : Wav();
        using var upload = await me.Http.PutAsync(CloudRoutes.Storage + "/" + name, new ByteArrayContent(bytes));
        Assert.True(upload.IsSuccessStatusCode, await upload.Content.ReadAsStringAsync());
        var answer = (await upload.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!;
        Assert.True(Uri.TryCreate(answer.DownloadUrl, UriKind.Absolute, out var url));
        Assert.Contains("token=", url!.Query, StringComparison.Ordinal);

        using var anonymous = new HttpClient();
        using var download = await anonymous.GetAsync(url);
        Assert.Equal(contentType, download.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", Assert.Single(download.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());

        // A second upload under the same name keeps the address and serves the new bytes.
        var newer = kind == "jpeg" ? Jpeg(900) : Wav(1200);
        using var second = await me.Http.PutAsync(CloudRoutes.Storage + "/" + name, new ByteArrayContent(newer));
        Assert.Equal(answer.DownloadUrl, (await second.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!.DownloadUrl);
        Assert.Equal(newer, await anonymous.GetByteArrayAsync(url));

        var asked = await me.Http.GetFromJsonAsync<UploadResponse>(CloudRoutes.Storage + "/" + name, CloudJson.Options);
        Assert.Equal(answer.DownloadUrl, asked!.DownloadUrl);

        // Without the right token the address serves nothing.
        var wrong = url.GetLeftPart(UriPartial.Path) + "?token=" + new string('A', 43);
        using var refused = await anonymous.GetAsync(wrong);
        await ResponseAssert.IsError(refused, 404);
        using var none = await anonymous.GetAsync(url.GetLeftPart(UriPartial.Path));
        await ResponseAssert.IsError(none, 404);
    }

    [Theory]
    [InlineData("images/{other}", "jpeg", 403)]
    [InlineData("audios/{other}.wav", "wav", 403)]
    [InlineData("images/{me}", "wav", 415)]
    [InlineData("audios/{me}.wav", "jpeg", 415)]
    [InlineData("images/{me}", "empty", 415)]
    [InlineData("images/{me}", "huge", 413)]
    [InlineData("audios/{me}.wav", "hugewav", 413)]
    [InlineData("images/{me}.jpg", "jpeg", 400)]
    [InlineData("videos/{me}", "jpeg", 400)]
    [InlineData("images/%2E%2E%2Fkeys%2Faccess-token-signing", "jpeg", 400)]
    [InlineData("images/..%2F..%2Fkeys", "jpeg", 400)]
    [InlineData("images/a/b", "jpeg", 400)]
    [InlineData("audios/nouser1idfoundforvoice.wav", "wav", 403)]
    public async Task A_bad_upload_is_refused_and_nothing_is_stored(string template, string kind, int status)
    {
        using var me = await backend.SignInAsync();
        var name = template.Replace("{me}", me.Uid, StringComparison.Ordinal).Replace("{other}", "someone" + Guid.NewGuid().ToString("N")[..8], StringComparison.Ordinal);
        var bytes = kind switch
        {
            "jpeg" => Jpeg(),
            "wav" => Wav(),
            "empty" => [],
            "huge" => Jpeg(backend.Host.Options<Storage.StorageOptions>().MaxImageBytes + 1),
            _ => Wav(backend.Host.Options<Storage.StorageOptions>().MaxAudioBytes / 2 + 1),
        };
        using var upload = await me.Http.PutAsync(CloudRoutes.Storage + "/" + name, new ByteArrayContent(bytes));
        await ResponseAssert.IsError(upload, status);
        Assert.Null(await backend.Host.Files.GetFileAsync(Uri.UnescapeDataString(name)));
        Assert.DoesNotContain(Directory.EnumerateFiles(backend.DataDirectory, "*", SearchOption.AllDirectories),
            f => f.Contains("someone", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Uploading_needs_a_signed_in_user()
    {
        using var http = backend.NewHttp();
        using var upload = await http.PutAsync(CloudRoutes.Storage + "/images/nouser4711idfoundforvoice", new ByteArrayContent(Jpeg()));
        await ResponseAssert.IsError(upload, 401);
    }
}
