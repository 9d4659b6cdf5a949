namespace ZelmoBront.Game.Ui;

/// <summary>The outcome of a download: its body, or why there is none.</summary>
public sealed record Download(byte[]? Body, string? Error);

/// <summary>The game's plain HTTP downloads (pictures, clips, posts), shared by every device of the process.</summary>
public static class GameHttp
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// GETs an http or https address. Runs off the device's thread and touches no device state; the
    /// caller reads the outcome on its own thread.
    /// </summary>
    public static async Task<Download> GetAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Download(null, "not an http address: " + url);
        try
        {
            using var response = await Client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new Download(null, $"{url} answered {(int)response.StatusCode}");
            return new Download(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new Download(null, $"download of {url} failed: {e.Message}");
        }
    }
}
