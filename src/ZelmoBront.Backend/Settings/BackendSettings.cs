using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.CrashLog;
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Push;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Storage;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Settings;

/// <summary>
/// The backend's options, one class per feature, each bound from its configuration section
/// ("Hosting", "Store", "Seed", "Auth", "Relay", "Storage", "Database", "Push", "Ledger", "Rewards", "Ads", "Notices", "Metrics", "Connections") and checked when the backend starts.
/// </summary>
public static class BackendSettings
{
    public static IServiceCollection AddBackendOptions(this IServiceCollection services, IConfiguration configuration)
    {
        Bind<HostingOptions>(services, configuration, HostingOptions.Section);
        services.PostConfigure<HostingOptions>(SettingsDefaults.MakeWhole);
        services.AddSingleton<DataFolder>();
        Bind<StoreOptions>(services, configuration, StoreOptions.Section);
        services.AddSingleton<IPostConfigureOptions<StoreOptions>, SettingsDefaults>();
        Bind<SeedOptions>(services, configuration, SeedOptions.Section);
        services.PostConfigure<SeedOptions>(SettingsDefaults.MakeWhole);
        Bind<AuthOptions>(services, configuration, AuthOptions.Section);
        Bind<RelayOptions>(services, configuration, RelayOptions.Section);
        services.AddSingleton<GeneratedKeys>();
        services.AddSingleton<IPostConfigureOptions<AuthOptions>>(sp => sp.GetRequiredService<GeneratedKeys>());
        services.AddSingleton<IPostConfigureOptions<RelayOptions>>(sp => sp.GetRequiredService<GeneratedKeys>());
        Bind<StorageOptions>(services, configuration, StorageOptions.Section);
        Bind<DatabaseOptions>(services, configuration, DatabaseOptions.Section);
        Bind<PushOptions>(services, configuration, PushOptions.Section);
        Bind<CrashReportOptions>(services, configuration, CrashReportOptions.Section);
        Bind<LedgerOptions>(services, configuration, LedgerOptions.Section);
        Bind<RewardOptions>(services, configuration, RewardOptions.Section);
        Bind<Ads.AdsOptions>(services, configuration, Ads.AdsOptions.Section);
        Bind<Notices.NoticesOptions>(services, configuration, Notices.NoticesOptions.Section);
        Bind<Metrics.MetricsOptions>(services, configuration, Metrics.MetricsOptions.Section);
        Bind<Realtime.ConnectionLimitOptions>(services, configuration, Realtime.ConnectionLimitOptions.Section);
        return services;
    }

    private static void Bind<T>(IServiceCollection services, IConfiguration configuration, string section) where T : class, ISettingsCheck
    {
        var binding = new SectionBinding<T>(configuration, section);
        services.AddSingleton<IConfigureOptions<T>>(binding);
        services.AddSingleton<IValidateOptions<T>>(binding);
        services.AddOptions<T>().ValidateOnStart();
    }

    /// <summary>
    /// Checks every option now, before the hosted services read theirs, so that all the settings that
    /// cannot be used are reported together (see <see cref="FailuresOf"/>).
    /// </summary>
    public static void CheckAll(IServiceProvider services) => services.GetService<IStartupValidator>()?.Validate();

    /// <summary>Every failure of an options check, innermost first; empty when the exception is no such failure.</summary>
    public static IReadOnlyList<string> FailuresOf(Exception exception) => exception switch
    {
        OptionsValidationException e => [.. e.Failures],
        AggregateException e => [.. e.InnerExceptions.SelectMany(FailuresOf).Distinct()],
        { InnerException: { } inner } => FailuresOf(inner),
        _ => [],
    };
}
