/*
 * Serves the realtime database's HTTP routes: each handler turns the route path into keys, has the
 * rules judge the call, and only then touches the store. Writes and removals share CheckWriteAsync
 * and the private WriteAsync, where a null value means removal. A write to keys the counter ledger
 * covers goes to the ledger instead of that last step. Reads may carry a query, built from the
 * query string by TryParseQuery. Claiming a guest number is a separate route that takes no path
 * and leaves the work to GuestNumbers.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Database;

/// <summary>
/// The realtime database over HTTP: read once (optionally a query), replace a node by a JSON body
/// (a plain value is a JSON text too), remove. Every call is checked against the rules first;
/// a refused call changes nothing.
/// </summary>
public static class DatabaseEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(CloudRoutes.Database).RequireAuthorization();
        // The catch-all also matches the bare prefix, leaving path null; the handlers turn that
        // into an empty string before parsing it.
        group.MapGet("/{**path}", Read);
        group.MapPut("/{**path}", Write);
        group.MapDelete("/{**path}", Remove);
        app.MapPost(CloudRoutes.ClaimGuestNumber, ClaimGuestNumber).RequireAuthorization();
    }

    public static async Task<Results<ContentHttpResult, ApiError.Invalid, ApiError.Forbidden>> Read(
        string? path, HttpRequest request, ClaimsPrincipal user, IDatabaseStore store, IOptions<DatabaseOptions> options, CancellationToken ct)
    {
        if (!DbPath.TryParse(path ?? "", out var keys, out var pathError))
        {
            return new ApiError.Invalid("Invalid path: " + pathError);
        }
        // A true result with a null query means a plain read; false means the parameters were
        // malformed.
        if (!TryParseQuery(request.Query, out var query, out var queryError))
        {
            return new ApiError.Invalid("Invalid query: " + queryError);
        }
        // The query is part of the check because it can decide the outcome: users as a whole is
        // refused without one, but allowed when ordered by the ping stamp with a limitToLast from
        // 1 to MaxProfilesPerQuery.
        var rule = DatabaseRules.CheckRead(AuthEndpoints.UserIdOf(user), keys, query, options.Value.MaxProfilesPerQuery);
        if (!rule.Allowed)
        {
            return new ApiError.Forbidden(rule.Error);
        }
        var json = query is null
            ? JsonTree.ToJson(await store.ReadAsync(keys, ct))
            : JsonTree.ToJson(await store.QueryAsync(keys, query, ct));
        return TypedResults.Text(json, "application/json");
    }

    public static async Task<Results<NoContent, ApiError.Invalid, ApiError.BodyRefused, ApiError.Forbidden, ApiError.Conflict>> Write(
        string? path, HttpRequest request, ClaimsPrincipal user, IDatabaseStore store, IOptions<DatabaseOptions> options, ISocialFacts facts,
        CounterLedger ledger, TimeProvider time, CancellationToken ct)
    {
        if (!DbPath.TryParse(path ?? "", out var keys, out var pathError))
        {
            return new ApiError.Invalid("Invalid path: " + pathError);
        }
        var limit = options.Value.MaxWriteBytes;
        var body = await RequestBody.ReadAsync(request, limit, ct);
        // Null stands for a body over the limit, and a zero-length array for an empty one, so the
        // two get different answers.
        if (body is null)
        {
            return new ApiError.BodyRefused.TooLarge(limit);
        }
        if (body.Length == 0)
        {
            return new ApiError.Invalid("The request body holds no value; remove a node with DELETE.");
        }
        System.Text.Json.Nodes.JsonNode? value;
        try
        {
            value = JsonTree.Parse(RequestBody.Utf8(body));
        }
        catch (InvalidValueException e)
        {
            return new ApiError.Invalid(e.Message);
        }
        // Further down null means "remove", so letting it through would turn a PUT into a deletion
        // request.
        if (value is null)
        {
            return new ApiError.Invalid("The value is null or empty; remove a node with DELETE.");
        }
        var uid = AuthEndpoints.UserIdOf(user);
        var rule = await CheckWriteAsync(uid, keys, value, facts, time, ct);
        // This has to come before the ledger and the store: a missing user id is refused here,
        // which is what makes uid! valid below.
        if (!rule.Allowed)
        {
            return rule.ValueIsInvalid ? new ApiError.Invalid(rule.Error) : new ApiError.Forbidden(rule.Error);
        }
        // The rules let a user write only its own profile; its counters change only as the ledger allows.
        if (CounterLedger.Covers(keys))
        {
            // The ledger does the writing itself, and returning here keeps the same value from
            // also being written through the store call below.
            var counted = await ledger.WriteAsync(uid!, keys, value, ct);
            return counted.Allowed ? TypedResults.NoContent() : new ApiError.Forbidden(counted.Error);
        }
        return await WriteAsync(store, keys, value, rule, ct) ? TypedResults.NoContent() : new ApiError.Conflict(GuestNumberMoved);
    }

    public static async Task<Results<NoContent, ApiError.Invalid, ApiError.Forbidden, ApiError.Conflict>> Remove(
        string? path, ClaimsPrincipal user, IDatabaseStore store, ISocialFacts facts, TimeProvider time, CancellationToken ct)
    {
        if (!DbPath.TryParse(path ?? "", out var keys, out var pathError))
        {
            return new ApiError.Invalid("Invalid path: " + pathError);
        }
        // Null asks for the removal rules. They refuse profiles, the guest number and friendships,
        // so what can get past them is a single friend or play request entry, named by exactly
        // three keys.
        var rule = await CheckWriteAsync(AuthEndpoints.UserIdOf(user), keys, null, facts, time, ct);
        if (!rule.Allowed)
        {
            return rule.ValueIsInvalid ? new ApiError.Invalid(rule.Error) : new ApiError.Forbidden(rule.Error);
        }
        return await WriteAsync(store, keys, null, rule, ct) ? TypedResults.NoContent() : new ApiError.Conflict(GuestNumberMoved);
    }

    /// <summary>The shape of the write first, then, for the social lists, what the store must hold for it.</summary>
    private static async Task<RuleDecision> CheckWriteAsync(string? uid, string[] keys, System.Text.Json.Nodes.JsonNode? value, ISocialFacts facts,
        TimeProvider time, CancellationToken ct)
    {
        var rule = DatabaseRules.CheckWrite(uid, keys, value);
        // A refusal returns at once, so the social check, which consults stored facts, runs only
        // for writes whose user, path and value have already passed. It also guarantees a non-null
        // uid for the next line.
        if (!rule.Allowed || !SocialWriteRules.Covers(keys)) return rule;
        return await SocialWriteRules.CheckAsync(uid!, keys, value is null, facts, time.GetUtcNow(), ct);
    }

    private const string GuestNumberMoved = "guestNumber/guestNumber moves only from its stored value to that value + 1; read it again.";

    /// <summary>Makes a write the rules allowed; false when the guest number it must move on from has moved.</summary>
    private static Task<bool> WriteAsync(IDatabaseStore store, string[] keys, System.Text.Json.Nodes.JsonNode? value, RuleDecision rule, CancellationToken ct)
    {
        // The test is handed to the store so that it runs against the value held at the moment of
        // writing, not one read earlier. If 7 is stored, 8 passes and 9 fails; if two devices both
        // read 7 and both send 8, the second finds 8 stored and gets a conflict. An absent number
        // counts as 0, so the first accepted value is 1. Other writes carry no precondition.
        Func<System.Text.Json.Nodes.JsonNode?, bool>? precondition = rule.RequiresGuestNumberIncrement
            ? current => DatabaseRules.IsGuestNumberIncrement(current, value)
            : null;
        return store.WriteAsync(keys, value, precondition, ct);
    }

    public static async Task<Results<Ok<GuestNumberResponse>, ApiError.Unavailable>> ClaimGuestNumber(GuestNumbers numbers, CancellationToken ct)
    {
        // A null claim means the numbers have run out, which is answered as unavailable.
        if (await numbers.ClaimAsync(ct) is { } number)
        {
            return TypedResults.Ok(new GuestNumberResponse(number));
        }
        return new ApiError.Unavailable("No guest number is left to hand out.");
    }

    /// <summary>
    /// Returns true with a null query when no order is given, and false with an error text when the
    /// parameters can't be used. Query may already be set when the final validity check fails, so
    /// callers must look at the result first.
    /// </summary>
    public static bool TryParseQuery(IQueryCollection q, out DbQuery? query, out string error)
    {
        query = null;
        error = "";
        if (!q.ContainsKey(CloudRoutes.OrderByParam))
        {
            // A limit or start without an order is refused instead of ignored; otherwise the
            // request would quietly become a read of the whole node.
            if (q.ContainsKey(CloudRoutes.LimitToFirstParam) || q.ContainsKey(CloudRoutes.LimitToLastParam) || q.ContainsKey(CloudRoutes.StartAtParam))
            {
                error = "A limit or start needs an order (orderBy=key or orderBy=child).";
                return false;
            }
            return true;
        }
        DbOrderBy orderBy;
        // The match is case-sensitive, and a repeated parameter is joined with a comma, so
        // orderBy=key&orderBy=child arrives as "key,child" and is refused.
        switch (q[CloudRoutes.OrderByParam].ToString())
        {
            case "key":
                orderBy = DbOrderBy.Key;
                break;
            case "child":
                orderBy = DbOrderBy.Child;
                break;
            default:
                error = "orderBy is key or child.";
                return false;
        }
        double? startAt = null;
        if (q.TryGetValue(CloudRoutes.StartAtParam, out var s))
        {
            // The invariant culture keeps the point as the decimal separator whatever the server's
            // locale; exponents are accepted, so 1e3 reads as 1000.
            if (!double.TryParse(s.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                error = "startAt is a number.";
                return false;
            }
            startAt = d;
        }
        if (!TryInt(q, CloudRoutes.LimitToFirstParam, out var first, ref error) || !TryInt(q, CloudRoutes.LimitToLastParam, out var last, ref error))
        {
            return false;
        }
        var child = q.TryGetValue(CloudRoutes.ChildParam, out var c) ? c.ToString() : null;
        // A child name sent with key order is dropped here. IsValid then judges the combination
        // and supplies the error text.
        query = new DbQuery(orderBy, orderBy == DbOrderBy.Child ? child : null, startAt, first, last);
        return query.IsValid(out error);
    }

    /// <summary>
    /// An absent parameter succeeds with null, meaning no limit was asked for. One that is present
    /// must parse as a 32-bit integer: 25 passes, while 10.5, an empty text or 2147483648 fails.
    /// Error is left untouched on success, so two calls can share it.
    /// </summary>
    private static bool TryInt(IQueryCollection q, string name, out int? value, ref string error)
    {
        value = null;
        if (!q.TryGetValue(name, out var text))
        {
            return true;
        }
        if (!int.TryParse(text.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            error = name + " is an integer.";
            return false;
        }
        value = v;
        return true;
    }
}
