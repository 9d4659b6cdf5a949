using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Relay;

public static class RelayServiceCollectionExtensions
{
    /// <summary>
    /// Runs the relay with the application (started and stopped as a hosted service) and makes its
    /// <see cref="RelayServer"/> and a <see cref="JoinTicketIssuer"/> with the same key available.
    /// </summary>
    public static IServiceCollection AddRelay(this IServiceCollection services, RelayOptions options)
    {
        var key = options.Key ?? throw new ArgumentException("The relay needs a signing key", nameof(options));
        services.AddSingleton(options);
        services.AddSingleton(sp => new RelayServer(options, sp.GetService<TimeProvider>(), sp.GetService<ILogger<RelayServer>>()));
        services.AddHostedService(sp => sp.GetRequiredService<RelayServer>());
        services.AddSingleton(sp => new JoinTicketIssuer(key, options.TicketLifetime, sp.GetService<TimeProvider>()));
        return services;
    }
}
