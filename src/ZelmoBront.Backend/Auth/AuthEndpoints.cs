using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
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
/// Provider sign-ins (Google, Facebook) will link a provider identity to an account through the
/// account_providers table.
/// </summary>
public static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(CloudRoutes.AnonymousSignIn, SignInAnonymously).RequireRateLimiting(BackendEndpoints.SignInPolicy);
        app.MapPost(CloudRoutes.Refresh, Refresh).RequireRateLimiting(BackendEndpoints.SignInPolicy);
        app.MapPost(CloudRoutes.SignOut, SignOut);
        app.MapGet(CloudRoutes.Me, Me).RequireAuthorization();
    }

    public static string? UserIdOf(ClaimsPrincipal? user) => user?.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;

    public static async Task<IResult> SignInAnonymously(IAccountStore store, TokenService tokens, IOptions<AuthOptions> options, TimeProvider time, CancellationToken ct)
    {
        var userId = TokenService.NewUserId();
        var now = time.GetUtcNow();
        await store.CreateAccountAsync(userId, now.ToUnixTimeMilliseconds(), ct);
        var refresh = TokenService.NewSecret();
        await store.StoreRefreshTokenAsync(TokenService.Hash(refresh), userId, (now + options.Value.RefreshTokenLifetime).ToUnixTimeMilliseconds(), ct);
        return Results.Json(await ResponseAsync(store, tokens, userId, refresh, ct), CloudJson.Options);
    }

    public static async Task<IResult> Refresh(HttpRequest request, IAccountStore store, TokenService tokens, TimeProvider time, CancellationToken ct)
    {
        var (body, error) = await ApiResults.ReadJsonAsync<RefreshRequest>(request, 4096, ct);
        if (error is not null)
        {
            return error;
        }
        if (string.IsNullOrEmpty(body!.RefreshToken) || body.RefreshToken.Length > 256)
        {
            return ApiResults.BadRequest("The refresh token is missing.");
        }
        var userId = await store.FindRefreshTokenAsync(TokenService.Hash(body.RefreshToken), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (userId is null)
        {
            return ApiResults.Unauthorized("The refresh token is unknown, revoked or expired; sign in again.");
        }
        return Results.Json(await ResponseAsync(store, tokens, userId, body.RefreshToken, ct), CloudJson.Options);
    }

    public static async Task<IResult> SignOut(HttpRequest request, IAccountStore store, CancellationToken ct)
    {
        var (body, error) = await ApiResults.ReadJsonAsync<RefreshRequest>(request, 4096, ct);
        if (error is not null)
        {
            return error;
        }
        if (!string.IsNullOrEmpty(body!.RefreshToken))
        {
            await store.RevokeRefreshTokenAsync(TokenService.Hash(body.RefreshToken), ct);
        }
        return Results.NoContent();
    }

    public static async Task<IResult> Me(ClaimsPrincipal user, IAccountStore store, CancellationToken ct)
    {
        var userId = UserIdOf(user);
        var account = userId is null ? null : await store.GetAccountAsync(userId, ct);
        return account is null
            ? ApiResults.NotFound("The account no longer exists.")
            : Results.Json(ToInfo(account), CloudJson.Options);
    }

    private static async Task<SignInResponse> ResponseAsync(IAccountStore store, TokenService tokens, string userId, string refresh, CancellationToken ct)
    {
        var account = await store.GetAccountAsync(userId, ct) ?? new AccountRecord(userId, "", "", "", 0, []);
        return new SignInResponse(ToInfo(account), tokens.CreateAccessToken(userId), (int)tokens.AccessTokenLifetime.TotalSeconds, refresh);
    }

    private static AccountInfo ToInfo(AccountRecord account) =>
        new(account.UserId, account.DisplayName, account.Email, account.PhotoUrl, account.Providers);
}
