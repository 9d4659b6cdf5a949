using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Settings;

/// <summary>
/// Settings whose default depends on another setting, and folders given relative to the working folder,
/// made whole once everything is bound. An empty value counts as unset: configuration cannot tell the two apart.
/// </summary>
internal sealed class SettingsDefaults(DataFolder dataFolder) : IPostConfigureOptions<StoreOptions>
{
    public void PostConfigure(string? name, StoreOptions options)
    {
        if (string.IsNullOrEmpty(options.Connection))
        {
            options.Connection = StoreOptions.SqlitePrefix + Path.Combine(dataFolder.Path, "store.db");
        }
    }

    public static void MakeWhole(HostingOptions options)
    {
        options.DataDirectory = string.IsNullOrWhiteSpace(options.DataDirectory) ? HostingOptions.DefaultDataDirectory() : Path.GetFullPath(options.DataDirectory);
        if (string.IsNullOrEmpty(options.PublicUrl))
        {
            options.PublicUrl = null;
        }
    }

    public static void MakeWhole(SeedOptions options) =>
        options.Folder = string.IsNullOrEmpty(options.Folder) ? null : Path.GetFullPath(options.Folder);
}
