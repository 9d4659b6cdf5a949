using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Seed;

/// <summary>
/// Loads the operator content of a seed folder into an empty store: seed.json names the picture
/// tasks, voice tasks, music tracks and the current game version, and refers to media by file
/// names relative to the folder. Media files are copied into the content folder and referred to by
/// absolute addresses under the backend's base address. A missing media file is skipped with a warning.
/// </summary>
public sealed partial class SeedLoader(IDatabaseStore store, HostingOptions hosting, ILogger logger)
{
    public sealed record SeedTask(string TaskText, string? File, string? Url);

    /// <summary>A house ad: its kind (banner, interstitial, rewarded), its picture, where a click leads, whether it is a test creative.</summary>
    public sealed record SeedAd(string Kind, string File, string? ClickUrl, bool Test, int? RewardAfterSeconds);

    public sealed record SeedFile(int? CurrentGameVersion, List<SeedTask>? Tasks, List<SeedTask>? ImageTasks, List<string>? BgMusic, List<SeedAd>? Ads);

    [GeneratedRegex(@"^[A-Za-z0-9_-][A-Za-z0-9_.-]*(/[A-Za-z0-9_-][A-Za-z0-9_.-]*)*$", RegexOptions.CultureInvariant)]
    private static partial Regex ContentName();

    public static bool IsContentName(string? name) => name is not null && name.Length <= 256 && ContentName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    public const string SeedFileName = "seed.json";

    public string ContentDirectory => hosting.ContentDirectory;

    /// <summary>Loads the seed when the store holds no tree yet; answers whether it loaded.</summary>
    public async Task<bool> LoadIfEmptyAsync(string seedFolder, Uri baseAddress, CancellationToken ct = default)
    {
        if (!await store.IsTreeEmptyAsync(ct))
        {
            return false;
        }
        await LoadAsync(seedFolder, baseAddress, ct);
        return true;
    }

    /// <summary>Loads only the seed's house ads into a store that has none yet (one seeded before ads came); answers whether it loaded.</summary>
    public async Task<bool> LoadAdsIfAbsentAsync(string seedFolder, Uri baseAddress, CancellationToken ct = default)
    {
        if (await store.ReadAsync([Ads.HouseAdCatalog.Node], ct) is not null)
        {
            return false;
        }
        await WriteAdsAsync((await ReadSeedAsync(seedFolder, ct)).Ads, seedFolder, baseAddress, ct);
        return true;
    }

    private static async Task<SeedFile> ReadSeedAsync(string seedFolder, CancellationToken ct)
    {
        var seedPath = Path.Combine(seedFolder, SeedFileName);
        return JsonSerializer.Deserialize<SeedFile>(await File.ReadAllTextAsync(seedPath, ct), CloudJson.Options)
            ?? throw new InvalidDataException(seedPath + " is empty.");
    }

    public async Task LoadAsync(string seedFolder, Uri baseAddress, CancellationToken ct = default)
    {
        var seed = await ReadSeedAsync(seedFolder, ct);
        if (seed.CurrentGameVersion is { } version)
        {
            await store.WriteAsync(["currentGameVersion"], JsonValue.Create(version), ct: ct);
        }
        await WriteTasksAsync("tasks", seed.Tasks, isVoice: true, seedFolder, baseAddress, ct);
        await WriteTasksAsync("imageTasks", seed.ImageTasks, isVoice: false, seedFolder, baseAddress, ct);
        var music = new JsonObject();
        foreach (var track in seed.BgMusic ?? [])
        {
            if (CopyMedia(seedFolder, track, baseAddress) is { } url)
            {
                music.Add(music.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), url);
            }
        }
        await store.WriteAsync(["bgMusic"], JsonTree.Normalize(music), ct: ct);
        await WriteAdsAsync(seed.Ads, seedFolder, baseAddress, ct);
    }

    private async Task WriteAdsAsync(List<SeedAd>? ads, string seedFolder, Uri baseAddress, CancellationToken ct)
    {
        var result = new JsonObject();
        foreach (var ad in ads ?? [])
        {
            if (!Enum.TryParse<AdKind>(ad.Kind, ignoreCase: true, out var kind))
            {
                logger.LogWarning("Seed ad kind {Kind} is not banner, interstitial or rewarded; skipped", ad.Kind);
                continue;
            }
            if (CopyMedia(seedFolder, ad.File, baseAddress) is not { } url)
            {
                continue;
            }
            var creative = new Ads.HouseAdCatalog.Creative(kind, url, ad.ClickUrl, ad.Test, ad.RewardAfterSeconds);
            result.Add(result.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Ads.HouseAdCatalog.Entry(creative));
        }
        await store.WriteAsync([Ads.HouseAdCatalog.Node], JsonTree.Normalize(result), ct: ct);
    }

    private async Task WriteTasksAsync(string node, List<SeedTask>? tasks, bool isVoice, string seedFolder, Uri baseAddress, CancellationToken ct)
    {
        var result = new JsonObject();
        foreach (var task in tasks ?? [])
        {
            var url = task.Url ?? (task.File is null ? "" : CopyMedia(seedFolder, task.File, baseAddress));
            if (url is null)
            {
                continue;
            }
            result.Add(result.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new JsonObject { ["taskText"] = task.TaskText, ["taskUrl"] = url, ["isVoice"] = isVoice });
        }
        await store.WriteAsync([node], JsonTree.Normalize(result), ct: ct);
    }

    /// <summary>Copies a media file into the content folder; null (and a warning) when it is missing.</summary>
    private string? CopyMedia(string seedFolder, string relative, Uri baseAddress)
    {
        if (!IsContentName(relative))
        {
            logger.LogWarning("Seed media name {Name} is not a plain relative name; skipped", relative);
            return null;
        }
        var source = Path.Combine(seedFolder, relative);
        if (!File.Exists(source))
        {
            logger.LogWarning("Seed media {Path} is missing; skipped", source);
            return null;
        }
        var target = Path.Combine(ContentDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
        return ContentUrl(baseAddress, relative);
    }

    public static string ContentUrl(Uri baseAddress, string name) => baseAddress.GetLeftPart(UriPartial.Authority) + ContentRoute + "/" + name;

    public const string ContentRoute = "/v1/content";
}
