namespace ZelmoBront.Backend.Auth;

/// <summary>
/// The one HTTP client of the provider checks. It is not the framework's logged client: the Facebook check
/// carries the app's secret in its address, which must never reach a log line.
/// </summary>
public sealed class ProviderHttp : IDisposable
{
    public HttpClient Client { get; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    public void Dispose() => Client.Dispose();
}
