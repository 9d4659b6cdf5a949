namespace ZelmoBront.Backend;

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    /// <summary>Holds the SQLite file (by default), stored files and generated keys.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>"sqlite:PATH" (default: store.db in the data folder) or "postgres:CONNECTION STRING".</summary>
    public string? Store { get; set; }

    /// <summary>Base64 HMAC key (at least 32 bytes) that signs access tokens; generated into the data folder when unset.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Absolute base address put in download addresses; when unset, taken from each request.</summary>
    public string? PublicBaseUrl { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(365);

    /// <summary>Anonymous sign-ins one network address may make per minute.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 300;
    /// <summary>UDP port of the relay; 0 lets the system pick one (read it back from <see cref="BackendHost.RelayPort"/>).</summary>
    public int RelayPort { get; set; }

    /// <summary>Address the relay's socket binds to.</summary>
    public string RelayBindAddress { get; set; } = "0.0.0.0";

    /// <summary>Host name or address devices are told to reach the relay at.</summary>
    public string RelayPublicAddress { get; set; } = "127.0.0.1";

    /// <summary>Base64 key (at least 32 bytes) that signs the relay's join tickets; generated into the data folder when unset.</summary>
    public string? RelayKey { get; set; }

    public int MaxDatabaseWriteBytes { get; set; } = 64 * 1024;

    public int MaxImageBytes { get; set; } = 2 * 1024 * 1024;

    public int MaxAudioBytes { get; set; } = 1024 * 1024;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ZelmoBront", "backend");

    public string FilesDirectory => Path.Combine(DataDirectory, "files");

    public string KeysDirectory => Path.Combine(DataDirectory, "keys");
}
