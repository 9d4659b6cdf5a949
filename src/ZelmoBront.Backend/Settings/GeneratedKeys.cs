using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Settings;

/// <summary>
/// Fills a signing key that is not set with one generated into the data folder on first run and kept
/// there (readable by its owner only), so a development backend keeps its keys across restarts and no
/// key is ever built in. A deployment sets its keys (ZB_SIGNING_KEY, ZB_RELAY_KEY).
/// </summary>
internal sealed class GeneratedKeys(DataFolder dataFolder) : IPostConfigureOptions<AuthOptions>, IPostConfigureOptions<RelayOptions>
{
    public void PostConfigure(string? name, AuthOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.SigningKey))
        {
            options.SigningKey = Convert.ToBase64String(LoadOrCreateAccessTokenKey());
        }
    }

    public void PostConfigure(string? name, RelayOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Key))
        {
            options.Key = Convert.ToBase64String(RelaySigningKey.LoadOrCreate(Path.Combine(dataFolder.KeysDirectory, "relay-signing.key")));
        }
    }

    private byte[] LoadOrCreateAccessTokenKey()
    {
        var keys = OwnerOnly.Folder(dataFolder.KeysDirectory);
        var path = Path.Combine(keys, "access-token-signing.key");
        if (File.Exists(path))
        {
            var stored = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (stored.Length >= AuthOptions.MinSigningKeyBytes)
            {
                return stored;
            }
        }
        var created = RandomNumberGenerator.GetBytes(64);
        SecretFile.Write(path, Convert.ToBase64String(created));
        return created;
    }
}
