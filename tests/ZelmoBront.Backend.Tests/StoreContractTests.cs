/*
 * Checks how the tree-shaped database of a backend store behaves: writes, reads, batch reads,
 * queries, preconditions and change announcements. The theories take their engine from Kinds; each
 * opens its own empty store, fills it mostly through Write and compares the JSON text that Read
 * returns, so the order of keys counts as well as their values. The last three cases are tied to
 * one engine: two look at the query plan of the indexed query, and one connects two store
 * instances to a single PostgreSQL schema. Cases share no data, so they can run in any order.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>What the database tree's store must do; each case runs on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class StoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    /// <summary>
    /// Splits a slash-separated path into keys. The empty path stands for the root, which is how a
    /// case reads the whole tree.
    /// </summary>
    private static string[] K(string path) => DbPath.Parse(path);

    /// <summary>
    /// Fails the case at once if the store refuses the write, so a later read is not blamed for a
    /// setup that never happened.
    /// </summary>
    private static async Task Write(TestStore s, string path, string json) =>
        Assert.True(await s.Database.WriteAsync(K(path), JsonTree.Parse(json)));

    /// <summary>
    /// An absent node comes back as the text "null", so cases compare with that string instead of
    /// testing for a missing value.
    /// </summary>
    private static async Task<string> Read(TestStore s, string path) => JsonTree.ToJson(await s.Database.ReadAsync(K(path)));

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_value_written_at_any_depth_reads_back_at_every_depth(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await Write(s, "currentGameVersion", "132");
        await Write(s, "users/u1", """{"UserId":"u1","Coins":500}""");
        // Writes one field below a record that already exists; the reads further down show that it
        // joined the record instead of replacing it.
        await Write(s, "users/u1/DisplayName", "\"Guest7\"");
        await Write(s, "usersFriends/u1/u2", "true");
        await Write(s, "deep/a/b/c/d", "1.5");

        Assert.Equal("132", await Read(s, "currentGameVersion"));
        // Keys come back sorted, not in the order written: UserId went in first and is listed
        // last.
        Assert.Equal("""{"Coins":500,"DisplayName":"Guest7","UserId":"u1"}""", await Read(s, "users/u1"));
        Assert.Equal("\"Guest7\"", await Read(s, "users/u1/DisplayName"));
        Assert.Equal("""{"u1":{"Coins":500,"DisplayName":"Guest7","UserId":"u1"}}""", await Read(s, "users"));
        Assert.Equal("""{"u2":true}""", await Read(s, "usersFriends/u1"));
        Assert.Equal("""{"b":{"c":{"d":1.5}}}""", await Read(s, "deep/a"));
        Assert.Equal("null", await Read(s, "users/u1/Nothing"));
        // DisplayName holds a string, so nothing can lie below it. Reading there gives null and
        // not an error.
        Assert.Equal("null", await Read(s, "users/u1/DisplayName/deeper"));
        // The root is checked by fragments, so the order of its children does not matter here.
        var root = await Read(s, "");
        Assert.Contains("\"currentGameVersion\":132", root, StringComparison.Ordinal);
        Assert.Contains("\"usersFriends\":{\"u1\":{\"u2\":true}}", root, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Records_read_together_are_the_records_read_one_by_one_and_absent_ones_are_left_out(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await Write(s, "users/u1", """{"Coins":500,"DisplayName":"Guest7"}""");
        // The key holds a space, a single quote and a double quote, so a batch read that built its
        // SQL or its paths without escaping would miss this record or fail.
        await Write(s, "users/u 2'\"", "\"odd key\"");
        await Write(s, "usersFriends/u1/u2", "true");
        await Write(s, "currentGameVersion", "132");

        // Each pair is a top key and a child key. A plain value stored directly under a top key is
        // asked for with an empty child, as with currentGameVersion. The pair for "nobody" has no
        // record and must be missing from the result, not present as null.
        var records = await s.Database.ReadRecordsAsync([("users", "u1"), ("users", "u 2'\""), ("usersFriends", "u1"), ("users", "nobody"), ("currentGameVersion", "")]);

        // Both sides go through an ordinal SortedDictionary, so the order in which the store
        // returns the records is left open. ToDictionary would throw if the same record came back
        // twice.
        Assert.Equal(new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["users/u1"] = await Read(s, "users/u1"),
            ["users/u 2'\""] = "\"odd key\"",
            ["usersFriends/u1"] = await Read(s, "usersFriends/u1"),
            ["currentGameVersion/"] = "132",
        }, new SortedDictionary<string, string>(records.ToDictionary(r => r.Key.Top + "/" + r.Key.Child, r => JsonTree.ToJson(r.Value)), StringComparer.Ordinal));
        Assert.Empty(await s.Database.ReadRecordsAsync([]));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Removing_the_last_child_removes_the_empty_parents_and_replacing_drops_old_keys(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await Write(s, "usersFriendRequestsReceived/me/a", "true");
        await Write(s, "usersFriendRequestsReceived/me/b", "true");
        // Writing null is how a node is deleted, and the write still reports true.
        Assert.True(await s.Database.WriteAsync(K("usersFriendRequestsReceived/me/a"), null));
        Assert.Equal("""{"b":true}""", await Read(s, "usersFriendRequestsReceived/me"));
        Assert.True(await s.Database.WriteAsync(K("usersFriendRequestsReceived/me/b"), null));
        Assert.Equal("null", await Read(s, "usersFriendRequestsReceived/me"));
        // The top node was never removed by name. It disappears because its only child, "me",
        // became empty.
        Assert.Equal("null", await Read(s, "usersFriendRequestsReceived"));

        await Write(s, "users/x", """{"Coins":1,"LastPingReceived":99.5,"Extra":"kept"}""");
        // A write to a child leaves its siblings alone, while the write of the whole record below
        // drops Extra and LastPingReceived because the new value lacks them.
        await Write(s, "users/x/Coins", "2");
        Assert.Equal("""{"Coins":2,"Extra":"kept","LastPingReceived":99.5}""", await Read(s, "users/x"));
        await Write(s, "users/x", """{"Coins":3}""");
        Assert.Equal("""{"Coins":3}""", await Read(s, "users/x"));

        await Write(s, "flag", "true");
        // A plain value cannot have children, so writing below it turns the node into an object
        // and the old "true" is lost. The write after that goes the other way, from object to
        // plain value.
        await Write(s, "flag/child", "1");
        Assert.Equal("""{"child":1}""", await Read(s, "flag"));
        await Write(s, "flag", "\"plain again\"");
        Assert.Equal("\"plain again\"", await Read(s, "flag"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Children_come_in_key_order_integer_keys_first(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // Written in mixed order, so a store that merely kept insertion order would fail. "01" has
        // a leading zero and does not count as an integer: -1, 2 and 10 come first by number, then
        // 01, A, a and b by character code.
        foreach (var key in new[] { "b", "10", "A", "2", "-1", "a", "01" })
        {
            await Write(s, "tasks/" + key, "\"" + key + "\"");
        }
        var tasks = (JsonObject)(await s.Database.ReadAsync(["tasks"]))!;
        Assert.Equal(["-1", "2", "10", "01", "A", "a", "b"], tasks.Select(p => p.Key));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task First_n_by_key_selects_the_lowest_keys(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        for (var i = 0; i < 12; i++)
        {
            // Two digits keep text order equal to number order. Without the padding, f10 would
            // sort before f2.
            await Write(s, $"usersFriends/me/f{i:D2}", "true");
        }
        var first = await s.Database.QueryAsync(K("usersFriends/me"), DbQuery.FirstByKey(5));
        Assert.Equal(["f00", "f01", "f02", "f03", "f04"], first!.Select(p => p.Key));
        // A query on a missing node gives null, not an empty object.
        Assert.Null(await s.Database.QueryAsync(K("usersFriends/nobody"), DbQuery.FirstByKey(5)));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Order_by_child_start_at_last_n_gives_the_latest_stamps_in_order(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // Users "stale" and "unstamped" are outside the window; the others are listed by stamp.
        await Write(s, "users/stale", """{"LastPingReceived":100}""");
        await Write(s, "users/unstamped", """{"Coins":5}""");
        await Write(s, "users/c", """{"LastPingReceived":1003.25}""");
        await Write(s, "users/a", """{"LastPingReceived":1001}""");
        await Write(s, "users/d", """{"LastPingReceived":1004}""");
        await Write(s, "users/b", """{"LastPingReceived":1002}""");
        // Moves b from 1002 to 1005 by writing only the child. An order value that was stored with
        // the record and not refreshed would still place b between a and c.
        await Write(s, "users/b/LastPingReceived", "1005");

        // The window starts at 1000 and keeps the last three by stamp. Of a 1001, c 1003.25, d
        // 1004 and b 1005 it drops a, and the rest stay in ascending order.
        var latest3 = await s.Database.QueryAsync(["users"], DbQuery.ByChild("LastPingReceived", 1000, 3));
        Assert.Equal(["c", "d", "b"], latest3!.Select(p => p.Key));
        var all = await s.Database.QueryAsync(["users"], DbQuery.ByChild("LastPingReceived", 1000, 100));
        Assert.Equal(["a", "c", "d", "b"], all!.Select(p => p.Key));
        // No stamp reaches 5000, and a query that matches nothing gives null.
        Assert.Null(await s.Database.QueryAsync(["users"], DbQuery.ByChild("LastPingReceived", 5000, 100)));
        // The same query on a node without an index gives the same answer.
        await Write(s, "other/a", """{"n":3}""");
        await Write(s, "other/b", """{"n":1}""");
        await Write(s, "other/c", """{"n":2}""");
        // The lower bound is inclusive: c has exactly 2 and is listed, a has 3, and b with 1 falls
        // out.
        Assert.Equal(["c", "a"], (await s.Database.QueryAsync(["other"], DbQuery.ByChild("n", 2, 5)))!.Select(p => p.Key));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_failed_precondition_changes_nothing_and_increments_stay_unique_under_contention(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        string[] keys = ["guestNumber", "guestNumber"];
        // The precondition demands an existing value, but the counter has not been written yet, so
        // the write is refused and must leave no node behind.
        Assert.False(await s.Database.WriteAsync(keys, JsonValue.Create(5), current => current is not null));
        Assert.Equal("null", await Read(s, "guestNumber/guestNumber"));

        // Sixteen tasks race for numbers. Each reads the counter and offers the next value, with a
        // precondition that is judged against what is stored at the time of the write. A task that
        // lost the race is refused, reads again and retries until a write is accepted.
        var claimed = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                var current = await s.Database.ReadAsync(keys);
                // An absent counter counts as 0, so the first winner claims 0 and stores 1.
                var number = current is null ? 0 : (int)current;
                if (await s.Database.WriteAsync(keys, JsonValue.Create(number + 1), stored => DatabaseRules.IsGuestNumberIncrement(stored, JsonValue.Create(number + 1))))
                {
                    return number;
                }
            }
        })));
        // Sorted, the claims must be exactly 0 to 15: a repeated number would mean two writes
        // passed on the same stored value, and a gap would mean a lost claim.
        Assert.Equal(Enumerable.Range(0, 16), claimed.Order());
        Assert.Equal("16", await Read(s, "guestNumber/guestNumber"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Every_committed_write_is_announced_with_its_path(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var tag = Guid.NewGuid().ToString("N");
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // store's event handler.
        var seen = new TaskCompletionSource<string[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the write, since an announcement made earlier would be missed. The
        // random tag picks out this write from others.
        s.Database.Changed += keys =>
        {
            if (keys.Length == 3 && keys[1] == tag)
            {
                seen.TrySetResult(keys);
            }
        };
        await s.Database.WriteAsync(["users", tag, "Coins"], JsonValue.Create(7));
        Assert.Equal(["users", tag, "Coins"], await Scenario.InRealTime().ResultOf(seen.Task, "the announcement of the write"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_write_its_precondition_refuses_is_never_announced(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var refused = Guid.NewGuid().ToString("N");
        var kept = Guid.NewGuid().ToString("N");
        var announced = new List<string>();
        var keptSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s.Database.Changed += keys =>
        {
            if (keys.Length >= 2 && (keys[1] == refused || keys[1] == kept))
            {
                // The handler may run on another thread than the test, so both sides take the lock
                // around the list.
                lock (announced)
                {
                    announced.Add(keys[1]);
                }
                // Signalled only after the key is in the list, so the test finds it there when it
                // wakes up.
                if (keys[1] == kept) keptSeen.TrySetResult();
            }
        };

        // The precondition refuses whatever is stored, so the outcome does not depend on the state
        // of the tree.
        Assert.False(await s.Database.WriteAsync(["users", refused, "Coins"], JsonValue.Create(1), _ => false));
        Assert.True(await s.Database.WriteAsync(["users", kept, "Coins"], JsonValue.Create(2)));

        // Announcements come in commit order, so the refused one would have come before this one.
        await Scenario.InRealTime().Done(keptSeen.Task, "the announcement of the kept write");
        lock (announced)
        {
            Assert.Equal([kept], announced);
        }
        Assert.Equal("null", await Read(s, "users/" + refused));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_new_store_is_empty_until_something_is_written(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        Assert.True(await s.Database.IsTreeEmptyAsync());
        await Write(s, "currentGameVersion", "1");
        Assert.False(await s.Database.IsTreeEmptyAsync());
    }

    [Fact]
    public async Task Sqlite_orders_users_by_last_ping_through_the_index()
    {
        await using var s = await TestStores.CreateAsync("sqlite");
        // The plan method is called on the concrete class, hence the cast from the store
        // interface.
        var plan = string.Join("\n", await ((SqliteDatabaseStore)s.Database).ExplainIndexedQueryAsync());
        Assert.Contains("USING INDEX nodes_by_indexed_child", plan, StringComparison.Ordinal);
        // SCAN would mean walking the rows instead of seeking in the index, and TEMP B-TREE a
        // separate sort step. Either one shows that the index does not deliver both the filter and
        // the order.
        Assert.DoesNotContain("SCAN nodes", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Postgres_orders_users_by_last_ping_through_the_index()
    {
        await using var s = await TestStores.CreateAsync("postgres");
        for (var i = 0; i < 200; i++)
        {
            // With two dollar signs, single braces are plain JSON text and only the doubled ones
            // are filled in: i = 7 writes {"LastPingReceived":7}.
            await Write(s, $"users/u{i}", $$"""{"LastPingReceived":{{i}}}""");
        }
        // Whether a small table is scanned is the planner's choice; with scans priced out it must find the index.
        var plan = string.Join("\n", await ((PostgresDatabaseStore)s.Database).ExplainIndexedQueryAsync(forbidSequentialScan: true));
        Assert.Contains("nodes_by_indexed_child", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("Seq Scan", plan, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Two_instances_on_one_postgres_database_see_each_others_changes()
    {
        // Both instances share this schema. The stores are disposed when the try block ends, so
        // the schema is dropped only after they have let go of it, also when an assertion fails.
        var (connectionString, drop) = await TestStores.CreateSchemaAsync();
        try
        {
            await using var first = BackendStores.OnPostgres(connectionString);
            await using var second = BackendStores.OnPostgres(connectionString);
            await first.InitializeAsync();
            // The tables already exist by now, so initializing has to accept a schema that another
            // instance has set up.
            await second.InitializeAsync();
            var tag = Guid.NewGuid().ToString("N");
            var seenBySecond = new TaskCompletionSource<string[]>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Listens on the second instance while the write goes through the first, so the
            // announcement has to travel through the database.
            second.Database.Changed += keys =>
            {
                if (keys.Length >= 2 && keys[1] == tag)
                {
                    seenBySecond.TrySetResult(keys);
                }
            };
            var pushSeen = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The same random tag serves as the push token here.
            second.PushDevices.PushPublished += (token, message) =>
            {
                if (token == tag)
                {
                    pushSeen.TrySetResult(message);
                }
            };
            await first.Database.WriteAsync(["users", tag], JsonTree.Parse("""{"Coins":1}"""));
            Assert.Equal(["users", tag], await Scenario.InRealTime().ResultOf(seenBySecond.Task, "the second instance hearing of the write"));
            // Having heard of the change, the second instance must also read the new value and not
            // an older state of its own.
            Assert.Equal("""{"Coins":1}""", JsonTree.ToJson(await second.Database.ReadAsync(["users", tag])));
            await first.PushDevices.PublishPushAsync(tag, new PushMessage("notification", "t", "b", new Dictionary<string, string> { ["userId"] = "x" }));
            var message = await Scenario.InRealTime().ResultOf(pushSeen.Task, "the second instance hearing of the push");
            Assert.Equal("b", message.Body);
            Assert.Equal("x", message.Data["userId"]);
        }
        finally
        {
            await drop();
        }
    }
}
