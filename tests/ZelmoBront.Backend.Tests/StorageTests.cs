/*
 * Uploads images and sound files over HTTP and checks the address that comes back, the bytes it
 * serves and the statuses of refused uploads. Jpeg and Wav make the bodies, and the same size
 * gives the same bytes, so a test can build the expected content again when comparing. Tests send
 * a body to the storage route, then download with a client that carries no sign-in, or look into
 * the backend's file store and data folder. The backend is shared by the tests of the class, so
 * most names contain a user id or a random number.
 */
using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

public sealed class StorageTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Gives bytes that begin like a JPEG file but hold no picture, enough where only the start of
    /// the content is looked at. The size must be at least 4, or writing the signature throws.
    /// </summary>
    public static byte[] Jpeg(int size = 600)
    {
        var bytes = new byte[size];
        // The size is also the seed, so Jpeg(700) gives the same bytes on each call and differs
        // from Jpeg(800) in more than length.
        new Random(size).NextBytes(bytes);
        // These four bytes are the usual start of a JPEG file and must be written after the random
        // fill, which would overwrite them.
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        bytes[2] = 0xFF;
        bytes[3] = 0xE0;
        return bytes;
    }

    /// <summary>
    /// Builds a silent WAV file: a 44-byte header, then 16-bit mono samples left at zero. With the
    /// default 800 samples there are 1600 data bytes, 1644 bytes in all, or a tenth of a second at
    /// 8000 samples a second.
    /// </summary>
    public static byte[] Wav(int samples = 800)
    {
        var data = samples * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 + data, so 1636 for 800
        // samples.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16);
        // The casts to short matter: the format tag, channel count, block size and bit depth are
        // two-byte fields, and an int would write four bytes and run into the next field.
        BitConverter.TryWriteBytes(bytes.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), 8000);
        // Bytes per second: 8000 samples of 2 bytes on one channel.
        BitConverter.TryWriteBytes(bytes.AsSpan(28), 16000);
        BitConverter.TryWriteBytes(bytes.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (short)16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), data);
        return bytes;
    }

    /// <summary>
    /// Follows one object through upload, download, replacement and lookup, for a user's own names
    /// and for the "nouser" names, which contain no user id.
    /// </summary>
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

        // This client has no sign-in, so the token in the address is all that opens the object.
        using var anonymous = new HttpClient();
        using var download = await anonymous.GetAsync(url);
        // The upload carried no Content-Type header, because ByteArrayContent sets none, so the
        // type served here is the backend's own choice.
        Assert.Equal(contentType, download.Content.Headers.ContentType?.MediaType);
        // The header tells browsers to keep to the declared type and not guess one from the
        // uploaded bytes.
        Assert.Equal("nosniff", Assert.Single(download.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal(bytes, await download.Content.ReadAsByteArrayAsync());

        // A second upload under the same name keeps the address and serves the new bytes.
        var newer = kind == "jpeg" ? Jpeg(900) : Wav(1200);
        using var second = await me.Http.PutAsync(CloudRoutes.Storage + "/" + name, new ByteArrayContent(newer));
        Assert.Equal(answer.DownloadUrl, (await second.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!.DownloadUrl);
        // The new body also differs in length (900 bytes against 600 for the image), so old
        // content served from the unchanged address would be noticed.
        Assert.Equal(newer, await anonymous.GetByteArrayAsync(url));

        // A signed-in GET on the storage route answers the address again, not the file's bytes.
        var asked = await me.Http.GetFromJsonAsync<UploadResponse>(CloudRoutes.Storage + "/" + name, CloudJson.Options);
        Assert.Equal(answer.DownloadUrl, asked!.DownloadUrl);

        // Without the right token the address serves nothing.
        var wrong = url.GetLeftPart(UriPartial.Path) + "?token=" + new string('A', 43);
        using var refused = await anonymous.GetAsync(wrong);
        // A wrong token and a missing one both get 404, the status of an object that does not
        // exist.
        await ResponseAssert.IsError(refused, 404);
        using var none = await anonymous.GetAsync(url.GetLeftPart(UriPartial.Path));
        await ResponseAssert.IsError(none, 404);
    }

    /// <summary>
    /// The statuses separate the reasons: 403 for a name the user may not write, 415 for content
    /// that does not fit the folder or is empty, 413 for too many bytes, 400 for a malformed name.
    /// The escaped names try to climb out of the images folder. The last row's "nouser1" has one
    /// digit and is refused, while names with two or four digits are accepted above.
    /// </summary>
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
        // The large bodies are sized from the configured limits, so they stay too big if a limit
        // changes. Wav takes samples of 2 bytes: with a limit of 1000 it would get 501 samples,
        // which is 1002 data bytes plus the header.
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
        // The name is unescaped first, so that an object kept under the decoded name, such as
        // images/../../keys, would be found.
        Assert.Null(await backend.Host.Files.GetFileAsync(Uri.UnescapeDataString(name)));
        // Looks through the whole data folder: no file may carry the made-up owner's name, and
        // none ending in .part may remain.
        Assert.DoesNotContain(Directory.EnumerateFiles(backend.DataDirectory, "*", SearchOption.AllDirectories),
            f => f.Contains("someone", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two users upload under the same "nouser" name. The second must read the name from the
    /// answer, as it is not the one they asked for.
    /// </summary>
    [Fact]
    public async Task A_no_user_name_another_user_holds_takes_a_fresh_number_and_the_first_object_stays_untouched()
    {
        using var first = await backend.SignInAsync();
        using var second = await backend.SignInAsync();
        // The upper bound is exclusive, so the number has two to four digits, as the pattern below
        // expects. It is random to make a clash with other objects in the shared backend unlikely.
        var name = "images/nouser" + Random.Shared.Next(10, 10000) + "idfoundforvoice";
        var firstAnswer = await UploadAsync(first, name, Jpeg(700));
        var secondAnswer = await UploadAsync(second, name, Jpeg(800));
        Assert.Equal(name, firstAnswer.Name);
        Assert.NotEqual(name, secondAnswer.Name);
        Assert.Matches("^images/nouser[0-9]{2,4}idfoundforvoice$", secondAnswer.Name);

        using var anonymous = new HttpClient();
        Assert.Equal(Jpeg(700), await anonymous.GetByteArrayAsync(firstAnswer.DownloadUrl));
        Assert.Equal(Jpeg(800), await anonymous.GetByteArrayAsync(secondAnswer.DownloadUrl));
        Assert.Equal(second.Uid, (await backend.Host.Files.GetFileAsync(secondAnswer.Name))!.UploaderId);

        // The address of an object is given to its uploader only.
        using (var own = await second.Http.GetAsync(CloudRoutes.Storage + "/" + secondAnswer.Name))
        {
            Assert.Equal(secondAnswer.DownloadUrl, (await own.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!.DownloadUrl);
        }
        // Three lookups that must look alike to the asker: two objects that exist but belong to
        // the other user, and one that this test never uploaded. All answer 404, so the status
        // does not reveal whether an object exists.
        foreach (var (asker, other) in new[] { (second, name), (first, secondAnswer.Name), (second, "images/" + first.Uid) })
        {
            using var refused = await asker.Http.GetAsync(CloudRoutes.Storage + "/" + other);
            await ResponseAssert.IsError(refused, 404);
        }
    }

    /// <summary>
    /// Checks the stored record for the hash, then searches the raw database files for the token
    /// itself.
    /// </summary>
    [Fact]
    public async Task Only_a_hash_of_a_download_token_is_stored()
    {
        using var me = await backend.SignInAsync();
        var answer = await UploadAsync(me, "audios/" + me.Uid + ".wav", Wav());
        // Cuts off the "?token=" prefix and undoes the URL escaping, since the hash is taken of
        // the plain token.
        var token = Uri.UnescapeDataString(new Uri(answer.DownloadUrl).Query["?token=".Length..]);
        var stored = (await backend.Host.Files.GetFileAsync(answer.Name))!;
        Assert.Equal(Auth.TokenService.Hash(token), stored.TokenHash);
        var db = await File.ReadAllBytesAsync(Path.Combine(backend.DataDirectory, "store.db"));
        var wal = Path.Combine(backend.DataDirectory, "store.db-wal");
        // SQLite may keep recent changes in the write-ahead log before they reach the main file,
        // so both are searched. As hex, the bytes can be searched like ordinary text.
        var everything = Convert.ToHexString(db) + (File.Exists(wal) ? Convert.ToHexString(await ReadSharedAsync(wal)) : "");
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(token)), everything, StringComparison.Ordinal);
    }

    private static async Task<byte[]> ReadSharedAsync(string path)
    {
        // FileShare.ReadWrite lets the file be opened while the backend still has it open for
        // writing.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Uploads a file that is expected to be accepted. Success is asserted before the JSON is read,
    /// so a refusal shows the server's own text and not a parsing error. Callers should use the
    /// Name in the answer, which can differ from the one passed in.
    /// </summary>
    private static async Task<UploadResponse> UploadAsync(Api user, string name, byte[] bytes)
    {
        using var upload = await user.Http.PutAsync(CloudRoutes.Storage + "/" + name, new ByteArrayContent(bytes));
        Assert.True(upload.IsSuccessStatusCode, await upload.Content.ReadAsStringAsync());
        return (await upload.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!;
    }

    /// <summary>
    /// The name and body are ones that a signed-in user may upload, as the first test shows, so the
    /// missing sign-in is the only reason left for the 401.
    /// </summary>
    [Fact]
    public async Task Uploading_needs_a_signed_in_user()
    {
        using var http = backend.NewHttp();
        using var upload = await http.PutAsync(CloudRoutes.Storage + "/images/nouser4711idfoundforvoice", new ByteArrayContent(Jpeg()));
        await ResponseAssert.IsError(upload, 401);
    }
}
