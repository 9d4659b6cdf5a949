/*
 * Verifies a Facebook login in two requests and turns it into a ProviderIdentity. The first asks
 * the token check, with the app's own credentials, about the device's token; the second reads the
 * profile with the device's token. The profile is accepted only if its id equals the user the
 * check named. A request that yields no JSON ends as Unreachable, while an answer that fails a
 * test ends as Refused.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Auth;

/// <summary>
/// Checks a Facebook user access token with the provider's token check: live, issued to this app, and whose; then
/// reads that user's name, email and picture with the token itself.
/// </summary>
public sealed class FacebookTokenChecker(IOptions<AuthOptions> auth, ProviderHttp http)
{
    private readonly FacebookSignInOptions options = auth.Value.Facebook;

    public bool IsConfigured => options.IsConfigured;

    public async Task<ProviderCheck> CheckAsync(string accessToken, CancellationToken ct)
    {
        if (!options.IsConfigured)
        {
            return ProviderCheck.Refused("Facebook login is not configured");
        }
        var appToken = options.AppId + "|" + options.AppSecret;
        using var check = await GetJsonAsync(With(options.TokenCheckUrl, ("input_token", accessToken), ("access_token", appToken)), ct);
        if (check is null)
        {
            return ProviderCheck.Unreachable("Facebook's token check could not be reached; try again later.");
        }
        // GetJsonAsync does not look at the HTTP status, so an error answer in JSON arrives here
        // too and is refused for having no "data" object.
        if (!check.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            return ProviderCheck.Refused("The Facebook login was refused: the token check gave no answer.");
        }
        // Only a JSON true passes; a missing field, false or the text "true" is refused.
        if (!(data.TryGetProperty("is_valid", out var valid) && valid.ValueKind == JsonValueKind.True))
        {
            return ProviderCheck.Refused("The Facebook login was refused: the token is not valid.");
        }
        // A token can be valid and yet belong to another app, so validity alone does not prove a
        // login to this game.
        if (Text(data, "app_id") != options.AppId)
        {
            return ProviderCheck.Refused("The Facebook login was refused: it was issued to another app.");
        }
        var userId = Text(data, "user_id");
        if (userId.Length == 0)
        {
            return ProviderCheck.Refused("The Facebook login was refused: the token names no user.");
        }
        using var profile = await GetJsonAsync(With(options.ProfileUrl, ("fields", "id,name,email,picture"), ("access_token", accessToken)), ct);
        if (profile is null)
        {
            return ProviderCheck.Unreachable("Facebook's profile could not be read; try again later.");
        }
        var root = profile.RootElement;
        if (Text(root, "id") != userId)
        {
            return ProviderCheck.Refused("The Facebook login was refused: the profile is another user's.");
        }
        // The address sits at picture.data.url. A missing level gives an empty photo and does not
        // refuse the login.
        var photo = root.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
            && picture.TryGetProperty("data", out var pictureData) && pictureData.ValueKind == JsonValueKind.Object
            ? Text(pictureData, "url")
            : "";
        return ProviderCheck.Accepted(new ProviderIdentity(ProviderIdentity.Facebook, userId, Text(root, "name"), Text(root, "email"), photo));
    }

    /// <summary>
    /// Missing, null and non-text values all become "". The object test comes first because
    /// TryGetProperty throws on any other kind of element.
    /// </summary>
    private static string Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? ""
            : "";

    /// <summary>
    /// Values are escaped, names are not, so names must be plain literals. An app token "12|ab" is
    /// sent as "12%7Cab". An address that already has a query is extended with "&amp;".
    /// </summary>
    private static string With(string address, params (string Name, string Value)[] query) =>
        address + (address.Contains('?', StringComparison.Ordinal) ? "&" : "?")
        + string.Join('&', query.Select(q => q.Name + "=" + Uri.EscapeDataString(q.Value)));

    /// <summary>The answer's JSON, also for a refusal (the provider explains it in JSON); null when it could not be had.</summary>
    private async Task<JsonDocument?> GetJsonAsync(string address, CancellationToken ct)
    {
        // HttpClient reports a timeout as TaskCanceledException, so a timeout, a failed connection
        // and an answer that is not JSON all give null. The caller owns the returned document and
        // disposes it.
        try
        {
            using var response = await http.Client.GetAsync(address, ct);
            var text = await response.Content.ReadAsStringAsync(ct);
            return JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // The address holds the app's secret: the exception is not passed on, lest a caller log it.
            return null;
        }
    }
}
