namespace ZelmoBront.Backend.Stores;

/// <summary>The records of uploaded objects: uploader, type, size and the hashed token of their download address. The bytes live in an <see cref="Storage.IFileStore"/>.</summary>
public interface IFileRecordStore
{
    /// <summary>
    /// Records an upload of name by uploaderId, in one statement. A new object takes the salt and token hash
    /// given; an object this uploader (or nobody known) stored before keeps its salt and token and takes the
    /// new type and size. An object another user uploaded is left as it is and the answer is null.
    /// </summary>
    Task<StoredFile?> ClaimFileAsync(string name, string uploaderId, string newSalt, string newTokenHash, string contentType, long size, long updatedMs,
        CancellationToken ct = default);

    Task<StoredFile?> GetFileAsync(string name, CancellationToken ct = default);
}
