/*
 * Pins down how refusals reach the client, without starting a host. One part executes each kind of
 * ApiError against a bare HTTP context and compares status, content type and body, while a
 * reflection check keeps the table of kinds complete. The other part calls the database write
 * handler directly and checks the type of the result it chooses.
 */
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Http;

namespace ZelmoBront.Backend.Tests;

/// <summary>Each kind of refusal answers with its status code and the error body; handlers say which kind, by type.</summary>
public sealed class ApiErrorTests
{
    /// <summary>
    /// A new kind of refusal needs a row here, or Every_kind_of_refusal_is_in_the_table fails.
    /// </summary>
    public static TheoryData<ApiError, int> Kinds => new()
    {
        { new ApiError.Invalid("Invalid path: x"), 400 },
        { new ApiError.BodyRefused.Unreadable("The request body is empty."), 400 },
        { new ApiError.Unauthorized("Sign in again."), 401 },
        { new ApiError.Forbidden("Permission denied: no."), 403 },
        { new ApiError.NotFound("No function named \"x\"."), 404 },
        { new ApiError.Conflict("The match is full."), 409 },
        { new ApiError.BodyRefused.TooLarge(4096), 413 },
        { new ApiError.UnsupportedMediaType("A photo must be a JPEG file."), 415 },
        { new ApiError.TooManyRequests("Too many sign-ins."), 429 },
        { new ApiError.Failed("The backend failed."), 500 },
        { new ApiError.Unavailable("Try again."), 503 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_kind_of_refusal_answers_with_its_status_and_its_message_as_the_error(ApiError error, int status)
    {
        // A bare context has no services of its own, so executing the result is given a provider
        // with logging.
        var context = new DefaultHttpContext { RequestServices = new ServiceCollection().AddLogging().BuildServiceProvider() };
        // The default response body discards what is written; this stream keeps it for the
        // comparison below.
        using var body = new MemoryStream();
        context.Response.Body = body;

        await error.ExecuteAsync(context);

        Assert.Equal(status, context.Response.StatusCode);
        Assert.Equal(status, ((IStatusCodeHttpResult)error).StatusCode);
        Assert.Equal("application/json; charset=utf-8", context.Response.ContentType);
        // The message goes through the same serializer options, so the quotes in the "No function
        // named" row are escaped alike on both sides. The rest is literal, so an additional field
        // in the body would fail.
        Assert.Equal("{\"error\":" + System.Text.Json.JsonSerializer.Serialize(error.Message, Contracts.Cloud.CloudJson.Options) + "}", Encoding.UTF8.GetString(body.ToArray()));
    }

    [Fact]
    public void Every_kind_of_refusal_is_in_the_table()
    {
        // GetNestedTypes looks only one level down, hence the second call for the kinds inside
        // BodyRefused. Abstract types are left out because no row could create one.
        var kinds = typeof(ApiError).GetNestedTypes().Concat(typeof(ApiError.BodyRefused).GetNestedTypes()).Where(t => !t.IsAbstract);
        Assert.Equal(kinds.Select(k => k.FullName).Order(), Kinds.Select(row => row[0].GetType().FullName).Order());
    }

    /// <summary>
    /// The caller is u1: {me} becomes u1 and {other} becomes u2. A bad value or a bad key gives
    /// Invalid, and a path the caller may not write gives Forbidden.
    /// </summary>
    public static TheoryData<string, string, Type> Writes => new()
    {
        { "users/{me}/Coins", "\"lots\"", typeof(ApiError.Invalid) },
        { "users/{other}/Coins", "5", typeof(ApiError.Forbidden) },
        { "currentGameVersion", "999", typeof(ApiError.Forbidden) },
        { "users/{me}/Dis$play", "\"x\"", typeof(ApiError.Invalid) },
        { "users/{me}/DisplayName", "\"Asha\"", typeof(NoContent) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_database_write_s_handler_answers_with_the_kind_the_rules_decide(string template, string json, Type answer)
    {
        await using var s = await TestStores.CreateAsync("sqlite");
        var path = template.Replace("{me}", "u1", StringComparison.Ordinal).Replace("{other}", "u2", StringComparison.Ordinal);
        var request = new DefaultHttpContext().Request;
        request.Body = new MemoryStream(Encoding.UTF8.GetBytes(json));
        // The "sub" claim tells the handler who is calling, and naming an authentication type is
        // what makes the identity count as authenticated.
        var user = new ClaimsPrincipal(new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, "u1")], "test"));

        var result = await DatabaseEndpoints.Write(path, request, user, s.Database, Options.Create(new DatabaseOptions()),
            new StoreSocialFacts(s.Database, s.FriendAnswers, s.Accounts), s.CounterLedger(), TimeProvider.System, CancellationToken.None);

        // The handler returns a union, so Result is unwrapped first. IsType wants the exact type;
        // a derived kind would not pass.
        Assert.IsType(answer, result.Result);
    }
}
