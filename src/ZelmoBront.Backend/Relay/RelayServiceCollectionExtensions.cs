using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Relay;

public static class RelayServiceCollectionExtensions
{
    /// <summary>
    /// Runs the relay with the application (started and stopped as a hosted service) and makes its
    /// <see cref="RelayServer"/> and a <see cref="JoinTicketIssuer"/> with the same key available, both
    /// with the application's <see cref="RelayOptions"/>, which configure adds to.
    /// </summary>
    public static IServiceCollection AddRelay(this IServiceCollection services, Action<RelayOptions>? configure = null)
    {
        if (configure is not null)
        {
            services.Configure(configure);
        }
        services.AddSingleton(sp => new RelayServer(sp.GetRequiredService<IOptions<RelayOptions>>().Value, sp.GetService<TimeProvider>(), sp.GetService<ILogger<RelayServer>>()));
        services.AddHostedService(sp => sp.GetRequiredService<RelayServer>());
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<RelayOptions>>().Value;
            var key = options.KeyBytes() ?? throw new InvalidOperationException("The relay needs a signing key");
            return new JoinTicketIssuer(key, options.TicketLifetime, sp.GetService<TimeProvider>());
        });
        return services;
    }
}
