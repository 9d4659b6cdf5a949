namespace ZelmoBront.Backend.Stores;

public sealed record StoredFile(string Name, string DownloadToken, string ContentType, long Size, long UpdatedMs);
