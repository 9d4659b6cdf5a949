/*
 * Sends reads and writes as a signed-in user over HTTP and compares the answer with a table of
 * expected statuses. For writes it also reads the node straight from the host's database, past the
 * rules, to prove that a refusal changed nothing and an acceptance stored the value. Path
 * templates are filled with the caller's id and two made-up ids before each request. Two further
 * tests cover the guest counter, first through plain writes and then through the claim route under
 * load. The tests share one backend, so they start from whatever counter value is stored.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>Who may write and read what, through the real backend's HTTP database.</summary>
public sealed class DatabaseRulesTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Columns are the path, the JSON body (null sends a delete) and the expected status. A 403
    /// means this caller may not do this at this path, or not under the present relations; a 400
    /// means the path is open to the caller but the value does not fit. So "users/{me}/Admin" gives
    /// 403, while an Admin key inside a whole profile gives 400. Coins takes -40, but not
    /// 3000000000, which is beyond a 32-bit integer.
    /// </summary>
    public static TheoryData<string, string?, int> Writes => new()
    {
        // Own profile and its keys.
        { "users/{me}", """{"UserId":"{me}","DisplayName":"Guest1","Coins":500,"GamesLost":0}""", 204 },
        { "users/{me}/Coins", "-40", 204 },
        { "users/{me}/DisplayName", "\"Ann\"", 204 },
        { "users/{me}/LastPingReceived", "187654321.25", 204 },
        { "users/{me}/PushToken", "\"tok\"", 204 },
        // Another user's profile, unknown keys, wrong types, removals.
        { "users/{other}/Coins", "1000000", 403 },
        { "users/{other}", """{"Coins":1}""", 403 },
        { "users/{me}/Admin", "true", 403 },
        { "users/{me}/Coins", "\"lots\"", 400 },
        { "users/{me}/Coins", "1.5", 400 },
        { "users/{me}/Coins", "3000000000", 400 },
        { "users/{me}/DisplayName", "7", 400 },
        { "users/{me}", """{"Coins":1,"Admin":true}""", 400 },
        { "users/{me}", "\"flat\"", 400 },
        { "users/{me}/Coins", null, 403 },
        { "users/{me}/Coins/deeper", "1", 403 },
        { "users", """{"x":{"Coins":1}}""", 403 },
        // Friendships: both halves, never removed.
        { "usersFriends/{me}/{other}", "true", 204 },
        { "usersFriends/{other}/{me}", "true", 204 },
        { "usersFriends/{other}/{third}", "true", 403 },
        { "usersFriends/{me}/{other}", "false", 400 },
        { "usersFriends/{me}/{other}", null, 403 },
        { "usersFriends/{me}", """{"a":true}""", 403 },
        // Friend requests: sent under me, received under the asked user; removed by either side.
        { "usersFriendRequestsSent/{me}/{other}", "true", 204 },
        { "usersFriendRequestsSent/{other}/{me}", "true", 403 },
        // Without its sent half (the social matrix tests write it with one).
        { "usersFriendRequestsReceived/{other}/{me}", "true", 403 },
        { "usersFriendRequestsReceived/{me}/{other}", "true", 403 },
        { "usersFriendRequestsReceived/{other}/{third}", "true", 403 },
        { "usersFriendRequestsSent/{other}/{me}", null, 204 },
        { "usersFriendRequestsReceived/{me}/{other}", null, 204 },
        { "usersFriendRequestsSent/{other}/{third}", null, 403 },
        // Play requests: a record under the invited friend.
        // Between users who are not friends (the social matrix tests invite a friend).
        { "friendsPlayRequestsSent/{me}/{other}", """{"tableId":"4821","tableTypeInteger":1,"timeStamp":"10:15:00"}""", 403 },
        { "friendsPlayRequestsReceived/{other}/{me}", """{"tableId":"Ann","tableTypeInteger":0,"timeStamp":"10:15:00"}""", 403 },
        { "friendsPlayRequestsReceived/{me}/{other}", """{"tableId":"4821","tableTypeInteger":1,"timeStamp":"x"}""", 403 },
        { "friendsPlayRequestsReceived/{other}/{me}", """{"tableId":"4821","tableTypeInteger":"one"}""", 400 },
        { "friendsPlayRequestsReceived/{other}/{me}", """{"tableId":"4821","extra":1}""", 400 },
        { "friendsPlayRequestsSent/{other}/{me}", null, 204 },
        { "friendsPlayRequestsReceived/{other}/{me}", null, 204 },
        { "friendsPlayRequestsReceived/{other}/{third}", null, 403 },
        // Operator content and unknown nodes.
        { "currentGameVersion", "999", 403 },
        { "tasks/0", """{"taskText":"x","taskUrl":"y","isVoice":true}""", 403 },
        { "imageTasks", null, 403 },
        { "bgMusic/0", "\"http://evil\"", 403 },
        { "somethingElse/{me}", "1", 403 },
        { "", """{"users":{"a":{"Coins":1}}}""", 403 },
        // The guest counter moves only by one from its stored value.
        { "guestNumber/guestNumber", "\"seven\"", 400 },
        { "guestNumber/other", "1", 403 },
    };

    /// <summary>
    /// Used on bodies as well as paths, so a profile can carry the caller's own id. Text without
    /// placeholders comes back unchanged.
    /// </summary>
    private static string Fill(string template, Api me, string other, string third) =>
        template.Replace("{me}", me.Uid, StringComparison.Ordinal).Replace("{other}", other, StringComparison.Ordinal).Replace("{third}", third, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_is_stored_only_when_the_rules_allow_it(string template, string? json, int status)
    {
        using var me = await backend.SignInAsync();
        // A fresh id for each case keeps cases from meeting each other's rows in the shared
        // database. No account is signed in under it; it only has to differ from the caller.
        var other = "o" + Guid.NewGuid().ToString("N")[..20];
        var third = "t" + Guid.NewGuid().ToString("N")[..20];
        var path = Fill(template, me, other, third);
        var value = json is null ? null : Fill(json, me, other, third);
        // Paths of fewer than two keys are not seeded, since that would replace a whole top-level
        // node such as "users". The guest counter is left alone too, because the counter test
        // parses it as a number.
        var keys = DbPath.Parse(path);
        // Something to remove or overwrite, put there by the operator.
        var before = keys.Length >= 2 && keys[0] != DatabaseRules.GuestNumber ? JsonTree.Parse("""{"seeded":true}""") : null;
        if (before is not null)
        {
            await backend.Host.Database.WriteAsync(keys, before);
        }
        // Read back after seeding, so that a refused request can be compared with exactly what was
        // there. For an unseeded path this is whatever the shared database holds.
        var beforeJson = JsonTree.ToJson(await backend.Host.Database.ReadAsync(keys));
        using var response = value is null ? await me.Delete(path) : await me.PutJson(path, value);
        var stored = JsonTree.ToJson(await backend.Host.Database.ReadAsync(keys));
        if (status == 204)
        {
            Assert.Equal(204, (int)response.StatusCode);
            // The sent text is parsed and written out again, so spacing does not matter in the
            // comparison. After a delete the node must read as "null", not as the seeded object.
            Assert.Equal(value is null ? "null" : JsonTree.ToJson(JsonTree.Parse(value)), stored);
        }
        else
        {
            await ResponseAssert.IsError(response, status);
            Assert.Equal(beforeJson, stored);
        }
    }

    /// <summary>
    /// The rows around the online players' query change one thing at a time: 100 latest is allowed
    /// and 101 is not, startAt may be left out but limitToLast may not, and neither another child
    /// nor ordering by key is accepted.
    /// </summary>
    public static TheoryData<string, int> Reads => new()
    {
        // Profiles carry push tokens: one at a time, or the online players' query (the latest stamps, at most 100).
        { "users", 403 },
        { "users/{other}", 200 },
        { "users/{other}/PushToken", 200 },
        { "users?orderBy=child&child=LastPingReceived&startAt=12.5&limitToLast=100", 200 },
        { "users?orderBy=child&child=LastPingReceived&limitToLast=1", 200 },
        { "users?orderBy=child&child=LastPingReceived&startAt=0", 403 },
        { "users?orderBy=child&child=LastPingReceived&limitToLast=101", 403 },
        { "users?orderBy=child&child=LastPingReceived&limitToFirst=100", 403 },
        { "users?orderBy=child&child=Coins&limitToLast=100", 403 },
        { "users?orderBy=key&limitToFirst=1000", 403 },
        { "users?orderBy=key&limitToLast=50", 403 },
        { "usersFriends/{me}", 200 },
        { "usersFriendRequestsReceived/{me}", 200 },
        { "friendsPlayRequestsReceived/{me}", 200 },
        { "usersFriends/{other}", 403 },
        { "friendsPlayRequestsSent/{other}", 403 },
        { "tasks", 200 },
        { "imageTasks", 200 },
        { "bgMusic", 200 },
        { "currentGameVersion", 200 },
        { "guestNumber/guestNumber", 200 },
        { "", 403 },
        { "secrets", 403 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task A_read_is_answered_only_when_the_rules_allow_it(string template, int status)
    {
        using var me = await backend.SignInAsync();
        // No test here writes a profile for "someone", so the 200 for "users/someone" does not
        // depend on an earlier write. Only the status is checked, not the content.
        var path = Fill(template, me, "someone", "x");
        using var response = await me.Get(path);
        if (status == 200)
        {
            Assert.Equal(200, (int)response.StatusCode);
        }
        else
        {
            await ResponseAssert.IsError(response, status);
        }
    }

    [Fact]
    public async Task The_guest_counter_accepts_only_its_stored_value_plus_one()
    {
        using var me = await backend.SignInAsync();
        // Other tests in this class may have moved the counter, so the steps are relative to its
        // present value, and a missing counter counts as 0. With 7 stored, 9 is refused, 8 is
        // accepted, and 8 sent again is refused. xUnit runs the tests of one class one after
        // another, so none of them moves it in between.
        var current = await me.GetJson("guestNumber/guestNumber");
        var n = current == "null" ? 0 : int.Parse(current, System.Globalization.CultureInfo.InvariantCulture);
        using (var skip = await me.PutJson("guestNumber/guestNumber", (n + 2).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            await ResponseAssert.IsError(skip, 409);
        }
        using (var next = await me.PutJson("guestNumber/guestNumber", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            Assert.Equal(204, (int)next.StatusCode);
        }
        // The same body that was just accepted now equals the stored value instead of being one
        // above it. Of two clients that read the same number, only the first to write gets it.
        using (var stale = await me.PutJson("guestNumber/guestNumber", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            await ResponseAssert.IsError(stale, 409);
        }
    }

    [Fact]
    public async Task Concurrent_claims_hand_out_distinct_consecutive_guest_numbers()
    {
        // As many as a crowd of players starting at once: more than any fixed number of retries survives.
        var devices = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => backend.SignInAsync()));
        // Starts 10 × 15 = 150 claims without waiting for one another; WhenAll enumerates the lazy
        // query, which sends the requests. A failed claim throws here, so the checks below always
        // see 150 numbers.
        var claims = await Task.WhenAll(devices.SelectMany(d => Enumerable.Range(0, 15).Select(async _ =>
        {
            using var response = await d.Http.PostAsync(CloudRoutes.ClaimGuestNumber, null);
            response.EnsureSuccessStatusCode();
            return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<GuestNumberResponse>(response.Content, CloudJson.Options))!.Number;
        })));
        Assert.Equal(claims.Length, claims.Distinct().Count());
        // Read directly from the database. The counter holds a number not yet handed out, hence
        // strictly greater than the highest claim.
        var stored = (int)(await backend.Host.Database.ReadAsync(["guestNumber", "guestNumber"]))!;
        Assert.True(stored > claims.Max(), "the counter is past every number handed out");
        // Together with the distinctness check this rules out gaps: 150 different numbers from 5
        // to 154 span exactly 150. It holds only while nothing else claims from this backend
        // during the test.
        Assert.Equal(claims.Length, claims.Max() - claims.Min() + 1);
        foreach (var d in devices)
        {
            d.Dispose();
        }
    }
}
