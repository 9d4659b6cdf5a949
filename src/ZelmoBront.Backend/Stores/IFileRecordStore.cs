namespace ZelmoBront.Backend.Stores;

/// <summary>The records of uploaded objects: type, size and the token of their download address. The bytes live in an <see cref="Storage.IFileStore"/>.</summary>
public interface IFileRecordStore
{
    /// <summary>Records an uploaded object; an existing object keeps its download token.</summary>
    Task<StoredFile> UpsertFileAsync(string name, string newToken, string contentType, long size, long updatedMs, CancellationToken ct = default);

    Task<StoredFile?> GetFileAsync(string name, CancellationToken ct = default);
}
