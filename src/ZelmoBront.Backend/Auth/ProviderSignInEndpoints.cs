using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Auth;

/// <summary>
/// Google and Facebook sign-in. The provider's token is checked here, never taken on the device's word; the device
/// is then signed in as the account linked to that provider identity, made on its first sign-in. When the request
/// carries the access token of the account the device was signed in as, that account's friends and requests may be
/// carried over to the provider account for <see cref="AuthOptions.MergeGrantLifetime"/> (see the social write rules).
/// </summary>
public static class ProviderSignInEndpoints
{
    public const int MaxTokenLength = 8192;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(CloudRoutes.GoogleSignIn, SignInWithGoogle).RequireRateLimiting(BackendEndpoints.SignInPolicy);
        app.MapPost(CloudRoutes.FacebookSignIn, SignInWithFacebook).RequireRateLimiting(BackendEndpoints.SignInPolicy);
    }

    public static async Task<Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized, ApiError.Unavailable>> SignInWithGoogle(
        HttpRequest request, ClaimsPrincipal user, GoogleIdTokenVerifier google, IAccountStore store, TokenService tokens, IOptions<AuthOptions> options,
        TimeProvider time, CancellationToken ct)
    {
        var (token, refused) = await ReadTokenAsync(request, "The Google ID token is missing.", ct);
        return refused ?? await SignInAsync(await google.CheckAsync(token!, ct), user, store, tokens, options.Value, time, ct);
    }

    public static async Task<Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized, ApiError.Unavailable>> SignInWithFacebook(
        HttpRequest request, ClaimsPrincipal user, FacebookTokenChecker facebook, IAccountStore store, TokenService tokens, IOptions<AuthOptions> options,
        TimeProvider time, CancellationToken ct)
    {
        var (token, refused) = await ReadTokenAsync(request, "The Facebook access token is missing.", ct);
        return refused ?? await SignInAsync(await facebook.CheckAsync(token!, ct), user, store, tokens, options.Value, time, ct);
    }

    /// <summary>The provider's token from the request's body, or the answer that refuses the body.</summary>
    private static async Task<(string? Token, Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized, ApiError.Unavailable>? Refused)> ReadTokenAsync(
        HttpRequest request, string missing, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<ProviderSignInRequest>(request, MaxTokenLength + 256, ct);
        if (refused is not null)
        {
            return (null, refused);
        }
        return IsToken(body!.Token) ? (body.Token, null) : (null, new ApiError.Invalid(missing));
    }

    private static bool IsToken(string? token) => !string.IsNullOrWhiteSpace(token) && token.Length <= MaxTokenLength;

    private static async Task<Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized, ApiError.Unavailable>> SignInAsync(
        ProviderCheck check, ClaimsPrincipal user, IAccountStore store, TokenService tokens, AuthOptions options, TimeProvider time, CancellationToken ct)
    {
        if (check.Identity is not { } identity)
        {
            return check.ProviderUnreachable ? new ApiError.Unavailable(check.Refusal) : new ApiError.Unauthorized(check.Refusal);
        }
        var now = time.GetUtcNow();
        var userId = await AccountOfAsync(identity, store, now, ct);
        await store.UpdateProfileAsync(userId, identity.Subject, identity.Profile, ct);
        // The sender's own valid access token names the account it leaves; nothing else may name it.
        if (AuthEndpoints.UserIdOf(user) is { } previous && previous != userId)
        {
            await store.RecordMergeGrantAsync(previous, userId, (now + options.MergeGrantLifetime).ToUnixTimeMilliseconds(), ct);
        }
        var refresh = TokenService.NewSecret();
        await store.StoreRefreshTokenAsync(TokenService.Hash(refresh), userId, (now + options.RefreshTokenLifetime).ToUnixTimeMilliseconds(), ct);
        return TypedResults.Ok(await AuthEndpoints.ResponseAsync(store, tokens, userId, refresh, ct));
    }

    /// <summary>The account linked to the identity; a new one on its first sign-in.</summary>
    private static async Task<string> AccountOfAsync(ProviderIdentity identity, IAccountStore store, DateTimeOffset now, CancellationToken ct)
    {
        if (await store.FindAccountByProviderAsync(identity.ProviderId, identity.Subject, ct) is { } existing)
        {
            return existing;
        }
        var created = TokenService.NewUserId();
        await store.CreateAccountAsync(created, now.ToUnixTimeMilliseconds(), ct);
        if (await store.LinkProviderAsync(created, identity.ProviderId, identity.Subject, identity.Profile, ct))
        {
            return created;
        }
        // A sign-in of the same identity at the same moment linked its own account first: that one is the account.
        return await store.FindAccountByProviderAsync(identity.ProviderId, identity.Subject, ct)
            ?? throw new InvalidOperationException("a provider identity that could not be linked is linked to no account");
    }
}
