using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Storage;

/// <summary>Where uploaded objects live; a folder here, a bucket in a deployment that has one.</summary>
public interface IFileStore
{
    Task PutAsync(string name, ReadOnlyMemory<byte> bytes, CancellationToken ct);

    /// <summary>The object's bytes, or null when there is none.</summary>
    Task<Stream?> OpenReadAsync(string name, CancellationToken ct);
}

/// <summary>Objects as files under one folder; the name's segments become sub-folders. Folders and files are the owner's only.</summary>
public sealed class FolderFileStore : IFileStore
{
    private readonly string root;

    public FolderFileStore(string root)
    {
        this.root = OwnerOnly.Folder(root);
    }

    public async Task PutAsync(string name, ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        var path = PathOf(name);
        OwnerOnly.Folder(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        await using (var stream = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew)))
        {
            await stream.WriteAsync(bytes, ct);
        }
        File.Move(temp, path, overwrite: true);
    }

    public Task<Stream?> OpenReadAsync(string name, CancellationToken ct)
    {
        var path = PathOf(name);
        Stream? stream = File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, useAsync: true) : null;
        return Task.FromResult(stream);
    }

    private string PathOf(string name)
    {
        if (!StorageNames.IsWellFormed(name))
        {
            throw new ArgumentException("Not a valid object name.", nameof(name));
        }
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("The object name leaves the store.", nameof(name));
        }
        return full;
    }
}
