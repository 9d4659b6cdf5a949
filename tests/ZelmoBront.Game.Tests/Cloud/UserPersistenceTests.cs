/*
 * Tests how UserPersistence reads, checks and writes the records under users/ and which error line
 * it logs when an operation cannot go on. Most tests run once per cloud kind: they create the
 * cloud, sign a device in, and build a UserPersistence with For, which also returns the log to
 * inspect. The write methods return nothing to await, so a test waits until the stored value shows
 * up in PeekAsync. Reads are awaited through the scenario of the device's queue.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>The profile operations end to end: on the in-memory cloud, and through the real client and backend.</summary>
public sealed class UserPersistenceTests
{
    public static TheoryData<string> Kinds => TestClouds.Kinds;

    /// <summary>
    /// Time stands still, so the ping a test stores can be worked out in advance.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static (UserPersistence Persistence, RecordingCrashLog Log) For(TestDevice device, DateTimeOffset? now = null)
    {
        // A new log for each call, so the lines a test asserts come only from the object it was
        // returned with.
        var log = new RecordingCrashLog();
        var time = new FixedTime(now ?? new DateTimeOffset(2026, 12, 23, 4, 0, 0, TimeSpan.Zero));
        return (new UserPersistence(device.Services.Auth, device.Db, log, time), log);
    }

    /// <summary>
    /// Skippable because creating the PostgreSQL kind skips the test when no server is set.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_new_guest_record_makes_the_soundness_check_pass_and_reads_back(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var (users, log) = For(device);
        // A missing record is a plain no and not a failure; the empty log at the end shows that it
        // is not reported either.
        Assert.False(await q.Scenario.ResultOf(users.CheckIfUserExistsAndIsBugFreeInCloudDatabase(), "check of a missing record"));

        users.WriteNewUserToDatabase(UserData.Guest(device.Uid, "Guest41"));
        // PeekAsync returns JSON, so the expected name carries its own quotes.
        await q.Scenario.WaitUntilAsync("the new record", async () => await cloud.PeekAsync($"users/{device.Uid}/DisplayName") == "\"Guest41\"");
        Assert.True(await q.Scenario.ResultOf(users.CheckIfUserExistsAndIsBugFreeInCloudDatabase(), "check of the new record"));
        var profile = await q.Scenario.ResultOf(users.GetUserProfileFromDatabase(), "own profile");
        Assert.Equal(UserData.Guest(device.Uid, "Guest41"), profile);

        // Reads the first user's record from another account by passing the id. Without an
        // argument the method reads the caller's own.
        var other = await cloud.NewDeviceAsync();
        var seenByOther = await other.Queue.Scenario.ResultOf(For(other).Persistence.GetUserProfileFromDatabase(device.Uid), "profile read by another user");
        Assert.Equal(500, seenByOther!.Coins);
        Assert.Empty(log.Lines);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Single_key_writes_change_one_key_and_keep_the_others_while_a_new_record_drops_them(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        // The half second is there to show that the ping keeps its fraction.
        var now = new DateTimeOffset(2026, 12, 23, 4, 0, 30, 500, TimeSpan.Zero);
        var (users, log) = For(device, now);
        users.WriteNewUserToDatabase(UserData.Guest(device.Uid, "Guest1"));
        await q.Scenario.WaitUntilAsync("the record", async () => await cloud.PeekAsync($"users/{device.Uid}/Coins") == "500");
        // A key that UserData does not know. It survives writes to single keys but not the
        // replacement of the whole record, which tells the two apart.
        await cloud.OperatorWriteAsync($"users/{device.Uid}/Nickname", "\"kept\"");

        users.WriteUserNameToDatabase("Ann");
        users.WriteUserEmailToDatabase("ann@example.org");
        users.WriteUserPhotoUrlToDatabase("https://example.org/ann.jpg");
        users.WriteUserPushTokenToDatabase("push-1");
        users.WriteUserIdToDatabase(device.Uid);
        users.WriteUserLastPingReceivedToDatabase();
        // From the start point on this line to the fixed time are 2548 days, 4 hours and 30.5
        // seconds, or 220161630.5 seconds. A double holds that exactly, so the stored value can be
        // compared without a tolerance.
        var seconds = (now - new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero)).TotalSeconds;
        // The text null means that the key is not there yet, so this waits for the ping to appear
        // and for the push token to have its new value.
        await q.Scenario.WaitUntilAsync("the single-key writes", async () => await cloud.PeekAsync($"users/{device.Uid}/LastPingReceived") != "null"
            && await cloud.PeekAsync($"users/{device.Uid}/PushToken") == "\"push-1\"");
        var stored = System.Text.Json.Nodes.JsonNode.Parse(await cloud.PeekAsync($"users/{device.Uid}"))!;
        Assert.Equal("Ann", (string)stored["DisplayName"]!);
        Assert.Equal("ann@example.org", (string)stored["Email"]!);
        Assert.Equal("https://example.org/ann.jpg", (string)stored["PhotoUrl"]!);
        Assert.Equal(seconds, (double)stored["LastPingReceived"]!);
        Assert.Equal("kept", (string)stored["Nickname"]!);
        var profile = await q.Scenario.ResultOf(users.GetUserProfileFromDatabase(), "the profile");
        Assert.Equal("Ann", profile!.DisplayName);
        Assert.Equal("push-1", profile.PushToken);

        // Writes the record as a whole, so keys that are not in the new one disappear: the
        // operator's Nickname and the ping both read as null afterwards.
        users.WriteNewUserToDatabase(UserData.Guest(device.Uid, "Guest2"));
        await q.Scenario.WaitUntilAsync("the replaced record", async () => await cloud.PeekAsync($"users/{device.Uid}/DisplayName") == "\"Guest2\"");
        Assert.Equal("null", await cloud.PeekAsync($"users/{device.Uid}/Nickname"));
        Assert.Equal("null", await cloud.PeekAsync($"users/{device.Uid}/LastPingReceived"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("memory", """{"UserId":"someone-else","DisplayName":"Ann"}""")]
    [InlineData("memory", """{"UserId":"{me}","DisplayName":""}""")]
    [InlineData("memory", """{"UserId":"{me}"}""")]
    [InlineData("remote", """{"UserId":"someone-else","DisplayName":"Ann"}""")]
    [InlineData("remote", """{"UserId":"{me}","DisplayName":""}""")]
    public async Task A_record_with_another_user_id_or_no_name_fails_the_soundness_check(string kind, string record)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        // The device's id is known only at run time, so the test data holds {me} in its place.
        // Rows with {me} pass the id comparison and therefore fail on the name alone.
        await cloud.OperatorWriteAsync($"users/{device.Uid}", record.Replace("{me}", device.Uid, StringComparison.Ordinal));
        Assert.False(await device.Queue.Scenario.ResultOf(For(device).Persistence.CheckIfUserExistsAndIsBugFreeInCloudDatabase(), "check"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_missing_profile_logs_code_26_and_reads_as_none(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var (users, log) = For(device);
        // Passes a random id, so there is surely no record under it. Unlike the soundness check,
        // the profile read reports a missing record in the log.
        Assert.Null(await device.Queue.Scenario.ResultOf(users.GetUserProfileFromDatabase("nobody-" + Guid.NewGuid().ToString("N")), "read"));
        Assert.Equal(["error 26: UserPersistence -> GetUserProfileFromDatabase -> !snapshot.Exists"], log.Lines);
        // Each error line is recorded both as a log line and as an exception, with the same text.
        Assert.Equal(log.Lines, log.Exceptions);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Failed_reads_log_their_code_and_stop_the_operation(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var (users, log) = For(device);
        // Broken only after the sign-in, so a user is present and it is the reads that fail.
        await cloud.BreakAsync();
        var check = await device.Queue.Scenario.FailureOf(users.CheckIfUserExistsAndIsBugFreeInCloudDatabase(), "check");
        var read = await device.Queue.Scenario.FailureOf(users.GetUserProfileFromDatabase(), "profile read");
        // A failed read ends in this exception and not in false or null, so a caller cannot
        // mistake an unreachable cloud for a missing record and set up a new account.
        Assert.IsType<CloudOperationStoppedException>(check);
        Assert.IsType<CloudOperationStoppedException>(read);
        Assert.Equal(
            ["error 23: UserPersistence -> CheckIfUserExistsAndIsBugFreeInCloudDatabase -> task.IsFaulted",
             "error 25: UserPersistence -> GetUserProfileFromDatabase -> task.IsFaulted"],
            log.Lines);
        Assert.Equal(log.Lines, log.Exceptions);
    }

    /// <summary>
    /// The ping and id writers log the same line, so both rows have to change if that text does.
    /// </summary>
    public static TheoryData<string, string> WritersWithoutUser => new()
    {
        { "name", "error 27: UserPersistence -> WriteUserNameToDatabase -> auth.CurrentUser == null" },
        { "email", "error 49: UserPersistence -> WriteUserEmailToDatabase -> auth.CurrentUser == null" },
        { "photo", "error 50: UserPersistence -> WriteUserPhotoUrlToDatabase -> auth.CurrentUser == null" },
        { "id", "error 65: UserPersistence -> WriteUserIdToDatabase -> auth.CurrentUser == null" },
        { "ping", "error 65: UserPersistence -> WriteUserIdToDatabase -> auth.CurrentUser == null" },
        { "push", "error 48: UserPersistence -> WriteUserPushTokenToDatabase -> auth.CurrentUser == null" },
    };

    [Theory]
    [MemberData(nameof(WritersWithoutUser))]
    public async Task A_writer_with_no_signed_in_user_logs_its_line_and_writes_nothing(string writer, string line)
    {
        await using var cloud = await TestClouds.CreateAsync("memory");
        var device = await cloud.NewDeviceAsync(signIn: false);
        var (users, log) = For(device);
        // The ping writer takes no argument and can be passed directly. The last arm stands for
        // push.
        Action write = writer switch
        {
            "name" => () => users.WriteUserNameToDatabase("x"),
            "email" => () => users.WriteUserEmailToDatabase("x"),
            "photo" => () => users.WriteUserPhotoUrlToDatabase("x"),
            "id" => () => users.WriteUserIdToDatabase("x"),
            "ping" => users.WriteUserLastPingReceivedToDatabase,
            _ => () => users.WriteUserPushTokenToDatabase("x"),
        };
        write();
        // Tried without a user as well: it adds no line of its own, as the log below still holds
        // just the writer's.
        users.WriteNewUserToDatabase(UserData.Guest("x", "Guest0"));
        // Runs what is still queued, so that a late write would show up in the check of the users
        // node.
        device.Queue.Drain();
        Assert.Equal([line], log.Lines);
        Assert.Equal([line], log.Exceptions);
        Assert.Equal("null", await cloud.PeekAsync("users"));
    }

    [Fact]
    public void The_user_helper_needs_a_service_a_user_and_a_user_id()
    {
        // The four cases add one condition at a time: no service, a service with no user, a user
        // with an empty id, and a user with a real id, which alone passes.
        var cloud = new InMemoryCloud();
        Assert.False(new UserHelper(null).CurrentUserIsNotNull());
        Assert.False(new UserHelper(cloud.CreateDevice(new PumpedQueue()).Auth).CurrentUserIsNotNull());
        Assert.False(new UserHelper(cloud.CreateDevice(new PumpedQueue(), "").Auth).CurrentUserIsNotNull());
        Assert.True(new UserHelper(cloud.CreateDevice(new PumpedQueue(), "u1").Auth).CurrentUserIsNotNull());
    }
}
