using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Auth;

/// <summary>
/// Accounts and sign-in. An anonymous sign-in makes a new account; every sign-in answers with a
/// short-lived access token and a refresh token, of which only a hash is stored; each refresh spends
/// the refresh token and hands out its successor.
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
        var refresh = TokenService.NewSecret();
        await store.CreateAccountWithRefreshTokenAsync(userId, now.ToUnixTimeMilliseconds(), TokenService.Hash(refresh),
            (now + options.Value.RefreshTokenLifetime).ToUnixTimeMilliseconds(), ct);
        // A new anonymous account has no name, mail, picture or provider yet: nothing to read back.
        var account = new AccountInfo(userId, "", "", "", []);
        return TypedResults.Ok(new SignInResponse(account, tokens.CreateAccessToken(userId), (int)tokens.AccessTokenLifetime.TotalSeconds, refresh));
    }

    /// <summary>
    /// Exchanges a refresh token for a new access token and a new refresh token. The old refresh token is
    /// spent: presented again within the grace it answers with the same successor, later it revokes the
    /// whole chain of its sign-in, since then a copy of it is in other hands.
    /// </summary>
    public static async Task<Results<Ok<SignInResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.Unauthorized>> Refresh(
        HttpRequest request, IAccountStore store, TokenService tokens, IOptions<AuthOptions> options, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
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
        var now = time.GetUtcNow();
        var successor = tokens.SuccessorOf(body.RefreshToken);
        var rotation = await store.RotateRefreshTokenAsync(TokenService.Hash(body.RefreshToken), TokenService.Hash(successor), now.ToUnixTimeMilliseconds(),
            (long)(options.Value.RefreshGraceSeconds * 1000), (now + options.Value.RefreshTokenLifetime).ToUnixTimeMilliseconds(), ct);
        switch (rotation.Use)
        {
            case RefreshUse.Rotated or RefreshUse.WithinGrace:
                return TypedResults.Ok(await ResponseAsync(store, tokens, rotation.UserId!, successor, ct));
            case RefreshUse.Reused:
                logs.CreateLogger(typeof(AuthEndpoints).FullName!).LogWarning(
                    "A spent refresh token of account {UserId} was presented again; every refresh token of that sign-in is revoked", rotation.UserId);
                return new ApiError.Unauthorized("This sign-in was revoked because its refresh token was used twice; sign in again.");
            default:
                return new ApiError.Unauthorized("The refresh token is unknown, revoked or expired; sign in again.");
        }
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
