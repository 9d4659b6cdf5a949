/*
 * Answers the matchmaking requests: open a match, list matches, join one, and change whether one
 * is listed. Handlers that take a body read it through RequestBody first and return its refusal
 * unchanged, then check the fields, and only then touch the store. Create and Join end in
 * Matchmaker.Describe, which issues the ticket the device shows the relay. No handler here writes
 * a match's connection count or host state; they read them from the store, where RelayMatchFeed
 * records the relay's reports of connections and ended matches.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using R = ZelmoBront.Contracts.Matchmaking.MatchmakingRules;

namespace ZelmoBront.Backend.Matchmaking;

/// <summary>
/// The matchmaker: creating, listing and joining matches and unlisting them. A match is played at the
/// relay; its seats taken are the connections the relay admitted, and it ends when its host leaves the
/// relay. Create and join answer with the relay's address and a signed ticket for one connection.
/// </summary>
public static class MatchmakingEndpoints
{
    /// <summary>
    /// Upper limit passed to each body read; a body that is refused never reaches the field checks.
    /// </summary>
    private const int MaxBodyBytes = 4096;

    /// <summary>
    /// Authorization is set on the group, so it covers List too, though List never looks at the
    /// user. The handlers that name the caller rely on it when they treat the user id as present.
    /// The empty pattern is the group's own path, where POST creates and GET lists.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var matches = app.MapGroup(MatchmakingRoutes.Matches).RequireAuthorization();
        matches.MapPost("", Create);
        matches.MapGet("", List);
        matches.MapPost("/{networkId}" + MatchmakingRoutes.JoinSuffix, Join);
        matches.MapPost("/{networkId}" + MatchmakingRoutes.AttributesSuffix, SetAttributes);
    }

    /// <summary>
    /// Checks the fields in turn and answers with the first problem found, so nothing is stored for
    /// a request that is refused. The answer carries a ticket for the host's role, not just the new
    /// id.
    /// </summary>
    public static async Task<Results<Ok<MatchDescription>, ApiError.BodyRefused, ApiError.Invalid>> Create(HttpRequest request, ClaimsPrincipal user, IMatchStore store, Matchmaker matchmaker, TimeProvider time, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<CreateMatchRequest>(request, MaxBodyBytes, ct);
        if (refused is not null)
        {
            return refused;
        }
        // The body is present whenever no refusal came back. This one pattern turns away a null,
        // an empty and an overlong name, and binds the rest as non-null.
        if (body!.Name is not { Length: > 0 and <= R.MaxNameLength } name)
        {
            return new ApiError.Invalid($"The match name must have 1 to {R.MaxNameLength} characters.");
        }
        if (!Matchmaker.IsValidSize(body.Size))
        {
            return new ApiError.Invalid($"The match size must be {R.MinSize} to {R.MaxSize} seats, not {body.Size}.");
        }
        if (!Matchmaker.IsValidDomain(body.Domain))
        {
            return BadDomain(body.Domain);
        }
        if (!string.IsNullOrEmpty(body.Password))
        {
            return NoPasswords();
        }
        var caller = AuthEndpoints.UserIdOf(user)!;
        // The creation time is in Unix milliseconds, the unit RelayMatchFeed uses for the cutoff
        // by which stale matches are dropped.
        var match = matchmaker.NewMatch(name, body.Size, body.Domain, body.Advertise, body.Skill, caller,
            time.GetUtcNow().ToUnixTimeMilliseconds());
        // The match is stored before its ticket goes out, so the relay's reports about it find a
        // record to update. If the store fails, no ticket is issued.
        await store.CreateMatchAsync(match, ct);
        return TypedResults.Ok(matchmaker.Describe(match, RelayRole.Host, caller, body.ProtocolVersion));
    }

    /// <summary>
    /// Each parameter is optional and has a default, but one that is present and malformed is
    /// refused rather than ignored. TryInt checks only that the text is a number, so the ranges are
    /// tested here.
    /// </summary>
    public static async Task<Results<Ok<MatchListResponse>, ApiError.Invalid>> List(HttpRequest request, IMatchStore store, CancellationToken ct)
    {
        var query = request.Query;
        if (!TryInt(query, MatchmakingRoutes.PageParam, 0, out var page) || page < 0)
        {
            return new ApiError.Invalid($"\"{MatchmakingRoutes.PageParam}\" must be a whole number from 0.");
        }
        if (!TryInt(query, MatchmakingRoutes.PageSizeParam, 20, out var pageSize) || pageSize < 1)
        {
            return new ApiError.Invalid($"\"{MatchmakingRoutes.PageSizeParam}\" must be a whole number from 1.");
        }
        if (!TryInt(query, MatchmakingRoutes.DomainParam, 0, out var domain) || !Matchmaker.IsValidDomain(domain))
        {
            return BadDomain(domain);
        }
        if (!TryInt(query, MatchmakingRoutes.SkillParam, 0, out _))
        {
            return new ApiError.Invalid($"\"{MatchmakingRoutes.SkillParam}\" must be a whole number.");
        }
        var excludePrivate = false;
        // An absent parameter leaves this false. Parsing ignores case, so "True" is accepted,
        // while "1" is refused.
        if (query.TryGetValue(MatchmakingRoutes.ExcludePrivateParam, out var exclude) && !bool.TryParse(exclude.ToString(), out excludePrivate))
        {
            return new ApiError.Invalid($"\"{MatchmakingRoutes.ExcludePrivateParam}\" must be true or false.");
        }
        var name = query.TryGetValue(MatchmakingRoutes.NameParam, out var n) ? n.ToString() : "";
        if (name.Length > R.MaxNameLength)
        {
            return new ApiError.Invalid($"The name filter is longer than {R.MaxNameLength} characters.");
        }
        // Skill is taken for the protocol's shape; tables do not match by skill. A private table is found
        // only by its whole table ID, so that nobody can page through the private tables of others.
        var wholeName = domain == R.PrivateDomain;
        // An overlarge page size is lowered to R.MaxPageSize instead of refused, so a caller may
        // get fewer rows than it asked for.
        var matches = await store.ListMatchesAsync(new MatchQuery(domain, name, excludePrivate, page, Math.Min(pageSize, R.MaxPageSize), wholeName), ct);
        return TypedResults.Ok(new MatchListResponse(matches.Select(m => new MatchListing(m.NetworkId, m.Name, m.Size, m.Connections)).ToList()));
    }

    /// <summary>
    /// Checks the request, then the match, then the caller, and records the caller as a player
    /// before issuing a client's ticket.
    /// </summary>
    public static async Task<Results<Ok<MatchDescription>, ApiError.BodyRefused, ApiError.Invalid, ApiError.NotFound, ApiError.Conflict>> Join(string networkId, HttpRequest request, ClaimsPrincipal user, IMatchStore store, Matchmaker matchmaker, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<JoinMatchRequest>(request, MaxBodyBytes, ct);
        if (refused is not null)
        {
            return refused;
        }
        if (!Matchmaker.IsValidDomain(body!.Domain))
        {
            return BadDomain(body.Domain);
        }
        if (!string.IsNullOrEmpty(body.Password))
        {
            return NoPasswords();
        }
        // A join sees only its own domain's matches, and only while their host is at the relay.
        var match = await store.GetMatchAsync(networkId, ct);
        // An unknown id, another domain and an absent host get the same answer, so a caller who
        // names the wrong domain does not learn that the match exists.
        if (match is null || match.Domain != body.Domain || !match.HostConnected)
        {
            return new ApiError.NotFound(R.UnavailableText);
        }
        // With a size of 4, a stored count of 3 lets the join go on and 4 refuses it. Joining does
        // not raise the count; that follows from the relay's report once the device connects.
        if (match.Connections >= match.Size)
        {
            return new ApiError.Conflict(R.FullText);
        }
        var caller = AuthEndpoints.UserIdOf(user)!;
        // The host already has its ticket from Create, and the relay seats one account once per
        // match.
        if (caller == match.HostUserId)
        {
            return new ApiError.Conflict(R.SeatHeldText);
        }
        // SetAttributes asks the store for this membership, so it is recorded before the ticket is
        // handed out.
        await store.AddMatchPlayerAsync(match.NetworkId, caller, ct);
        return TypedResults.Ok(matchmaker.Describe(match, RelayRole.Client, caller, body.ProtocolVersion));
    }

    /// <summary>
    /// Changes only whether the match is listed. The right to do so comes from being a player of
    /// the match, not from being its host, and the host need not be at the relay yet.
    /// </summary>
    public static async Task<Results<Ok<MatchAttributesResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.NotFound, ApiError.Forbidden>> SetAttributes(string networkId, HttpRequest request, ClaimsPrincipal user, IMatchStore store, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<MatchAttributesRequest>(request, MaxBodyBytes, ct);
        if (refused is not null)
        {
            return refused;
        }
        if (!Matchmaker.IsValidDomain(body!.Domain))
        {
            return BadDomain(body.Domain);
        }
        var match = await store.GetMatchAsync(networkId, ct);
        if (match is null || match.Domain != body.Domain)
        {
            return new ApiError.NotFound(R.UnavailableText);
        }
        if (!await store.IsMatchPlayerAsync(match.NetworkId, AuthEndpoints.UserIdOf(user)!, ct))
        {
            return new ApiError.Forbidden("Only a player of this match may change it.");
        }
        // The match can end between the read above and this write; a false result is then answered
        // like a match that was not found.
        if (!await store.SetMatchListedAsync(match.NetworkId, body.Listed, ct))
        {
            return new ApiError.NotFound(R.UnavailableText);
        }
        return TypedResults.Ok(new MatchAttributesResponse(match.NetworkId, body.Listed));
    }

    private static ApiError.Invalid BadDomain(int domain) =>
        new($"The request domain must be 0 (public tables) or {R.MaxDomain} (private tables), not {domain}.");

    private static ApiError.Invalid NoPasswords() =>
        new("Matches with a password are not offered; send an empty password.");

    /// <summary>
    /// True when the parameter is absent, with the fallback as value, or when it parses. With a
    /// fallback of 20, a missing value gives 20 and "-1" gives -1, which the caller must
    /// range-check. "abc", an empty value, a number too large for an int and a repeated parameter,
    /// whose values are joined by a comma, all give false.
    /// </summary>
    private static bool TryInt(IQueryCollection query, string name, int fallback, out int value)
    {
        value = fallback;
        return !query.TryGetValue(name, out var text) || int.TryParse(text.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
