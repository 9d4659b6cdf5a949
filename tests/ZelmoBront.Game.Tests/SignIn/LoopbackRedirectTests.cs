/*
 * Sends real HTTP requests to the loopback redirect and checks which of them complete the pending
 * wait. The wait is started first and left unawaited while requests arrive; it ends with the
 * parsed query of the matching request, or as cancelled through its token.
 */
using ZelmoBront.Game.SignIn;

namespace ZelmoBront.Game.Tests.SignIn;

/// <summary>The loopback redirect over a real socket, as a browser comes back to it.</summary>
public sealed class LoopbackRedirectTests
{
    [Fact]
    public async Task Only_the_answer_with_the_request_s_state_ends_the_wait_and_everything_else_is_turned_away()
    {
        using var redirect = LoopbackRedirect.Start();
        using var browser = new HttpClient();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", redirect.RedirectUri);
        var waiting = redirect.WaitForAnswerAsync("the-state", cancel.Token);

        using var favicon = await browser.GetAsync(redirect.RedirectUri + "favicon.ico");
        using var forged = await browser.GetAsync(redirect.RedirectUri + "?code=forged&state=another-state");
        using var stateless = await browser.GetAsync(redirect.RedirectUri + "?code=forged");
        // Three requests have been answered by now, so a wait that accepted a wrong or missing
        // state would already be complete.
        Assert.False(waiting.IsCompleted);
        // Covers both encodings of a query: %2F becomes a slash, and %20 and + each become a
        // space.
        using var answer = await browser.GetAsync(redirect.RedirectUri + "?code=a%2Fb%20c&state=the-state&scope=openid+email");
        var query = await waiting;

        Assert.Equal([404, 404, 404, 200], new[] { favicon, forged, stateless, answer }.Select(r => (int)r.StatusCode));
        Assert.Contains("close this window", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal("a/b c", query["code"]);
        Assert.Equal("openid email", query["scope"]);
    }

    [Fact]
    public async Task A_wait_that_is_given_up_ends_cancelled()
    {
        using var redirect = LoopbackRedirect.Start();
        using var cancel = new CancellationTokenSource();
        var waiting = redirect.WaitForAnswerAsync("state", cancel.Token);

        await cancel.CancelAsync();

        // ThrowsAny also accepts derived types such as TaskCanceledException, which a cancelled
        // task commonly throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
    }
}
