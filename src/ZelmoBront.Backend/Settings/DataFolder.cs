using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Settings;

/// <summary>
/// The data folder as configured, for the defaults that live in it (the SQLite file, generated keys).
/// It is read without the checks of <see cref="HostingOptions"/>: a bad public address is reported
/// once, by those checks, rather than again by every setting whose default is in the data folder.
/// </summary>
internal sealed class DataFolder(IEnumerable<IConfigureOptions<HostingOptions>> setups, IEnumerable<IPostConfigureOptions<HostingOptions>> postConfigures)
{
    private readonly Lazy<HostingOptions> hosting = new(() => new OptionsFactory<HostingOptions>(setups, postConfigures).Create(Options.DefaultName));

    public string Path => hosting.Value.DataDirectory;

    public string KeysDirectory => hosting.Value.KeysDirectory;
}
