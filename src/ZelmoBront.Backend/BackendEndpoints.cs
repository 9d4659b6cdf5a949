using System.Security.Claims;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using ZelmoBront.Backend.Ads;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.CrashLog;
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Functions;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Matchmaking;
using ZelmoBront.Backend.Metrics;
using ZelmoBront.Backend.Notices;
using ZelmoBront.Backend.Push;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Storage;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend;

/// <summary>Registers the backend's services and maps every endpoint of the backend onto a web application.</summary>
public static class BackendEndpoints
{
    public const string SignInPolicy = "sign-in";

    private const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <summary>The log category of the backend's one line per request: method, path (never the query), status.</summary>
    public const string RequestCategory = "ZelmoBront.Backend.Requests";

    /// <summary>The backend's services, with its options bound from configuration (see <see cref="BackendSettings"/>).</summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddBackendOptions(configuration);
        // The framework's request lines show the whole address, query included, where realtime connection
        // tokens, access_token and download tokens travel; the backend writes its own line without the query.
        // SignalR's transport layer names connection tokens in its debug lines.
        services.Configure<LoggerFilterOptions>(o => o
            .AddFilter(HostingDiagnostics, LogLevel.Warning)
            .AddFilter("Microsoft.AspNetCore.Http.Connections", LogLevel.Warning));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => OpenStores(sp.GetRequiredService<IOptions<StoreOptions>>().Value, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().Accounts);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().Database);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().Files);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().PushDevices);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().Matches);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().CrashReports);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().FriendAnswers);
        services.AddSingleton(sp => sp.GetRequiredService<BackendStores>().Ledger);
        services.AddSingleton<Ledger.CounterLedger>();
        services.AddSingleton<Database.ISocialFacts, Database.StoreSocialFacts>();
        services.AddHostedService<StoreStartup>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<ProviderHttp>();
        services.AddSingleton<GoogleIdTokenVerifier>();
        services.AddSingleton<FacebookTokenChecker>();
        services.AddSingleton<IFileStore>(sp => new FolderFileStore(sp.GetRequiredService<IOptions<HostingOptions>>().Value.FilesDirectory));
        services.AddSingleton<HubConnections>();
        services.AddSingleton<RealtimeOwnership>();
        services.AddSingleton<PushService>();
        services.AddSingleton<PushLimiter>();
        services.AddSingleton<ListenerRegistry>();
        services.AddSingleton<Database.GuestNumbers>();
        services.AddSingleton<HouseAdCatalog>();
        services.AddSingleton<RewardedViews>();
        services.AddSingleton<SlackWebhook>();
        services.AddHostedService(sp => sp.GetRequiredService<ListenerRegistry>());
        services.AddSignalR(o => o.MaximumReceiveMessageSize = 64 * 1024);
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<TokenService>((o, tokens) =>
        {
            o.MapInboundClaims = false;
            o.TokenValidationParameters = tokens.ValidationParameters;
            o.Events = new JwtBearerEvents
            {
                // Browsers and the SignalR client cannot set headers on every transport: the hub takes the token from the query.
                OnMessageReceived = context =>
                {
                    if (context.HttpContext.Request.Path.StartsWithSegments(CloudRoutes.Realtime)
                        && context.Request.Query.TryGetValue("access_token", out var token))
                    {
                        context.Token = token;
                    }
                    return Task.CompletedTask;
                },
                // A realtime connection holds its request, and so its principal, for as long as it is open: it keeps only
                // the user id, the one claim the backend reads, instead of the parsed token and all its claims.
                OnTokenValidated = context =>
                {
                    if (context.HttpContext.Request.Path.StartsWithSegments(CloudRoutes.Realtime) && AuthEndpoints.UserIdOf(context.Principal) is { } userId)
                    {
                        context.Principal = new ClaimsPrincipal(new ClaimsIdentity(
                            [new Claim(JwtRegisteredClaimNames.Sub, userId)], context.Principal!.Identity!.AuthenticationType, JwtRegisteredClaimNames.Sub, null));
                    }
                    return Task.CompletedTask;
                },
                OnChallenge = context =>
                {
                    context.HandleResponse();
                    return new ApiError.Unauthorized("The access token is missing, expired or invalid; sign in or refresh.").ExecuteAsync(context.HttpContext);
                },
            };
        });
        services.AddAuthorization();
        // Typed results write their values with these options: the same JSON as every other answer.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.Encoder = CloudJson.Options.Encoder);
        services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = (context, ct) => new ValueTask(new ApiError.TooManyRequests(
                    context.HttpContext.Request.Path.StartsWithSegments(AdRoutes.Notices)
                        ? "Too many notices from this account; try again in a minute."
                        : "Too many sign-ins from this address; try again in a minute.")
                .ExecuteAsync(context.HttpContext));
        });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<AuthOptions>>((limiter, auth) =>
            limiter.AddPolicy(SignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = auth.Value.SignInsPerMinutePerAddress, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })));
        // Per account: the notices endpoint is reached only signed in, so the caller is known.
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<NoticesOptions>>((limiter, notices) =>
            limiter.AddPolicy(NoticesEndpoints.Policy, context => RateLimitPartition.GetFixedWindowLimiter(
                AuthEndpoints.UserIdOf(context.User) ?? "anonymous",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = notices.Value.PerAccountPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })));
        // The relay and the matchmaker share the relay's key; the feed carries the relay's connections into the store.
        services.AddRelay();
        services.AddSingleton<Matchmaker>();
        services.AddHostedService<RelayMatchFeed>();
        services.AddHostedService<SeedStartup>();
        services.AddMetrics();
        services.AddSingleton<BackendMetrics>();
        services.AddSingleton(sp => new PrometheusText(sp.GetRequiredService<BackendMetrics>().Meter));
        services.AddSingleton(sp => new RealtimeLimit(sp.GetRequiredService<IOptions<ConnectionLimitOptions>>().Value.EffectiveMaxRealtime, sp.GetRequiredService<ConnectionBudget>()));
        // Every connection holds an open file: past the limit the process could not open its store, accept, or start a thread.
        services.AddSingleton(sp => new ConnectionBudget(sp.GetRequiredService<IOptions<ConnectionLimitOptions>>().Value.EffectiveMaxConnections,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<ConnectionBudget>>()));
        services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>().Configure<ConnectionBudget>((kestrel, budget) =>
            kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(budget.Hold)));
        return services;
    }

    /// <summary>The stores on the database the options name; not yet initialised.</summary>
    public static BackendStores OpenStores(StoreOptions options, ILoggerFactory? loggers = null)
    {
        var connection = options.Connection ?? throw new ArgumentException("The store's connection is not set.", nameof(options));
        return connection.StartsWith(StoreOptions.PostgresPrefix, StringComparison.Ordinal)
            ? BackendStores.OnPostgres(connection[StoreOptions.PostgresPrefix.Length..], loggers?.CreateLogger<PostgresConnector>())
            : BackendStores.OnSqlite(connection[StoreOptions.SqlitePrefix.Length..]);
    }

    public static WebApplication MapBackend(this WebApplication app)
    {
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestCategory);
        // Taken at the first request: the relay it observes reads its options, which are checked all together at start.
        BackendMetrics? metrics = null;
        app.Use(async (context, next) =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            await next(context);
            // The path of a download names only the object; its token is in the query, which is left out.
            requests.LogDebug("{Method} {Path} {Status}", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode);
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            var status = context.Response.StatusCode;
            metrics ??= app.Services.GetRequiredService<BackendMetrics>();
            metrics.Answered(route, context.Request.Method, status, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            if (status == StatusCodes.Status200OK && route == CloudRoutes.AnonymousSignIn && HttpMethods.IsPost(context.Request.Method)) metrics.SignedUp();
        });
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = WriteErrorAsync,
            // The caller's fault gets its one short line from the refusal itself; only the backend's own failures get a stack trace.
            SuppressDiagnosticsCallback = context => IsCallersFault(context.Exception),
        });
        app.UseAuthentication();
        app.UseAuthorization();
        var limit = app.Services.GetRequiredService<RealtimeLimit>();
        app.Use((context, next) => limit.InvokeAsync(context, next));
        var ownership = app.Services.GetRequiredService<RealtimeOwnership>();
        app.Use((context, next) => ownership.InvokeAsync(context, next));
        app.UseRateLimiter();
        app.MapGet(CloudRoutes.Health, Health);
        if (app.Services.GetRequiredService<IOptions<MetricsOptions>>().Value.Enabled)
        {
            var exporter = app.Services.GetRequiredService<PrometheusText>();
            app.MapGet(BackendMetrics.Route, () => Results.Text(exporter.Scrape(), PrometheusText.ContentType));
        }
        AuthEndpoints.Map(app);
        DatabaseEndpoints.Map(app);
        StorageEndpoints.Map(app);
        FunctionsEndpoints.Map(app);
        CrashLogEndpoints.Map(app);
        MatchmakingEndpoints.Map(app);
        AdsEndpoints.Map(app);
        NoticesEndpoints.Map(app);
        Ledger.RewardEndpoints.Map(app);
        Seed.ContentEndpoints.Map(app);
        app.MapHub<RealtimeHub>(CloudRoutes.Realtime);
        return app;
    }

    /// <summary>200 while the relay can admit and forward; 503 while it is stopped or deaf, so a load balancer or orchestrator sees it.</summary>
    public static IResult Health(RelayServer relay) => relay.IsReceiving
        ? TypedResults.Ok(new HealthResponse("ok", "receiving", relay.Restarts))
        : TypedResults.Json(new HealthResponse("unhealthy", relay.IsRunning ? "not receiving" : "stopped", relay.Restarts), statusCode: StatusCodes.Status503ServiceUnavailable);

    /// <summary>The backend's health: its status, the relay's state and how often the relay was restarted.</summary>
    public sealed record HealthResponse(string Status, string Relay, int RelayRestarts);

    // A malformed request found below a handler (a value no JSON tree holds, a body Kestrel refused) is
    // the caller's fault; anything else is the backend's.
    private static bool IsCallersFault(Exception e) => e is InvalidValueException or BadHttpRequestException or JsonException;

    private static Task WriteErrorAsync(HttpContext context) => context.Features.Get<IExceptionHandlerFeature>()?.Error switch
    {
        InvalidValueException e => new ApiError.Invalid(e.Message).ExecuteAsync(context),
        BadHttpRequestException e => ApiError.WriteAsync(context, e.StatusCode, "Bad request: " + e.Message),
        JsonException e => new ApiError.Invalid("Bad JSON: " + e.Message).ExecuteAsync(context),
        _ => new ApiError.Failed("The backend failed to handle this request.").ExecuteAsync(context),
    };

    private sealed class StoreStartup(BackendStores stores) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => stores.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
