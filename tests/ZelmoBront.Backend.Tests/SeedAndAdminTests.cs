/*
 * Checks how content gets into the store: from a seed folder, through the admin verbs and by
 * moving stored addresses to a new base. The seed tests load a folder through SeedLoader or a
 * starting backend and read the tree back, and two of them also fetch media over HTTP. The address
 * theory calls ContentAddresses.Rebased directly. The admin test sends verbs through the
 * command-line parser to a data folder with no backend running, then opens the SQLite file to see
 * what they left.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Server;

namespace ZelmoBront.Backend.Tests;

[Collection(ProcessEnvironment.Name)]
public sealed class SeedAndAdminTests
{
    [Fact]
    public async Task The_seed_fills_an_empty_store_once_skipping_missing_media_and_the_backend_serves_the_media()
    {
        using var folder = new TempFolder("zb-seed");
        var seed = Directory.CreateDirectory(folder.Sub("seed")).FullName;
        Directory.CreateDirectory(Path.Combine(seed, "voice"));
        Directory.CreateDirectory(Path.Combine(seed, "music"));
        // The same bytes go into both media files and are compared with the download at the end.
        var sample = new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 0, 1, 2, 3 };
        await File.WriteAllBytesAsync(Path.Combine(seed, "voice", "hen.mp3"), sample);
        await File.WriteAllBytesAsync(Path.Combine(seed, "music", "one.mp3"), sample);
        // Each list holds one entry that loads and one that must be left out: two name files
        // absent from the folder, and "../outside.jpg" leads out of it. That is why each list is
        // expected to hold a single entry below.
        await File.WriteAllTextAsync(Path.Combine(seed, "seed.json"), """
            {
              "currentGameVersion": 132,
              "tasks": [ { "taskText": "Cluck", "file": "voice/hen.mp3" }, { "taskText": "Gone", "file": "voice/missing.mp3" } ],
              "imageTasks": [ { "taskText": "Elsewhere", "url": "https://example.org/p.jpg" }, { "taskText": "Sneaky", "file": "../outside.jpg" } ],
              "bgMusic": [ "music/one.mp3", "music/absent.mp3" ]
            }
            """);
        await using var host = await BackendHost.StartAsync(folder.Sub("data"));
        // The host was started without a seed folder, so its store is still empty and the test can
        // drive the loader itself.
        var loader = new SeedLoader(host.Database, host.Options<HostingOptions>(), NullLogger.Instance);
        Assert.True(await loader.LoadIfEmptyAsync(seed, host.Address));
        // The first call has filled the store, so the second returns false and loads nothing.
        Assert.False(await loader.LoadIfEmptyAsync(seed, host.Address));

        Assert.Equal("132", JsonTree.ToJson(await host.Database.ReadAsync(["currentGameVersion"])));
        var tasks = (JsonObject)(await host.Database.ReadAsync(["tasks"]))!;
        // Assert.Single returns the key and value of the only entry; the key is left unchecked.
        var task = (JsonObject)Assert.Single(tasks).Value!;
        Assert.Equal("Cluck", (string)task["taskText"]!);
        Assert.True((bool)task["isVoice"]!);
        var images = (JsonObject)(await host.Database.ReadAsync(["imageTasks"]))!;
        // An entry with a url keeps that address as it stands, while one with a file gets an
        // address on this backend.
        Assert.Equal("https://example.org/p.jpg", (string)Assert.Single(images).Value!["taskUrl"]!);
        Assert.False((bool)Assert.Single(images).Value!["isVoice"]!);
        var music = (JsonObject)(await host.Database.ReadAsync(["bgMusic"]))!;
        // Music entries are plain address strings, unlike tasks, which are objects.
        var track = (string)Assert.Single(music).Value!;

        using var http = new HttpClient();
        // This client has neither a base address nor a token, so the stored address must be
        // absolute and the media readable without signing in.
        Assert.Equal(sample, await http.GetByteArrayAsync((string)task["taskUrl"]!));
        using var response = await http.GetAsync(track);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        // Written as %2F, the slashes are not path separators to Uri, so it does not fold the ".."
        // away and the path reaches the server as written. It aims at a key file outside the
        // content folder and must get a 404.
        using var escape = await http.GetAsync(new Uri(host.Address, SeedLoader.ContentRoute + "/..%2F..%2Fkeys%2Faccess-token-signing.key"));
        Assert.Equal(404, (int)escape.StatusCode);
    }

    [Fact]
    public async Task The_committed_seed_names_the_current_game_version_and_loads_whatever_media_is_there()
    {
        var seedFolder = ServerConfiguration.FindSeedFolder();
        Assert.NotNull(seedFolder);
        using var folder = new TempFolder("zb-seed");
        await using var stores = BackendStores.OnSqlite(folder.Sub("store.db"));
        await stores.InitializeAsync();
        // No server runs in this test, so nothing has to listen at the address passed in.
        await new SeedLoader(stores.Database, new HostingOptions { DataDirectory = folder.Path }, NullLogger.Instance).LoadAsync(seedFolder!, new Uri("http://127.0.0.1:5000"));
        // Only the version is checked, because which tasks load depends on the media present.
        Assert.Equal("132", JsonTree.ToJson(await stores.Database.ReadAsync(["currentGameVersion"])));
    }

    [Fact]
    public async Task A_backend_given_a_seed_folder_loads_it_into_an_empty_store_as_it_starts_under_its_own_address()
    {
        var seedFolder = ServerConfiguration.FindSeedFolder()!;
        using var folder = new TempFolder("zb-seed");
        await using (var first = await BackendHost.StartAsync(folder.Path, s => s.Configure<SeedOptions>(o => o.Folder = seedFolder)))
        {
            Assert.Equal("132", JsonTree.ToJson(await first.Database.ReadAsync(["currentGameVersion"])));
            var pictureTasks = (JsonObject)(await first.Database.ReadAsync(["imageTasks"]))!;
            // First throws on an empty list, so the committed seed needs a picture task that
            // loads. The first one must also come from a file, as an outside url would fail the
            // prefix check below.
            var url = (string)((JsonObject)pictureTasks.First().Value!)["taskUrl"]!;
            Assert.StartsWith(first.Address.GetLeftPart(UriPartial.Authority) + SeedLoader.ContentRoute + "/", url, StringComparison.Ordinal);
            using var http = new HttpClient();
            using var media = await http.GetAsync(url);
            Assert.True(media.IsSuccessStatusCode, url);
            // 140 differs from the seed's 132, so the second start would show 132 if it loaded the
            // seed again.
            await first.Database.WriteAsync(["currentGameVersion"], JsonValue.Create(140));
        }
        // A store that holds a tree is left as it is.
        await using var second = await BackendHost.StartAsync(folder.Path, s => s.Configure<SeedOptions>(o => o.Folder = seedFolder));
        Assert.Equal("140", JsonTree.ToJson(await second.Database.ReadAsync(["currentGameVersion"])));
    }

    /// <summary>
    /// The new base is port 6000 and only media/a.mp3 exists. Both loopback spellings on port 5000
    /// move to it. An address already at the base, an absent file, a query, another route and text
    /// that is no address all give null. An outside host gives null with no public address set, but
    /// moves in the row that sets one, even though the two hosts differ.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/v1/content/media/a.mp3", null, "http://127.0.0.1:6000/v1/content/media/a.mp3")]
    [InlineData("http://localhost:5000/v1/content/media/a.mp3", null, "http://127.0.0.1:6000/v1/content/media/a.mp3")]
    [InlineData("http://127.0.0.1:6000/v1/content/media/a.mp3", null, null)]
    [InlineData("http://127.0.0.1:5000/v1/content/media/absent.mp3", null, null)]
    [InlineData("http://127.0.0.1:5000/v1/content/media/a.mp3?x=1", null, null)]
    [InlineData("http://127.0.0.1:5000/v1/files/media/a.mp3", null, null)]
    [InlineData("https://proxy.example.org/v1/content/media/a.mp3", null, null)]
    [InlineData("https://old.example.org/v1/content/media/a.mp3", "https://zb.example.org", "http://127.0.0.1:6000/v1/content/media/a.mp3")]
    [InlineData("not an address", null, null)]
    public void A_stored_content_address_moves_to_the_new_base_only_when_it_names_our_own_file_and_was_ours_to_move(string stored, string? publicUrl, string? expected)
    {
        using var folder = new TempFolder("zb-rebase");
        var hosting = new HostingOptions { DataDirectory = folder.Path, PublicUrl = publicUrl };
        Directory.CreateDirectory(Path.Combine(hosting.ContentDirectory, "media"));
        // Rebased looks for the named file under the content folder, so this one has to exist for
        // any row to move.
        File.WriteAllBytes(Path.Combine(hosting.ContentDirectory, "media", "a.mp3"), [1]);

        Assert.Equal(expected, ContentAddresses.Rebased(stored, new Uri("http://127.0.0.1:6000"), hosting));
    }

    [Fact]
    public async Task Admin_verbs_set_the_version_and_edit_tasks_and_music()
    {
        using var folder = new TempFolder("zb-admin");
        // The server's flags may stand before the verb or among its words.
        async Task<int> RunCode(TextWriter output, params string[] verb)
        {
            // The flag lands behind the first word of the verb, as in "admin tasks --data-dir
            // <folder> add Bark", so the parser has to pick it out from among the verb's words. A
            // verb of one word simply gets it at the end.
            var commandLine = ServerCommandLine.Parse(["admin", .. verb.Take(1), "--data-dir", folder.Path, .. verb.Skip(1)]);
            return await AdminCommands.RunAsync(commandLine.ConfigurationArguments, commandLine.AdminVerb!, output);
        }
        async Task<string> Run(params string[] verb)
        {
            using var output = new StringWriter();
            var code = await RunCode(output, verb);
            // The message carries the verb's own output, which would otherwise be lost on failure.
            Assert.True(code == 0, $"admin {string.Join(' ', verb)} exited {code}: {output}");
            return output.ToString();
        }
        await Run("set-version", "133");
        await Run("tasks", "add", "Sing like a kettle", "https://example.org/kettle.mp3");
        await Run("tasks", "add", "Bark", "https://example.org/bark.mp3");
        await Run("tasks", "add", "--image", "Frown", "https://example.org/frown.jpg");
        await Run("music", "add", "https://example.org/tune.mp3");
        // Tasks are keyed from 0 in the order they were added, so this removes the kettle task.
        // Bark keeps its key 1 and is not renumbered, as the stored JSON below shows.
        await Run("tasks", "remove", "0");
        var tasks = await Run("tasks", "list");
        var images = await Run("tasks", "list", "--image");
        var music = await Run("music", "list");

        // Opened only after the verbs have run, so the checks read what they left on disk.
        await using var stores = BackendStores.OnSqlite(Path.Combine(folder.Path, "store.db"));
        await stores.InitializeAsync();
        var store = stores.Database;
        Assert.Equal("133", JsonTree.ToJson(await store.ReadAsync(["currentGameVersion"])));
        Assert.Equal("""{"1":{"isVoice":true,"taskText":"Bark","taskUrl":"https://example.org/bark.mp3"}}""", JsonTree.ToJson(await store.ReadAsync(["tasks"])));
        Assert.Contains("Bark", tasks, StringComparison.Ordinal);
        Assert.DoesNotContain("kettle", tasks, StringComparison.Ordinal);
        Assert.Contains("\"isVoice\":false", images, StringComparison.Ordinal);
        Assert.Contains("tune.mp3", music, StringComparison.Ordinal);

        using var output = new StringWriter();
        // Calls RunCode and not Run, which would fail the test on the non-zero exit code expected
        // here. No task has the key 99.
        Assert.NotEqual(0, await RunCode(output, "tasks", "remove", "99"));
        Assert.NotEqual(0, await RunCode(output, "launch-rockets"));
    }
}
