using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend;

/// <summary>A running backend on real sockets: for the embedded backend of the desktop game, tests and load runs.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private BackendHost(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>The UDP port the backend's relay listens on.</summary>
    public int RelayPort => Relay.Port;

    public RelayServer Relay => app.Services.GetRequiredService<RelayServer>();

    public IDatabaseStore Database => app.Services.GetRequiredService<IDatabaseStore>();

    public IAccountStore Accounts => app.Services.GetRequiredService<IAccountStore>();

    public IFileRecordStore Files => app.Services.GetRequiredService<IFileRecordStore>();

    public IPushDeviceStore PushDevices => app.Services.GetRequiredService<IPushDeviceStore>();

    public IMatchStore Matches => app.Services.GetRequiredService<IMatchStore>();

    public ICrashReportStore CrashReports => app.Services.GetRequiredService<ICrashReportStore>();

    public ILedgerStore Ledger => app.Services.GetRequiredService<ILedgerStore>();

    public Ledger.CounterLedger Counters => app.Services.GetRequiredService<Ledger.CounterLedger>();

    public const string LoopbackUrl = "http://127.0.0.1:0";

    /// <summary>
    /// Starts on url (port 0: one the system picks) with its data in dataDirectory and answers once it
    /// listens. Its options are the defaults, changed by configure (services.Configure&lt;StoreOptions&gt;(…)
    /// and the like); the machine's environment and configuration files are not read.
    /// </summary>
    public static async Task<BackendHost> StartAsync(string dataDirectory, Action<IServiceCollection>? configure = null, string url = LoopbackUrl,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.Configure<HostingOptions>(o => o.DataDirectory = dataDirectory);
        configure?.Invoke(builder.Services);
        // The program that starts the host decides when it stops: Ctrl+C and SIGTERM are left to it.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        var app = builder.Build();
        app.MapBackend();
        try
        {
            BackendSettings.CheckAll(app.Services);
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendHost(app, new Uri(address));
    }

    /// <summary>The options the backend runs with, once bound and checked.</summary>
    public T Options<T>() where T : class => app.Services.GetRequiredService<IOptions<T>>().Value;

    /// <summary>Drops every realtime connection, as a network failure would.</summary>
    public void DropRealtimeConnections() => app.Services.GetRequiredService<HubConnections>().AbortAll();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A host lifetime that neither waits for nor listens to anything: the owner of the host stops it.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
