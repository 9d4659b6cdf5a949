using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation.Cloud;

/// <summary>
/// Cloud services whose database reads and file uploads complete at once, on the caller's thread, so
/// tests on the manual clock see them in the same frame. Reads answer from a JSON tree or fail with
/// <see cref="ReadFailure"/>; uploads are kept and answer a download address under <see cref="StorageBaseUrl"/>.
/// </summary>
public sealed class ScriptedCloud : IRealtimeDatabase, ICloudStorage
{
    private readonly InMemoryDevice other;
    private JsonNode? root = new JsonObject();

    public ScriptedCloud(Device device, string? signedInUserId = "uid-loser")
    {
        other = new InMemoryCloud().CreateDevice(device.MainThread, signedInUserId);
        Services = new CloudServices(other.Auth, this, this, other.Functions, other.Messaging, other.CrashReports);
    }

    public CloudServices Services { get; }

    /// <summary>When set, every read fails with this message.</summary>
    public string? ReadFailure { get; set; }

    /// <summary>When set, every upload fails with this message.</summary>
    public string? UploadFailure { get; set; }

    public string StorageBaseUrl { get; set; } = "https://files.test/";

    public List<string> Reads { get; } = [];

    /// <summary>The uploads by object name; safe to read from other threads (a test's HTTP server serving them).</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets the node at the path to a JSON text.</summary>
    public void Seed(string path, string json) => root = JsonTree.Set(root, DbPath.Parse(path), JsonTree.Parse(json));

    public Task<DataSnapshot> ReadAsync(IReadOnlyList<string> keys, DbQuery? query)
    {
        Reads.Add(DbPath.Join(keys));
        if (ReadFailure is { } failure) return Task.FromException<DataSnapshot>(new CloudException(failure));
        var node = JsonTree.Get(root, keys);
        return Task.FromResult(DataSnapshot.FromNode(keys.Count == 0 ? null : keys[^1], node));
    }

    public Task SetJsonAsync(IReadOnlyList<string> keys, string json)
    {
        root = JsonTree.Set(root, keys, JsonTree.Parse(json));
        return Task.CompletedTask;
    }

    public Task RemoveAsync(IReadOnlyList<string> keys) => SetJsonAsync(keys, "null");

    public void AddListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler) =>
        throw new NotSupportedException("the scripted cloud has no listeners");

    public void RemoveListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler)
    {
    }

    public Task<int> ClaimGuestNumberAsync() => Task.FromResult(1);

    public Task PutBytesAsync(string objectName, byte[] bytes)
    {
        if (UploadFailure is { } failure) return Task.FromException(new CloudException(failure));
        Files[objectName] = bytes;
        return Task.CompletedTask;
    }

    public Task PutFileAsync(string objectName, string fileUrl)
    {
        if (UploadFailure is { } failure) return Task.FromException(new CloudException(failure));
        Files[objectName] = File.ReadAllBytes(new Uri(fileUrl).LocalPath);
        return Task.CompletedTask;
    }

    public Task<string> GetDownloadUrlAsync(string objectName) => Task.FromResult(StorageBaseUrl + objectName);
}
