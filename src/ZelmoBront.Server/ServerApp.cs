using Microsoft.Extensions.Options;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Server;

/// <summary>The server as an application: the backend with the server's configuration, and the store alone for the admin verbs.</summary>
public static class ServerApp
{
    /// <summary>The backend, ready to run; contentRoot (default: beside the program) holds appsettings.json.</summary>
    public static WebApplication Build(string[] configurationArguments, string? contentRoot = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = configurationArguments,
            ContentRootPath = contentRoot ?? AppContext.BaseDirectory,
        });
        builder.Configuration.AddServerSources(configurationArguments);
        builder.Services.AddBackend(builder.Configuration);
        AddSeedDefault(builder.Services);
        var app = builder.Build();
        app.MapBackend();
        return app;
    }

    /// <summary>The server's settings without the backend, for the admin verbs; nothing is started.</summary>
    public static IHost BuildSettingsOnly(string[] configurationArguments, string? contentRoot = null)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = configurationArguments,
            ContentRootPath = contentRoot ?? AppContext.BaseDirectory,
        });
        builder.Configuration.AddServerSources(configurationArguments);
        builder.Logging.ClearProviders();
        builder.Services.AddBackendOptions(builder.Configuration);
        AddSeedDefault(builder.Services);
        return builder.Build();
    }

    /// <summary>The store the settings name, initialised.</summary>
    public static async Task<BackendStores> OpenStoresAsync(IServiceProvider services)
    {
        var stores = BackendEndpoints.OpenStores(services.GetRequiredService<IOptions<StoreOptions>>().Value);
        try
        {
            await stores.InitializeAsync();
            return stores;
        }
        catch
        {
            await stores.DisposeAsync();
            throw;
        }
    }

    private static void AddSeedDefault(IServiceCollection services) =>
        services.PostConfigure<SeedOptions>(o => o.Folder ??= ServerConfiguration.FindSeedFolder());
}
