namespace ZelmoBront.Engine.Platform;

/// <summary>
/// System services for tests, bots and windows without a browser: an address it is asked to open is fetched by HTTP,
/// following its redirects, as a browser whose user agrees at once would; a sign-in page that sends the browser back to
/// the game's loopback redirect so reaches the game. Everything else is recorded as <see cref="ScriptedSystemServices"/> does.
/// </summary>
public sealed class RedirectFollowingSystemServices : ISystemServices, IDisposable
{
    private readonly ScriptedSystemServices recorded = new();
    private readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 10 })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private readonly List<Task> visits = [];

    public IReadOnlyList<Uri> Opened => recorded.Opened;

    public bool QuitRequested => recorded.QuitRequested;

    public bool KeepAwake
    {
        get => recorded.KeepAwake;
        set => recorded.KeepAwake = value;
    }

    /// <summary>True: an address it is asked to open is visited.</summary>
    public bool CanOpenUrls => recorded.CanOpenUrls;

    /// <summary>The text last put on the clipboard, or none.</summary>
    public string? ClipboardText => recorded.ClipboardText;

    public bool SetClipboardText(string text) => recorded.SetClipboardText(text);

    /// <summary>The status each visit ended with (0 when it failed), in the order the addresses were opened.</summary>
    public IReadOnlyList<int> Statuses
    {
        get
        {
            lock (visits) return [.. visits.Select(v => v is Task<int> { IsCompletedSuccessfully: true } done ? done.GetAwaiter().GetResult() : -1)];
        }
    }

    public bool OpenUrl(string address)
    {
        if (!recorded.OpenUrl(address)) return false;
        var uri = recorded.Opened[^1];
        lock (visits) visits.Add(VisitAsync(uri));
        return true;
    }

    private async Task<int> VisitAsync(Uri uri)
    {
        try
        {
            using var response = await http.GetAsync(uri).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return 0;
        }
    }

    public void Quit() => recorded.Quit();

    public void Dispose() => http.Dispose();
}
