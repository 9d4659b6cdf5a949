using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Auth;

/// <summary>
/// Accounts and sign-in. An anonymous sign-in makes a new account; every sign-in answers with a
/// short-lived access token and a long-lived refresh token, of which only a hash is stored.
/// Provider sign-ins are in <see cref="ProviderSignInEndpoints"/>.
/// </summary>
public static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(CloudRoutes.AnonymousSignIn, SignInAnonymously).RequireRateLimiting(BackendEndpoints.SignInPolicy);
        app.MapPost(CloudRoutes.Refresh, Refresh).RequireRateLimiting(BackendEndpoints.SignInPolicy);
        app.MapPost(CloudRoutes.SignOut, SignOut);
        app.MapGet(CloudRoutes.Me, Me).RequireAuthorization();
        ProviderSignInEndpoints.Map(app);
    }

    public static string? UserIdOf(ClaimsPrincipal? user) => user?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;

    public static async Task<Ok<SignInResponse>> SignInAnonymously(IAccountStore store, TokenService tokens, IOptions<AuthOptions> options, TimeProvider time, CancellationToken ct)
    {
        var userId = TokenService.NewUserId();
        var now = time.GetUtcNow();
        await store.CreateAccountAsync(userId, now.ToUnixTimeMilliseconds(), ct);
        var refresh = TokenService.NewSecret();
        await store.StoreRefreshTokenAsync(TokenService.Hash(refresh), userId, (now + options.Value.RefreshTokenLifetime).ToUnixTimeMilliseconds(), ct);
        return TypedResults.Ok(await ResponseAsync(store, tokens, userId, refresh, ct));
    }

    public static async Task<Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized>> Refresh(
        HttpRequest request, IAccountStore store, TokenService tokens, TimeProvider time, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<RefreshRequest>(request, 4096, ct);
        if (refused is not null)
        {
            return refused;
        }
        if (string.IsNullOrEmpty(body!.RefreshToken) || body.RefreshToken.Length > 256)
        {
            return new ApiError.Invalid("The refresh token is missing.");
        }
        var userId = await store.FindRefreshTokenAsync(TokenService.Hash(body.RefreshToken), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (userId is null)
        {
            return new ApiError.Unauthorized("The refresh token is unknown, revoked or expired; sign in again.");
        }
        return TypedResults.Ok(await ResponseAsync(store, tokens, userId, body.RefreshToken, ct));
    }

    public static async Task<Results<NoContent, ApiError.BodyRefused>> SignOut(HttpRequest request, IAccountStore store, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<RefreshRequest>(request, 4096, ct);
        if (refused is not null)
        {
            return refused;
        }
        if (!string.IsNullOrEmpty(body!.RefreshToken))
        {
            await store.RevokeRefreshTokenAsync(TokenService.Hash(body.RefreshToken), ct);
        }
        return TypedResults.NoContent();
    }

    public static async Task<Results<Ok<AccountInfo>, ApiError.NotFound>> Me(ClaimsPrincipal user, IAccountStore store, CancellationToken ct)
    {
        var userId = UserIdOf(user);
        var account = userId is null ? null : await store.GetAccountAsync(userId, ct);
        if (account is null)
        {
            return new ApiError.NotFound("The account no longer exists.");
        }
        return TypedResults.Ok(ToInfo(account));
    }

    internal static async Task<SignInResponse> ResponseAsync(IAccountStore store, TokenService tokens, string userId, string refresh, CancellationToken ct)
    {
        var account = await store.GetAccountAsync(userId, ct) ?? new AccountRecord(userId, "", "", "", 0, []);
        return new SignInResponse(ToInfo(account), tokens.CreateAccessToken(userId), (int)tokens.AccessTokenLifetime.TotalSeconds, refresh);
    }

    private static AccountInfo ToInfo(AccountRecord account) =>
        new(account.UserId, account.DisplayName, account.Email, account.PhotoUrl, account.Providers);
}
