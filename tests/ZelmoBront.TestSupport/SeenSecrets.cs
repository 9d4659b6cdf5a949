using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace ZelmoBront.TestSupport;

/// <summary>
/// Collects the secrets a backend's callers send it, as they arrive: bearer tokens, the tokens in the
/// query of realtime and download addresses, and the id of each realtime connection. For tests that
/// then look for them in logs.
/// </summary>
public sealed class SeenSecrets : IStartupFilter, IHubFilter
{
    private static readonly string[] SecretQueryKeys = ["id", "access_token", "token"];

    /// <summary>Each secret seen, with what it is.</summary>
    public ConcurrentDictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public void AddTo(IServiceCollection services)
    {
        services.AddSingleton<IStartupFilter>(this);
        services.Configure<HubOptions>(o => o.AddFilter(this));
    }

    public void Add(string what, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            Values.TryAdd(value, what);
        }
    }

    Action<IApplicationBuilder> IStartupFilter.Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, onward) =>
        {
            var authorization = context.Request.Headers.Authorization.ToString();
            if (authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            {
                Add("access token (JWT)", authorization["Bearer ".Length..]);
            }
            foreach (var key in SecretQueryKeys)
            {
                Add($"'{key}' of a {context.Request.Path} address", context.Request.Query[key].ToString());
            }
            return onward(context);
        });
        next(app);
    };

    Task IHubFilter.OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        Add("realtime connection id", context.Context.ConnectionId);
        return next(context);
    }
}
