/*
 * Carries out one operator verb directly on the database and writes the outcome to the given
 * output. RunAsync opens the stores from the server's settings, strips the flags and matches the
 * remaining words against list patterns; tasks and music share the list, remove and key helpers,
 * told apart by node name. The exit code is 0 when done, 1 when the state of the store stands in
 * the way, and 2 for unknown words or a missing seed folder.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Server;

/// <summary>
/// The operator's verbs, run straight against the store:
/// set-version N; tasks list|add|remove (voice tasks, or picture tasks with --image); music list|add|remove;
/// seed [--force]; crash-reports [USER].
/// </summary>
public static class AdminCommands
{
    public const string Usage = """
        admin set-version N
        admin tasks list [--image]
        admin tasks add [--image] TEXT URL
        admin tasks remove [--image] KEY
        admin music list
        admin music add URL
        admin music remove KEY
        admin seed [--force] [--base-url URL]
        admin crash-reports [USER_ID]
        """;

    /// <summary>Runs a verb on the store the server's settings name; configurationArguments are the server's flags.</summary>
    public static async Task<int> RunAsync(string[] configurationArguments, IReadOnlyList<string> verb, TextWriter output, string? contentRoot = null)
    {
        using var settings = ServerApp.BuildSettingsOnly(configurationArguments, contentRoot);
        // Declared after settings and so disposed before it, which matters because the stores are
        // opened from its services.
        await using var stores = await ServerApp.OpenStoresAsync(settings.Services);
        var store = stores.Database;
        var image = verb.Contains("--image");
        // The patterns below match by position, so these flags are taken out first and may stand
        // anywhere: tasks --image list equals tasks list --image. The option --base-url stays in,
        // which is why the seed case accepts any tail.
        var words = verb.Where(w => w is not ("--image" or "--force")).ToList();
        switch (words)
        {
            // A version that isn't an integer fails the guard and falls through to the usage text,
            // with nothing written.
            case ["set-version", var n] when int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version):
                await store.WriteAsync(["currentGameVersion"], JsonValue.Create(version));
                output.WriteLine($"currentGameVersion = {version}");
                return 0;
            case ["tasks", "list"]:
                return await ListAsync(store, image ? "imageTasks" : "tasks", output);
            case ["tasks", "add", var text, var url]:
            {
                var node = image ? "imageTasks" : "tasks";
                var key = await NextKeyAsync(store, node);
                // Both kinds of task have the same shape; isVoice is false for those under
                // imageTasks.
                await store.WriteAsync([node, key], JsonTree.Normalize(new JsonObject { ["taskText"] = text, ["taskUrl"] = url, ["isVoice"] = !image }));
                output.WriteLine($"{node}/{key} added");
                return 0;
            }
            case ["tasks", "remove", var key]:
                return await RemoveAsync(store, image ? "imageTasks" : "tasks", key, output);
            case ["music", "list"]:
                return await ListAsync(store, "bgMusic", output);
            case ["music", "add", var url]:
            {
                var key = await NextKeyAsync(store, "bgMusic");
                await store.WriteAsync(["bgMusic", key], JsonValue.Create(url));
                output.WriteLine($"bgMusic/{key} added");
                return 0;
            }
            case ["music", "remove", var key]:
                return await RemoveAsync(store, "bgMusic", key, output);
            case ["seed", ..]:
            {
                var seedFolder = settings.Services.GetRequiredService<IOptions<SeedOptions>>().Value.Folder;
                var hosting = settings.Services.GetRequiredService<IOptions<HostingOptions>>().Value;
                if (seedFolder is null)
                {
                    output.WriteLine("No seed folder (assets/seed) found; pass --seed DIR.");
                    return 2;
                }
                var baseIndex = words.IndexOf("--base-url");
                // The address after --base-url comes first, then the configured PublicUrl, then
                // the loopback default. The option counts only if a word follows it, and new Uri
                // throws on text that isn't an absolute address.
                var baseUrl = new Uri(baseIndex >= 0 && baseIndex + 1 < words.Count ? words[baseIndex + 1] : hosting.PublicUrl ?? "http://127.0.0.1:5000");
                var loader = new SeedLoader(store, hosting, NullLogger.Instance);
                // Looked up in verb, since words no longer holds the flag.
                if (verb.Contains("--force"))
                {
                    await loader.LoadAsync(seedFolder, baseUrl);
                }
                else if (!await loader.LoadIfEmptyAsync(seedFolder, baseUrl))
                {
                    output.WriteLine("The store is not empty; pass --force to load the seed over it.");
                    return 1;
                }
                output.WriteLine("Seed loaded from " + seedFolder);
                return 0;
            }
            // The user is optional: without one, null is passed in place of an id. Words after the
            // first are ignored.
            case ["crash-reports", .. var user]:
                foreach (var row in await stores.CrashReports.ReadCrashReportsAsync(user.Count > 0 ? user[0] : null, 200))
                {
                    output.WriteLine($"{DateTimeOffset.FromUnixTimeMilliseconds(row.AtMs):O} {row.UserId} {row.Line}");
                }
                return 0;
            default:
                output.WriteLine(Usage);
                return 2;
        }
    }

    private static async Task<int> ListAsync(IDatabaseStore store, string node, TextWriter output)
    {
        // A node that is missing or holds no object prints nothing, and the verb still succeeds.
        if (await store.ReadAsync([node]) is JsonObject children)
        {
            foreach (var (key, value) in children)
            {
                output.WriteLine($"{key}\t{JsonTree.ToJson(value)}");
            }
        }
        return 0;
    }

    private static async Task<int> RemoveAsync(IDatabaseStore store, string node, string key, TextWriter output)
    {
        // The key is checked before it becomes part of a path, and the read lets a key that isn't
        // there be reported instead of counted as removed.
        if (!DbPath.IsValidKey(key) || await store.ReadAsync([node, key]) is null)
        {
            output.WriteLine($"{node} has no child {key}.");
            return 1;
        }
        // Writing null is how a child is deleted.
        await store.WriteAsync([node, key], null);
        output.WriteLine($"{node}/{key} removed");
        return 0;
    }

    /// <summary>
    /// Gives the highest integer key plus one, skipping keys that aren't integers. Keys 0, 1 and 5
    /// give 6, so gaps aren't filled, but once 5 is removed the next key is 2. An empty node gives
    /// 0, because max starts at -1.
    /// </summary>
    private static async Task<string> NextKeyAsync(IDatabaseStore store, string node)
    {
        var max = -1;
        if (await store.ReadAsync([node]) is JsonObject children)
        {
            foreach (var (key, _) in children)
            {
                if (KeyOrder.TryInt(key, out var k) && k > max)
                {
                    max = k;
                }
            }
        }
        return (max + 1).ToString(CultureInfo.InvariantCulture);
    }
}
