/*
 * Checks what game code can rely on from the cloud database: typed and raw values, listeners,
 * queries, refusals, write order, guest numbers and failure once the backend is gone. Each test
 * runs once per kind of cloud, creates that cloud, takes devices from it and drives them through
 * the scenario of their PumpedQueue, because results and events have to arrive on the device's
 * main thread. A Recorder collects what a listener delivers, so a test first waits for a delivery
 * and then compares its JSON text. OperatorWriteAsync prepares data that a device may not write
 * itself, and PeekAsync reads what is stored without going through a device.
 */
using ZelmoBront.Game.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>The database operations and listener semantics, the same on the in-memory cloud and through the real client.</summary>
public sealed class CloudDatabaseTests
{
    public static TheoryData<string> Kinds => TestClouds.Kinds;

    /// <summary>Records a listener's deliveries and checks each arrives on the device's main thread.</summary>
    private sealed class Recorder(PumpedQueue queue)
    {
        public List<string> Values { get; } = [];
        public List<string> Errors { get; } = [];
        /// <summary>
        /// Starts true and is only combined with "and", so one delivery on another thread leaves it
        /// false for good.
        /// </summary>
        public bool AllOnMainThread { get; private set; } = true;

        public void Handle(object? sender, ValueChangedEventArgs e)
        {
            AllOnMainThread &= queue.IsOnMainThread;
            // An event carries either an error or a snapshot. Errors go to their own list, so a
            // refused listener leaves Values empty.
            if (e.DatabaseError is { } error)
            {
                Errors.Add(error.Message);
            }
            else
            {
                Values.Add(e.Snapshot!.GetRawJsonValue() ?? "absent");
            }
        }

        /// <summary>
        /// Empty text means that nothing was delivered yet, while "absent" is a real delivery for a
        /// path that holds no data.
        /// </summary>
        public string Last => Values.Count == 0 ? "" : Values[^1];
    }

    /// <summary>Friend requests from these ids to the device, put there by the operator: a user writes a friendship only on one.</summary>
    private static Task AskedByAsync(ITestCloud cloud, TestDevice device, params string[] askers) =>
        cloud.OperatorWriteAsync($"usersFriendRequestsReceived/{device.Uid}", "{" + string.Join(",", askers.Select(a => $"\"{a}\":true")) + "}");

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Values_of_every_type_read_back_as_a_tree_and_as_raw_json_with_children_in_key_order(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var me = device.Db.GetReference("users").Child(device.Uid);
        var completedOnMainThread = true;
        // ExecuteSynchronously runs the continuation on the thread that completes the write, which
        // is how that thread gets checked. GetResult throws again when the write failed, so the
        // failure reaches the wait instead of being lost in the continuation.
        async Task Run(Task task, string what)
        {
            await q.Scenario.Done(task.ContinueWith(t =>
            {
                completedOnMainThread &= q.IsOnMainThread;
                t.GetAwaiter().GetResult();
            }, TaskContinuationOptions.ExecuteSynchronously), what);
        }
        await Run(me.Child("DisplayName").SetValueAsync("Guest3"), "string");
        await Run(me.Child("Coins").SetValueAsync(-25), "int");
        await Run(me.Child("LastPingReceived").SetValueAsync(187654321.5), "double");
        await AskedByAsync(cloud, device, "zed", "amy");
        // The friend zed is written before amy, so the order amy, zed read back below must come
        // from the keys and not from the time of writing.
        await Run(device.Db.GetReference("usersFriends/" + device.Uid + "/zed").SetValueAsync(true), "bool");
        await Run(device.Db.GetReference($"usersFriends/{device.Uid}/amy").SetRawJsonValueAsync("true"), "raw");

        var snapshot = await q.Scenario.ResultOf(me.GetValueAsync(), "read");
        Assert.True(snapshot.Exists);
        Assert.Equal(device.Uid, snapshot.Key);
        var tree = Assert.IsType<Dictionary<string, object?>>(snapshot.Value);
        Assert.Equal("Guest3", tree["DisplayName"]);
        // A number written as int comes back as a boxed long; code that unboxes it as int would
        // throw.
        Assert.Equal(-25L, Assert.IsType<long>(tree["Coins"]));
        Assert.Equal(187654321.5, Assert.IsType<double>(tree["LastPingReceived"]));
        Assert.Equal(JsonText.Canonical("""{"Coins":-25,"DisplayName":"Guest3","LastPingReceived":187654321.5}"""), snapshot.GetRawJsonValue());
        Assert.Equal(["Coins", "DisplayName", "LastPingReceived"], snapshot.Children.Select(c => c.Key));

        var friends = await q.Scenario.ResultOf(device.Db.GetReference("usersFriends").Child(device.Uid).GetValueAsync(), "friends");
        Assert.Equal(["amy", "zed"], friends.Children.Select(c => c.Key));
        Assert.Equal(true, friends.Child("zed").Value);

        // Nothing was written here, and reading it is still no failure: the snapshot does not
        // exist, has null JSON and has no children.
        var missing = await q.Scenario.ResultOf(me.Child("GamesWon").GetValueAsync(), "missing");
        Assert.False(missing.Exists);
        Assert.Null(missing.GetRawJsonValue());
        Assert.Empty(missing.Children);

        var removal = me.Child("Coins").RemoveValueAsync();
        var failedOnMainThread = false;
        // Run cannot be used for this call, as it would throw the expected failure again; a
        // separate continuation notes the thread on which the refusal arrives.
        _ = removal.ContinueWith(_ => failedOnMainThread = q.IsOnMainThread, TaskContinuationOptions.ExecuteSynchronously);
        Assert.Contains("Permission denied", (await q.Scenario.FailureOf(removal, "a refused removal")).Message, StringComparison.Ordinal);
        Assert.True(failedOnMainThread);
        Assert.True(completedOnMainThread);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_listener_gets_the_current_value_at_once_then_every_change_under_or_above_its_path(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var recorder = new Recorder(q);
        var coins = device.Db.GetReference($"users/{device.Uid}/Coins");
        var record = device.Db.GetReference($"users/{device.Uid}");
        // A second reference to the same path as record, so the replacement below shows that a
        // listener follows the path and not the object written through.
        var listened = device.Db.GetReference($"users/{device.Uid}");
        listened.ValueChanged += recorder.Handle;
        // A path without data also gives a first call, so the wait goes by the count and the text
        // is checked afterwards.
        await q.Scenario.WaitUntilAsync("the first call", () => recorder.Values.Count == 1);
        Assert.Equal("absent", recorder.Last);

        await q.Scenario.Done(coins.SetValueAsync(500), "write below");
        await q.Scenario.WaitUntilAsync("the change below", () => recorder.Last == """{"Coins":500}""");

        await q.Scenario.Done(record.SetRawJsonValueAsync("""{"Coins":7,"DisplayName":"Guest9"}"""), "write at the path");
        await q.Scenario.WaitUntilAsync("the replacement", () => recorder.Last == """{"Coins":7,"DisplayName":"Guest9"}""");

        // Replaces the whole users branch, so DisplayName disappears too and the listener below it
        // gets only what is left at its own path.
        await cloud.OperatorWriteAsync("users", "{\"" + device.Uid + "\":{\"Coins\":1}}");
        await q.Scenario.WaitUntilAsync("the change above", () => recorder.Last == """{"Coins":1}""");

        // A write elsewhere does not call it.
        await AskedByAsync(cloud, device, "x");
        // Taken after the last delivery the recorder should get; neither the unrelated write nor
        // the one after detaching may raise it.
        var before = recorder.Values.Count;
        await q.Scenario.Done(device.Db.GetReference($"usersFriends/{device.Uid}/x").SetValueAsync(true), "unrelated write");
        listened.ValueChanged -= recorder.Handle;
        await q.Scenario.Done(coins.SetValueAsync(2), "write after detaching");
        // The probe tells when the last write has come through. Without that wait the count could
        // be compared before a stray call to the detached recorder had time to arrive.
        var probe = new Recorder(q);
        coins.ValueChanged += probe.Handle;
        await q.Scenario.WaitUntilAsync("a fresh listener sees the last write", () => probe.Last == "2");
        Assert.Equal(before, recorder.Values.Count);
        Assert.True(recorder.AllOnMainThread && probe.AllOnMainThread);
        coins.ValueChanged -= probe.Handle;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Query_listeners_follow_the_first_children_by_key_and_the_latest_stamps(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var first2 = new Recorder(q);
        var friends = device.Db.GetReference("usersFriends").Child(device.Uid);
        var query = friends.OrderByKey().LimitToFirst(2);
        // All six requests are entered up front, including those of z and b, who become friends
        // only later. Requests are not friendships, so the query's first call is still "absent".
        await AskedByAsync(cloud, device, "m", "c", "x", "a", "z", "b");
        query.ValueChanged += first2.Handle;
        await q.Scenario.WaitUntilAsync("the first call", () => first2.Values.Count == 1);
        Assert.Equal("absent", first2.Last);
        foreach (var f in new[] { "m", "c", "x", "a" })
        {
            await q.Scenario.Done(friends.Child(f).SetValueAsync(true), "friend " + f);
        }
        // Of the keys m, c, x and a, the lowest two are a and c.
        await q.Scenario.WaitUntilAsync("the two lowest keys", () => first2.Last == """{"a":true,"c":true}""");
        var calls = first2.Values.Count;
        await q.Scenario.Done(friends.Child("z").SetValueAsync(true), "a key past the limit");
        await q.Scenario.Done(friends.Child("b").SetValueAsync(true), "a key inside the limit");
        await q.Scenario.WaitUntilAsync("the new second key", () => first2.Last == """{"a":true,"b":true}""");
        // Writing z changes nothing among the first two keys and gives no call; b pushes c out and
        // gives one, hence exactly one more.
        Assert.Equal(calls + 1, first2.Values.Count);
        query.ValueChanged -= first2.Handle;

        // A random prefix keeps these user keys apart from any others in users.
        var tag = Guid.NewGuid().ToString("N")[..6];
        // Sorts users by stamp, leaves out stamps below 5000 and keeps the two highest of the
        // rest. Of 10, 6000, 6500 and 7000.5 that leaves 6500 and 7000.5.
        var online = device.Db.GetReference("users").OrderByChild("LastPingReceived").StartAt(5000).LimitToLast(2);
        var stamps = new Recorder(q);
        await cloud.OperatorWriteAsync($"users/{tag}old", """{"LastPingReceived":10}""");
        await cloud.OperatorWriteAsync($"users/{tag}a", """{"LastPingReceived":6000}""");
        online.ValueChanged += stamps.Handle;
        await q.Scenario.WaitUntilAsync("the first online call", () => stamps.Values.Count == 1);
        Assert.Equal("{\"" + tag + "a\":{\"LastPingReceived\":6000}}", stamps.Last);
        await q.Scenario.Done(device.Db.GetReference($"users/{device.Uid}/LastPingReceived").SetValueAsync(7000.5), "own stamp");
        await cloud.OperatorWriteAsync($"users/{tag}b", """{"LastPingReceived":6500}""");
        // The entries stand in the order of their stamps, 6500 before 7000.5, whatever their keys;
        // 6000 has dropped out as the third highest.
        var expected = "{\"" + tag + "b\":{\"LastPingReceived\":6500},\"" + device.Uid + "\":{\"LastPingReceived\":7000.5}}";
        await q.Scenario.WaitUntilAsync("the two latest stamps in order", () => stamps.Last == expected);
        var once = await q.Scenario.ResultOf(online.GetValueAsync(), "read the query once");
        Assert.Equal([tag + "b", device.Uid], once.Children.Select(c => c.Key));
        online.ValueChanged -= stamps.Handle;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Refused_calls_fail_with_the_reason_and_listeners_on_forbidden_paths_get_an_error(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var me = await cloud.NewDeviceAsync();
        var other = await cloud.NewDeviceAsync();
        var q = me.Queue;
        // The path belongs to the other device's user, so the refusal is about ownership and not
        // about the value.
        var coins = me.Db.GetReference($"users/{other.Uid}/Coins");
        var error = await q.Scenario.FailureOf(coins.SetValueAsync(1_000_000), "writing another user's coins");
        Assert.Contains("Permission denied", error.Message, StringComparison.Ordinal);
        var typeError = await q.Scenario.FailureOf(me.Db.GetReference($"users/{me.Uid}/Coins").SetValueAsync("many"), "a string for coins");
        Assert.Contains("Invalid value", typeError.Message, StringComparison.Ordinal);
        var versionError = await q.Scenario.FailureOf(me.Db.GetReference("currentGameVersion").SetValueAsync(999), "operator content");
        Assert.Contains("read-only", versionError.Message, StringComparison.Ordinal);
        // The double slash leaves an empty key between users and x, which is refused as a path
        // before any question of rights.
        var pathError = await q.Scenario.FailureOf(me.Db.GetReference("users//x").SetValueAsync(1), "an empty key");
        Assert.Contains("Invalid path", pathError.Message, StringComparison.Ordinal);
        // PeekAsync gives the text "null" where nothing is stored, so the refused write left no
        // trace under the other user.
        Assert.Equal("null", await cloud.PeekAsync($"users/{other.Uid}"));

        var recorder = new Recorder(q);
        var forbidden = me.Db.GetReference($"friendsPlayRequestsReceived/{other.Uid}");
        forbidden.ValueChanged += recorder.Handle;
        // Attaching to a forbidden path does not throw; the refusal comes later as an error event,
        // with no value before it.
        await q.Scenario.WaitUntilAsync("the listener error", () => recorder.Errors.Count == 1);
        Assert.Contains("Permission denied", recorder.Errors[0], StringComparison.Ordinal);
        Assert.Empty(recorder.Values);
        Assert.True(recorder.AllOnMainThread);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Cross_user_entries_land_under_the_other_user_and_reach_its_listener(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var asker = await cloud.NewDeviceAsync();
        var asked = await cloud.NewDeviceAsync();
        var received = new Recorder(asked.Queue);
        // This listener stays attached through the whole exchange and should see an empty inbox,
        // then the request, then an empty inbox again.
        var inbox = asked.Db.GetReference("usersFriendRequestsReceived").Child(asked.Uid).OrderByKey().LimitToFirst(50);
        inbox.ValueChanged += received.Handle;
        await asked.Queue.Scenario.WaitUntilAsync("the empty inbox", () => received.Values.Count == 1);
        // The asker writes both halves of the request: one under its own id and one in the other
        // user's inbox.
        await asker.Queue.Scenario.Done(asker.Db.GetReference($"usersFriendRequestsSent/{asker.Uid}/{asked.Uid}").SetValueAsync(true), "sent half");
        await asker.Queue.Scenario.Done(asker.Db.GetReference($"usersFriendRequestsReceived/{asked.Uid}/{asker.Uid}").SetValueAsync(true), "received half");
        await asked.Queue.Scenario.WaitUntilAsync("the request in the asked user's inbox", () => received.Last == $$"""{"{{asker.Uid}}":true}""");

        // The asked user accepts without the asker's help: it removes both halves of the request
        // and writes both halves of the friendship, one of them under the asker. The friendship
        // writes come last and must still be allowed after the request is gone.
        await asked.Queue.Scenario.Done(asked.Db.GetReference($"usersFriendRequestsSent/{asker.Uid}/{asked.Uid}").RemoveValueAsync(), "remove the asker's sent half");
        await asked.Queue.Scenario.Done(asked.Db.GetReference($"usersFriendRequestsReceived/{asked.Uid}/{asker.Uid}").RemoveValueAsync(), "remove own half");
        await asked.Queue.Scenario.Done(asked.Db.GetReference($"usersFriends/{asked.Uid}/{asker.Uid}").SetValueAsync(true), "own friendship half");
        await asked.Queue.Scenario.Done(asked.Db.GetReference($"usersFriends/{asker.Uid}/{asked.Uid}").SetValueAsync(true), "the other half");
        await asked.Queue.Scenario.WaitUntilAsync("the emptied inbox", () => received.Last == "absent");
        // Removing the last entry leaves no empty parent behind, so the whole branch reads as
        // "null".
        Assert.Equal("null", await cloud.PeekAsync($"usersFriendRequestsSent/{asker.Uid}"));
        Assert.Equal($$"""{"{{asked.Uid}}":true}""", await cloud.PeekAsync($"usersFriends/{asker.Uid}"));
        inbox.ValueChanged -= received.Handle;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Writes_made_without_waiting_land_in_the_order_they_were_made(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var coins = device.Db.GetReference($"users/{device.Uid}/Coins");
        for (var i = 1; i <= 40; i++)
        {
            // The tasks are not awaited, so all 40 writes are started back to back and their order
            // is left to the client.
            MainThreadTasks.Forget(coins.SetValueAsync(i));
        }
        // The read has to take its turn behind the writes as well: an overtaken write or an early
        // read would give something other than 40.
        var read = await device.Queue.Scenario.ResultOf(coins.GetValueAsync(), "a read after the writes");
        Assert.Equal(40L, read.Value);
        Assert.Equal("40", await cloud.PeekAsync($"users/{device.Uid}/Coins"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Guest_numbers_claimed_by_many_devices_are_all_different(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var devices = new List<TestDevice>();
        for (var i = 0; i < 4; i++)
        {
            devices.Add(await cloud.NewDeviceAsync());
        }
        // ToList starts all 12 claims, three on each of four devices, before the first is awaited.
        // A lazy sequence would start each one only after the last had ended, and the claims would
        // never compete.
        var claims = devices.SelectMany(d => Enumerable.Range(0, 3).Select(_ => (d, Task: d.Db.ClaimGuestNumberAsync()))).ToList();
        var numbers = new List<int>();
        foreach (var (d, task) in claims)
        {
            // Each claim is awaited through the scenario of the device that made it, since its
            // result is delivered on that device's queue.
            numbers.Add(await d.Queue.Scenario.ResultOf(task, "claim"));
        }
        // Which claim gets which number is open, so they are sorted first: 0 to 11 without gap or
        // repeat, and the stored counter stands at 12.
        Assert.Equal(Enumerable.Range(0, 12), numbers.Order());
        Assert.Equal("12", await cloud.PeekAsync("guestNumber/guestNumber"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Calls_fail_as_faulted_tasks_when_the_backend_is_out_of_reach(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        // The device is made and signed in while the cloud still works, so only the calls below
        // meet the broken connection.
        await cloud.BreakAsync();
        // The call itself must return normally and its task must fail; an exception thrown
        // directly from the call would break the test before FailureOf could see it.
        var error = await device.Queue.Scenario.FailureOf(device.Db.GetReference($"users/{device.Uid}").GetValueAsync(), "read");
        Assert.IsType<CloudException>(error);
        await device.Queue.Scenario.FailureOf(device.Db.GetReference($"users/{device.Uid}/Coins").SetValueAsync(1), "write");
    }
}
