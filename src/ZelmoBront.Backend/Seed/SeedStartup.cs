using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Seed;

/// <summary>
/// Loads the seed folder into a store that holds no tree yet, once the backend listens: seeded media
/// are addressed under the public address, or else the first address the backend listens on. A store
/// seeded before, under another address, has its media addresses moved to this one, seed folder or not.
/// </summary>
internal sealed class SeedStartup(IOptions<SeedOptions> seed, IOptions<HostingOptions> hosting, IDatabaseStore store, IServer server, ILogger<SeedStartup> logger)
    : IHostedLifecycleService
{
    public async Task StartedAsync(CancellationToken cancellationToken)
    {
        var address = new Uri(hosting.Value.PublicUrl ?? server.Features.Get<IServerAddressesFeature>()!.Addresses.First());
        await new ContentAddresses(store, hosting.Value, logger).RebaseAsync(address, cancellationToken);
        if (seed.Value.Folder is not { } folder)
        {
            return;
        }
        var loader = new SeedLoader(store, hosting.Value, logger);
        if (await loader.LoadIfEmptyAsync(folder, address, cancellationToken))
        {
            logger.LogInformation("Loaded the seed content of {Folder}", folder);
        }
        else if (await loader.LoadAdsIfAbsentAsync(folder, address, cancellationToken))
        {
            logger.LogInformation("Loaded the house ads of {Folder}", folder);
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
