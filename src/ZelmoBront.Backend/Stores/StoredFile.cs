namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The record of an uploaded object. Its download token is kept only as a hash; the token itself is
/// derived from the name and <see cref="TokenSalt"/> with a key of the backend's, so the uploader can be
/// given the address again. A record from before salts has an empty one and no derivable token.
/// </summary>
public sealed record StoredFile(string Name, string UploaderId, string TokenHash, string TokenSalt, string ContentType, long Size, long UpdatedMs);
