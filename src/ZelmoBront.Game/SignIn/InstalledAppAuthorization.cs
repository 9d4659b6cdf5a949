using System.Net.Http.Json;
using System.Text.Json;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.SignIn;

/// <summary>The code an authorization request brought back, with what its exchange must repeat and prove.</summary>
public sealed record AuthorizationCode(string Code, string RedirectUri, string Verifier);

/// <summary>
/// OAuth 2.0 for installed apps: the authorization request goes to the system browser, with a loopback redirect on a
/// free port, a fresh state and a PKCE challenge; the browser comes back with a code, which the caller exchanges with
/// the verifier. Starts and ends on the device's main thread.
/// </summary>
public static class InstalledAppAuthorization
{
    /// <summary>The device's one client for the providers' endpoints.</summary>
    internal static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A result that failed, or the code with its redirect and verifier.</summary>
    public static async Task<(ProviderKitResult? Ended, AuthorizationCode? Code)> AuthorizeAsync(
        IMainThreadQueue queue, ISystemServices browser, string endpoint, IReadOnlyList<(string Name, string Value)> parameters, CancellationToken ct)
    {
        using var redirect = LoopbackRedirect.Start();
        var pkce = Pkce.Create();
        var state = Pkce.NewRandom(16);
        IEnumerable<(string Name, string Value)> query =
        [
            .. parameters,
            ("redirect_uri", redirect.RedirectUri),
            ("response_type", "code"),
            ("state", state),
            ("code_challenge", pkce.Challenge),
            ("code_challenge_method", Pkce.Method),
        ];
        var address = endpoint + (endpoint.Contains('?', StringComparison.Ordinal) ? "&" : "?")
            + string.Join('&', query.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value)));
        if (!browser.OpenUrl(address))
        {
            return (ProviderKitResult.Failed("The browser could not be opened for the sign-in."), null);
        }
        IReadOnlyDictionary<string, string> answer;
        try
        {
            answer = await MainThreadTasks.Run(queue, () => redirect.WaitForAnswerAsync(state, ct));
        }
        catch (OperationCanceledException)
        {
            return (ProviderKitResult.Cancelled, null);
        }
        catch (CloudException e)
        {
            return (ProviderKitResult.Failed("The sign-in's answer could not be read: " + e.Message), null);
        }
        if (answer.TryGetValue("error", out var error))
        {
            // The player closed or refused the provider's page.
            return error == "access_denied"
                ? (ProviderKitResult.Cancelled, null)
                : (ProviderKitResult.Failed("The provider refused the sign-in (" + error + ")."), null);
        }
        if (!answer.TryGetValue("code", out var code) || code.Length == 0)
        {
            return (ProviderKitResult.Failed("The provider sent no sign-in code."), null);
        }
        return (null, new AuthorizationCode(code, redirect.RedirectUri, pkce.Verifier));
    }

    /// <summary>The JSON answer of a provider's endpoint; a refusal names the provider's error.</summary>
    internal static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response, CancellationToken ct)
    {
        JsonElement json;
        try
        {
            json = await response.Content.ReadFromJsonAsync<JsonElement>(ct).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            throw new CloudException($"The provider sent an answer that could not be read ({(int)response.StatusCode}).");
        }
        if (!response.IsSuccessStatusCode)
        {
            var reason = Text(json, "error_description") is { Length: > 0 } d ? d : Text(json, "error");
            throw new CloudException($"The provider refused the sign-in ({(reason.Length > 0 ? reason : ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture))}).");
        }
        return json;
    }

    internal static string Text(JsonElement json, string name) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
