/*
 * Sends friend and play-request writes as signed-in users over HTTP and checks which are allowed
 * and what the database holds afterwards. In the main test the preconditions of a Cases row are
 * written straight to the host's database, and only the write under test goes through the user's
 * client. The other tests check the form of the rule matrix, send the four writes of an accepted
 * request in several orders, and open an SQLite store twice to see that an answered request still
 * permits the friendship for a limited time. Fill turns the path placeholders into the user ids of
 * the current run.
 */
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The matrix of the social lists through the real backend's HTTP database: each writer with what must be stored
/// first, once with it and once without. {me} is the signed-in writer, {other} a second signed-in user.
/// </summary>
public sealed class SocialWriteRulesTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Play-request lists hold an object where the other lists hold true. The same text serves as
    /// the value stored first and as the body sent.
    /// </summary>
    private const string Request = """{"tableId":"4821","tableTypeInteger":1,"timeStamp":"10:15:00"}""";

    /// <summary>A write, what the operator put there first (path=value; …), and the status it gets.</summary>
    public static TheoryData<string, string, string?, int> Cases => new()
    {
        { "", "usersFriendRequestsSent/{me}/{other}", "true", 204 },
        { "", "usersFriendRequestsSent/{other}/{me}", "true", 403 },
        { "", "usersFriendRequestsSent/{me}/{me}", "true", 403 },
        { "usersFriendRequestsSent/{me}/{other}=true", "usersFriendRequestsReceived/{other}/{me}", "true", 204 },
        { "", "usersFriendRequestsReceived/{other}/{me}", "true", 403 },
        { "usersFriendRequestsSent/{me}/{other}=true", "usersFriendRequestsReceived/{me}/{other}", "true", 403 },
        { "usersFriendRequestsSent/{me}/{other}=true", "usersFriendRequestsSent/{me}/{other}", null, 204 },
        { "usersFriendRequestsSent/{other}/{me}=true", "usersFriendRequestsSent/{other}/{me}", null, 204 },
        { "usersFriendRequestsReceived/{me}/{other}=true", "usersFriendRequestsReceived/{me}/{other}", null, 204 },
        { "usersFriendRequestsReceived/{other}/{me}=true", "usersFriendRequestsReceived/{other}/{me}", null, 204 },
        { "usersFriendRequestsSent/{other}/{third}=true", "usersFriendRequestsSent/{other}/{third}", null, 403 },
        { "usersFriendRequestsReceived/{other}/{third}=true", "usersFriendRequestsReceived/{other}/{third}", null, 403 },
        { "usersFriendRequestsReceived/{me}/{other}=true", "usersFriends/{me}/{other}", "true", 204 },
        { "usersFriendRequestsReceived/{me}/{other}=true", "usersFriends/{other}/{me}", "true", 204 },
        { "usersFriendRequestsSent/{other}/{me}=true", "usersFriends/{other}/{me}", "true", 204 },
        { "usersFriends/{other}/{me}=true", "usersFriends/{me}/{other}", "true", 204 },
        { "", "usersFriends/{me}/{other}", "true", 403 },
        { "", "usersFriends/{other}/{me}", "true", 403 },
        { "usersFriendRequestsSent/{me}/{other}=true", "usersFriends/{other}/{me}", "true", 403 },
        { "usersFriendRequestsReceived/{third}/{other}=true", "usersFriends/{other}/{me}", "true", 403 },
        { "usersFriends/{me}/{other}=true", "usersFriends/{me}/{other}", null, 403 },
        { "usersFriends/{other}/{me}=true", "friendsPlayRequestsSent/{me}/{other}", Request, 204 },
        { "usersFriends/{other}/{me}=true", "friendsPlayRequestsReceived/{other}/{me}", Request, 204 },
        { "", "friendsPlayRequestsSent/{me}/{other}", Request, 403 },
        { "usersFriends/{me}/{other}=true", "friendsPlayRequestsReceived/{other}/{me}", Request, 403 },
        { "usersFriends/{other}/{me}=true", "friendsPlayRequestsReceived/{me}/{other}", Request, 403 },
        { "usersFriends/{other}/{me}=true", "friendsPlayRequestsSent/{other}/{me}", Request, 403 },
        { "friendsPlayRequestsSent/{me}/{other}=" + Request, "friendsPlayRequestsSent/{me}/{other}", null, 204 },
        { "friendsPlayRequestsSent/{other}/{me}=" + Request, "friendsPlayRequestsSent/{other}/{me}", null, 204 },
        { "friendsPlayRequestsReceived/{me}/{other}=" + Request, "friendsPlayRequestsReceived/{me}/{other}", null, 204 },
        { "friendsPlayRequestsReceived/{other}/{me}=" + Request, "friendsPlayRequestsReceived/{other}/{me}", null, 204 },
        { "friendsPlayRequestsReceived/{other}/{third}=" + Request, "friendsPlayRequestsReceived/{other}/{third}", null, 403 },
    };

    /// <summary>
    /// Replaces whichever placeholders a template has and leaves other text alone, so a caller
    /// whose templates lack {third} can pass an empty string for it.
    /// </summary>
    private static string Fill(string template, string me, string other, string third) =>
        template.Replace("{me}", me, StringComparison.Ordinal).Replace("{other}", other, StringComparison.Ordinal).Replace("{third}", third, StringComparison.Ordinal);

    /// <summary>
    /// Runs one row: store the preconditions, send the write, compare the database. A null json
    /// sends a DELETE, anything else a PUT. Direction matters in the rows: with
    /// usersFriendRequestsReceived/{me}/{other} stored, the writer may add the friendship on both
    /// sides (204), but with only usersFriendRequestsSent/{me}/{other} stored, adding oneself to
    /// the other's friends gets 403, so a sender cannot accept their own request.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_social_write_is_made_only_by_its_writer_and_only_when_its_condition_is_stored(string given, string template, string? json, int status)
    {
        using var me = await backend.SignInAsync();
        using var other = await backend.SignInAsync();
        // The third party only appears in paths and never sends anything, so a random id is enough
        // and no sign-in is needed.
        var third = "t" + Guid.NewGuid().ToString("N")[..20];
        // An empty given yields no entries at all, so nothing is stored first.
        foreach (var entry in given.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign: "usersFriends/{me}/{other}=true" gives the path
            // before it and the JSON text "true" after it.
            var at = entry.IndexOf('=', StringComparison.Ordinal);
            // Written through the host's database object and not over HTTP as a user, so a row can
            // set up states that neither user would be allowed to write.
            await backend.Host.Database.WriteAsync(DbPath.Parse(Fill(entry[..at], me.Uid, other.Uid, third)), JsonTree.Parse(entry[(at + 1)..]));
        }
        var keys = DbPath.Parse(Fill(template, me.Uid, other.Uid, third));
        // Taken after the preconditions and before the request, so that a refused write can be
        // shown to have changed nothing.
        var before = JsonTree.ToJson(await backend.Host.Database.ReadAsync(keys));

        using var response = json is null ? await me.Delete(DbPath.Join(keys)) : await me.PutJson(DbPath.Join(keys), json);

        var stored = JsonTree.ToJson(await backend.Host.Database.ReadAsync(keys));
        if (status == 204)
        {
            Assert.Equal(204, (int)response.StatusCode);
            // The sent text goes through the same parse and print as the stored value, so
            // formatting does not affect the comparison. A deleted entry reads back as "null".
            Assert.Equal(json is null ? "null" : JsonTree.ToJson(JsonTree.Parse(json)), stored);
        }
        else
        {
            var error = await ResponseAssert.IsError(response, status);
            Assert.StartsWith("Permission denied", error, StringComparison.Ordinal);
            // In the row that deletes usersFriends/{me}/{other}, for example, the 403 must leave
            // "true" in place.
            Assert.Equal(before, stored);
        }
    }

    /// <summary>
    /// Checks the rule table itself, without a backend. Its paths mark users with angle brackets,
    /// unlike the braces in Cases, and each must start with its own list and name both sides.
    /// </summary>
    [Fact]
    public void Every_row_of_the_matrix_names_a_list_its_writer_stands_in()
    {
        Assert.All(SocialWriteRules.Matrix, row =>
        {
            Assert.StartsWith(row.List + "/", row.Path, StringComparison.Ordinal);
            Assert.Contains("<me>", row.Path, StringComparison.Ordinal);
            Assert.Contains("<other>", row.Path, StringComparison.Ordinal);
        });
        // Tuples compare by value, so the counts differ as soon as two rows share path, kind of
        // write and precondition. The same path may still occur with another precondition.
        Assert.Equal(SocialWriteRules.Matrix.Count, SocialWriteRules.Matrix.Select(r => (r.Path, r.Remove, r.Precondition)).Distinct().Count());
    }

    /// <summary>The accept's four writes, sent in this order; the game sends the removals first.</summary>
    public static TheoryData<string[]> AcceptOrders => new()
    {
        new[] { "-usersFriendRequestsSent/{other}/{me}", "-usersFriendRequestsReceived/{me}/{other}", "usersFriends/{me}/{other}", "usersFriends/{other}/{me}" },
        new[] { "usersFriends/{other}/{me}", "usersFriends/{me}/{other}", "-usersFriendRequestsReceived/{me}/{other}", "-usersFriendRequestsSent/{other}/{me}" },
        new[] { "-usersFriendRequestsReceived/{me}/{other}", "usersFriends/{other}/{me}", "-usersFriendRequestsSent/{other}/{me}", "usersFriends/{me}/{other}" },
    };

    /// <summary>
    /// Here {me} is the user who was asked and {other} the one who asked; a leading minus marks a
    /// removal. In the first order both request entries are gone before either friendship is
    /// written, so those writes cannot rely on a stored request.
    /// </summary>
    [Theory]
    [MemberData(nameof(AcceptOrders))]
    public async Task An_accept_s_writes_are_all_allowed_in_whichever_order_they_arrive(string[] writes)
    {
        // The asker's two writes below must keep their order: the entry in the other user's
        // received list is allowed only once the sent entry exists, as the Cases rows show with
        // 204 and 403.
        using var asker = await backend.SignInAsync();
        using var asked = await backend.SignInAsync();
        (await asker.PutJson($"usersFriendRequestsSent/{asker.Uid}/{asked.Uid}", "true")).EnsureSuccessStatusCode();
        (await asker.PutJson($"usersFriendRequestsReceived/{asked.Uid}/{asker.Uid}", "true")).EnsureSuccessStatusCode();

        foreach (var write in writes)
        {
            // The minus is cut off before the path is filled in:
            // "-usersFriendRequestsSent/{other}/{me}" becomes the asker's sent entry for the asked
            // user, which the next line deletes.
            var path = Fill(write.TrimStart('-'), asked.Uid, asker.Uid, "");
            using var response = write.StartsWith('-') ? await asked.Delete(path) : await asked.PutJson(path, "true");
            Assert.True(response.IsSuccessStatusCode, $"{write} was refused: {await response.Content.ReadAsStringAsync()}");
        }

        Assert.Equal("true", await asked.GetJson($"usersFriends/{asked.Uid}/{asker.Uid}"));
        // Reads the asked user's whole received list; with its one entry removed, the list itself
        // reads as null.
        Assert.Equal("null", await asked.GetJson($"usersFriendRequestsReceived/{asked.Uid}"));
        // Whoever merely saw the request go may not befriend the asker.
        using var stranger = await backend.SignInAsync();
        await ResponseAssert.IsError(await stranger.PutJson($"usersFriends/{stranger.Uid}/{asker.Uid}", "true"), 403);
    }

    /// <summary>
    /// Calls the rules directly with a time passed in, so expiry is tested without waiting. The
    /// block ends the first store's life before the same file is opened again, so the second half
    /// can only know what was written to disk.
    /// </summary>
    [Fact]
    public async Task An_answer_is_a_row_of_the_store_that_holds_after_the_store_is_opened_again_and_runs_out()
    {
        using var folder = new TestSupport.TempFolder("zb-answers");
        var file = folder.Sub("store.db");
        var now = DateTimeOffset.UtcNow;
        await using (var stores = BackendStores.OnSqlite(file))
        {
            await stores.InitializeAsync();
            await stores.Database.WriteAsync(["usersFriendRequestsReceived", "me", "asker"], JsonTree.Parse("true"));
            var facts = new StoreSocialFacts(stores.Database, stores.FriendAnswers, stores.Accounts);
            // The check runs while the request is still stored; true marks a removal, while the
            // later checks pass false for a write. The next line then deletes the request itself,
            // which leaves only the recorded answer for the reopened store to go by.
            Assert.True((await SocialWriteRules.CheckAsync("me", ["usersFriendRequestsReceived", "me", "asker"], true, facts, now, default)).Allowed);
            await stores.Database.WriteAsync(["usersFriendRequestsReceived", "me", "asker"], null);
        }
        await using (var reopened = BackendStores.OnSqlite(file))
        {
            await reopened.InitializeAsync();
            var facts = new StoreSocialFacts(reopened.Database, reopened.FriendAnswers, reopened.Accounts);
            // A minute later the friendship may still be written into the asker's list, although
            // no request is stored any more.
            Assert.True((await SocialWriteRules.CheckAsync("me", ["usersFriends", "asker", "me"], false, facts, now.AddMinutes(1), default)).Allowed);
            // One second past AnswerHoldsFor the same write is refused.
            Assert.False((await SocialWriteRules.CheckAsync("me", ["usersFriends", "asker", "me"], false, facts, now + SocialWriteRules.AnswerHoldsFor + TimeSpan.FromSeconds(1), default)).Allowed);
            // The answer counts only for the user who gave it: another id gets nothing from it,
            // even at a time when it still holds.
            Assert.False((await SocialWriteRules.CheckAsync("other", ["usersFriends", "asker", "other"], false, facts, now, default)).Allowed);
        }
    }
}
