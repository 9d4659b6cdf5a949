/*
 * Runs the real cloud client against real backends started for each test, mostly through
 * RemoteCloud. Each client has its own pumped queue as main thread, and the scenario on that queue
 * drives waiting, so callbacks arrive only while a test waits on the right queue. A run of the app
 * is imitated by disposing a client and creating another over the same profile folder, where
 * cloud-session.json carries the sign-in. The other tests drop connections, change users, revoke
 * tokens or change servers, and check what listeners, push messages and the current user do.
 */
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>What only the real client does: keeping the sign-in between runs and surviving dropped connections.</summary>
public sealed class RemoteClientTests
{
    [Fact]
    public async Task A_device_signed_in_before_is_still_signed_in_on_the_next_run_and_keeps_its_push_token()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        var profile = Path.Combine(cloud.Folder, "profile");
        var q1 = new PumpedQueue();
        var first = cloud.NewClient(q1, profile);
        // A new profile folder holds no session, so the client starts without a user.
        Assert.Null(first.Auth.CurrentUser);
        var changes = 0;
        first.Auth.StateChanged += () => changes++;
        var user = await TestClouds.SignInAsync(q1, first);
        // The notification comes through the queue, so the count is waited for and must be exactly
        // 1.
        await q1.Scenario.WaitUntilAsync("the user-changed notification", () => changes == 1);
        Assert.Equal(user.UserId, first.Auth.CurrentUser!.UserId);
        var tokens = new List<string>();
        first.Messaging.TokenReceived += tokens.Add;
        await q1.Scenario.WaitUntilAsync("the first token", () => tokens.Count >= 1);
        // The first run ends before the second client opens the same profile folder.
        await first.DisposeAsync();

        var sessionFile = Path.Combine(profile, "cloud-session.json");
        Assert.True(File.Exists(sessionFile));
        // Unix file modes do not exist on Windows. Elsewhere the session file must be readable and
        // writable by its owner only (0600), and its folder open to its owner only (0700).
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(profile));
        }

        var q2 = new PumpedQueue();
        var second = cloud.NewClient(q2, profile);
        // The null-conditional lets a lost session fail as a mismatch of ids and not as a null
        // reference.
        Assert.Equal(user.UserId, second.Auth.CurrentUser?.UserId);
        await q2.Scenario.Done(second.Database.GetReference($"users/{user.UserId}/Coins").SetValueAsync(42), "a write with the kept sign-in");
        // The value is read on the backend's side, so the check does not depend on the client that
        // wrote it.
        Assert.Equal("42", await cloud.PeekAsync($"users/{user.UserId}/Coins"));
        var again = new List<string>();
        second.Messaging.TokenReceived += again.Add;
        await q2.Scenario.WaitUntilAsync("the token on the next run", () => again.Count >= 1);
        // The push token must survive the restart: a sender who stored the old one would otherwise
        // lose this device.
        Assert.Equal(tokens[0], again[0]);
    }

    [Fact]
    public async Task A_device_signed_in_before_that_connects_at_once_registers_for_push_and_listens_on_the_open_connection()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        var profile = Path.Combine(cloud.Folder, "profile");
        var q1 = new PumpedQueue();
        var first = cloud.NewClient(q1, profile);
        var user = await TestClouds.SignInAsync(q1, first);
        await first.DisposeAsync();
        // The old connection has to be gone first. Otherwise the count of 1 awaited below could be
        // the first run's connection and prove nothing about the second.
        await q1.Scenario.WaitUntilAsync("the first run's connection closed", () => cloud.Host.Services.GetRequiredService<HubConnections>().Count == 0);

        var q2 = new PumpedQueue();
        var second = cloud.NewClient(q2, profile, connectAtOnce: true);
        // No listener and no token handler exists yet, so only the connect-at-once option can have
        // opened this connection.
        await q2.Scenario.WaitUntilAsync("the connection opened before anything listens", () => cloud.Host.Services.GetRequiredService<HubConnections>().Count == 1);
        var values = new List<string?>();
        var coins = second.Database.GetReference($"users/{user.UserId}/Coins");
        // A named function, not a lambda, so that the same handler can be removed at the end.
        void Handler(object? sender, ValueChangedEventArgs e) => values.Add(e.Snapshot?.GetRawJsonValue());
        coins.ValueChanged += Handler;
        await cloud.OperatorWriteAsync($"users/{user.UserId}/Coins", "7");
        // Contains is used because the listener may first report the state from before the
        // operator's write.
        await q2.Scenario.WaitUntilAsync("the listener's value", () => values.Contains("7"));
        // Asked for only now, on a connection that is open and has attached what there was to attach.
        var tokens = new List<string>();
        second.Messaging.TokenReceived += tokens.Add;
        await q2.Scenario.WaitUntilAsync("the push token", () => tokens.Count >= 1);
        // Still 1: the listener and the push registration used the open connection and did not add
        // another.
        Assert.Equal(1, cloud.Host.Services.GetRequiredService<HubConnections>().Count);
        coins.ValueChanged -= Handler;
        Assert.Empty(q2.Errors);
    }

    [Fact]
    public async Task Two_devices_uploading_under_one_no_user_name_each_announce_their_own_photo()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        // Both devices use this one name, so the second upload goes to the path the first has
        // already used. The upper bound of Next is exclusive, giving 10 to 9999.
        var name = "images/nouser" + Random.Shared.Next(10, 10000) + "idfoundforvoice";
        var urls = new List<string>();
        // The two sizes give the photos different bytes, so the downloads can be told apart.
        foreach (var size in new[] { 300, 400 })
        {
            var device = await cloud.NewDeviceAsync();
            var photo = device.Services.Storage.GetReference(name);
            await device.Queue.Scenario.Done(photo.PutBytesAsync(CloudServicesTests.Jpeg(size)), "upload " + size);
            // Each device asks for its address right after its own upload, so the first address is
            // taken before the second photo exists.
            urls.Add(await device.Queue.Scenario.ResultOf(photo.GetDownloadUrlAsync(), "address " + size));
        }
        // A plain client without a sign-in: the address alone must be enough to fetch the photo.
        using var http = new HttpClient();
        // The first address must still give the first photo, although a second was uploaded later
        // under the same name.
        Assert.Equal(CloudServicesTests.Jpeg(300), await http.GetByteArrayAsync(urls[0]));
        Assert.Equal(CloudServicesTests.Jpeg(400), await http.GetByteArrayAsync(urls[1]));
    }

    [Fact]
    public async Task Listeners_are_attached_again_after_the_connection_drops()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var values = new List<string>();
        var messages = new List<CloudMessage>();
        var tokens = new List<string>();
        var record = device.Db.GetReference($"users/{device.Uid}");
        // Turns each outcome into text, so one list keeps their order: the raw JSON, "absent" for
        // a snapshot without a value, or "error" with its message.
        void Handler(object? sender, ValueChangedEventArgs e) =>
            values.Add(e.Snapshot is { } snapshot ? snapshot.GetRawJsonValue() ?? "absent" : "error " + e.DatabaseError?.Message);
        record.ValueChanged += Handler;
        device.Services.Messaging.TokenReceived += tokens.Add;
        device.Services.Messaging.MessageReceived += messages.Add;
        // The token may be told more than once (each registration confirms it), as the messaging contract allows.
        await q.Scenario.WaitUntilAsync("the first value and the token", () => values.Count == 1 && tokens.Count >= 1);

        // Two rounds show that listeners come back after a second drop too, not just after the
        // first.
        for (var round = 1; round <= 2; round++)
        {
            // The drop comes before the write, so the value has to reach the listener through the
            // attachment made after reconnecting.
            cloud.Host.DropRealtimeConnections();
            await cloud.OperatorWriteAsync($"users/{device.Uid}/Coins", round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The listener watches the whole record, and Coins is its only field here, so round 1
            // must end with {"Coins":1}.
            var expected = "{\"Coins\":" + round + "}";
            await q.Scenario.WaitUntilAsync($"the value written while the connection was down (round {round})", () => values.Count > 0 && values[^1] == expected);
        }
        // The device can still be reached by push after reconnecting.
        var sender = await cloud.NewDeviceAsync();
        // The push is addressed to the token received before the drops, so that token must still
        // lead to the reconnected device.
        await sender.Queue.Scenario.Done(sender.Services.Functions.CallAsync("sendPushNotificationWithBodyToUser",
            new Dictionary<string, string> { ["receiverTokenId"] = tokens[0], ["body"] = "after the drop" }), "push");
        await q.Scenario.WaitUntilAsync("the push after reconnecting", () => messages.Count == 1);
        Assert.DoesNotContain(values, v => v.StartsWith("error", StringComparison.Ordinal));
        // Attaching again must not repeat a value the listener already has. "absent", {"Coins":1},
        // {"Coins":2} passes, while the same value twice in a row fails.
        for (var i = 1; i < values.Count; i++)
        {
            Assert.NotEqual(values[i - 1], values[i]);
        }
        // Errors collected by the queue would not fail an await here, so they are checked on their
        // own.
        Assert.Empty(q.Errors);
        record.ValueChanged -= Handler;
    }

    [Fact]
    public async Task A_new_sign_in_moves_the_listeners_to_the_new_user()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        var device = await cloud.NewDeviceAsync();
        var q = device.Queue;
        var firstUid = device.Uid;
        var errors = new List<string>();
        var values = new List<string>();
        var own = device.Db.GetReference($"usersFriends/{firstUid}");
        // Successes and errors go to separate lists, because the same listener should report first
        // a value and later a refusal.
        own.ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                errors.Add(error.Message);
            }
            else
            {
                values.Add(e.Snapshot!.GetRawJsonValue() ?? "absent");
            }
        };
        await q.Scenario.WaitUntilAsync("the first value", () => values.Count == 1);
        // Signs in again on the same services without removing the listener, so the listener has
        // to be carried over to the new user.
        await TestClouds.SignInAsync(q, device.Services);
        // The device's id follows the current user, which is why the first id was saved earlier.
        Assert.NotEqual(firstUid, device.Uid);
        // The old user's list is not the new user's to read.
        await q.Scenario.WaitUntilAsync("the refusal under the new user", () => errors.Count == 1);
        Assert.Contains("Permission denied", errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A skippable fact can be reported as skipped at run time instead of failing.
    /// </summary>
    [SkippableFact]
    public async Task Devices_on_two_backend_instances_sharing_one_postgres_database_see_each_others_writes_and_pushes()
    {
        await using var cloud = await RemoteCloud.StartOnPostgresAsync();
        // The second instance shares the database with the first but has its own address, which is
        // passed to the writer's client below.
        var second = await cloud.StartAnotherInstanceAsync();
        var listenerQueue = new PumpedQueue();
        // Separate profile folders keep the two devices from sharing one saved sign-in.
        var listenerDevice = cloud.NewClient(listenerQueue, Path.Combine(cloud.Folder, "on-first"));
        var writerQueue = new PumpedQueue();
        var writerDevice = cloud.NewClient(writerQueue, Path.Combine(cloud.Folder, "on-second"), second.Address);
        var listener = await TestClouds.SignInAsync(listenerQueue, listenerDevice);
        var writer = await TestClouds.SignInAsync(writerQueue, writerDevice);

        var inbox = new List<string>();
        var tokens = new List<string>();
        var messages = new List<CloudMessage>();
        listenerDevice.Database.GetReference($"usersFriendRequestsReceived/{listener.UserId}").ValueChanged +=
            (_, e) => inbox.Add(e.Snapshot?.GetRawJsonValue() ?? "absent");
        listenerDevice.Messaging.TokenReceived += tokens.Add;
        listenerDevice.Messaging.MessageReceived += messages.Add;
        // The listener must be attached and registered before anything is written, or the later
        // values could come from the first read and not from the other instance.
        await listenerQueue.Scenario.WaitUntilAsync("the first value and the token", () => inbox.Count == 1 && tokens.Count >= 1);

        // A request is written with its sender's own sent half, which the rules ask to see first.
        await writerQueue.Scenario.Done(writerDevice.Database.GetReference($"usersFriendRequestsSent/{writer.UserId}/{listener.UserId}").SetValueAsync(true),
            "the sent half written through the second instance");
        await writerQueue.Scenario.Done(writerDevice.Database.GetReference($"usersFriendRequestsReceived/{listener.UserId}/{writer.UserId}").SetValueAsync(true),
            "a request written through the second instance");
        // The path holds a map from sender id to true, so the whole inbox must be an object with
        // the writer's id as its only key.
        await listenerQueue.Scenario.WaitUntilAsync("the request seen through the first instance", () => inbox[^1] == "{\"" + writer.UserId + "\":true}");

        // The call goes to the second instance, while the token belongs to a device connected to
        // the first.
        await writerQueue.Scenario.Done(writerDevice.Functions.CallAsync("sendPushNotificationWithBodyToUser",
            new Dictionary<string, string> { ["receiverTokenId"] = tokens[0], ["body"] = "across instances", ["userId"] = writer.UserId }), "push");
        await listenerQueue.Scenario.WaitUntilAsync("the push delivered by the other instance", () => messages.Count == 1);
        // Extra entries in the call's arguments, such as userId, must arrive in the message's
        // data.
        Assert.Equal(writer.UserId, messages[0].Data["userId"]);
    }

    /// <summary>
    /// Covers two ways of losing a sign-in: signing out on the device, which must delete the
    /// session file, and a refresh token revoked on the backend, which the device learns of only
    /// when it next makes a call.
    /// </summary>
    [Fact]
    public async Task A_device_whose_sign_in_the_backend_no_longer_knows_is_signed_out()
    {
        await using var cloud = await RemoteCloud.StartAsync();
        var profile = Path.Combine(cloud.Folder, "profile");
        var q1 = new PumpedQueue();
        var first = cloud.NewClient(q1, profile);
        var user = await TestClouds.SignInAsync(q1, first);
        await q1.Scenario.Done(first.Auth.SignOutAsync(), "sign-out");
        Assert.Null(first.Auth.CurrentUser);
        Assert.False(File.Exists(Path.Combine(profile, "cloud-session.json")));

        // A kept session whose refresh token was revoked elsewhere.
        var q2 = new PumpedQueue();
        var second = cloud.NewClient(q2, Path.Combine(cloud.Folder, "profile2"));
        var other = await TestClouds.SignInAsync(q2, second);
        // Disposing leaves the session file in place, unlike signing out, so the token can be read
        // from it below.
        await second.DisposeAsync();
        var saved = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(cloud.Folder, "profile2", "cloud-session.json")));
        var refresh = saved.RootElement.GetProperty("refreshToken").GetString()!;
        // The backend's account store looks refresh tokens up by their hash, so the raw token from
        // the file is hashed first.
        await cloud.Host.Accounts.RevokeRefreshTokenAsync(ZelmoBront.Backend.Auth.TokenService.Hash(refresh));
        var q3 = new PumpedQueue();
        var third = cloud.NewClient(q3, Path.Combine(cloud.Folder, "profile2"));
        // The saved file alone restores the user. The backend's refusal shows only with the first
        // call.
        Assert.Equal(other.UserId, third.Auth.CurrentUser?.UserId);
        var changed = 0;
        third.Auth.StateChanged += () => changed++;
        // The read must fail with a message that tells the user to sign in again, and that failure
        // is also what clears the current user.
        var error = await q3.Scenario.FailureOf(third.Database.GetReference($"users/{other.UserId}").GetValueAsync(), "a read with the revoked sign-in");
        Assert.Contains("sign in again", error.Message, StringComparison.Ordinal);
        await q3.Scenario.WaitUntilAsync("the signed-out notification", () => changed == 1);
        Assert.Null(third.Auth.CurrentUser);
        Assert.NotEqual(user.UserId, other.UserId);
    }

    [Fact]
    public async Task A_kept_session_belongs_to_the_server_that_issued_it_and_is_not_used_against_another()
    {
        await using var issuer = await RemoteCloud.StartAsync();
        await using var other = await RemoteCloud.StartAsync();
        // The folder lies under the issuer, yet both clients use it, as if one device had been
        // pointed at another server.
        var profile = Path.Combine(issuer.Folder, "profile");
        var q1 = new PumpedQueue();
        var first = issuer.NewClient(q1, profile);
        var user = await TestClouds.SignInAsync(q1, first);
        await first.DisposeAsync();

        var q2 = new PumpedQueue();
        var elsewhere = other.NewClient(q2, profile);
        // The session file is present but names the issuing server, so the client must start
        // signed out and not offer that sign-in here.
        Assert.Null(elsewhere.Auth.CurrentUser);
        var newUser = await TestClouds.SignInAsync(q2, elsewhere);
        Assert.NotEqual(user.UserId, newUser.UserId);
        // The write shows that the sign-in made here works on this server, although the folder
        // held another server's session.
        await q2.Scenario.Done(elsewhere.Database.GetReference($"users/{newUser.UserId}/Coins").SetValueAsync(7), "a write with the other server's own sign-in");
        Assert.Equal("7", await other.PeekAsync($"users/{newUser.UserId}/Coins"));
    }

    /// <summary>
    /// Builds a session in the older form by removing its server entry. Opening it once with the
    /// issuer must keep the user and write the binding, which the last client then runs into.
    /// </summary>
    [Fact]
    public async Task A_session_kept_before_sessions_named_their_server_stays_signed_in_and_is_then_bound_to_that_server()
    {
        await using var issuer = await RemoteCloud.StartAsync();
        await using var other = await RemoteCloud.StartAsync();
        var profile = Path.Combine(issuer.Folder, "profile");
        var q1 = new PumpedQueue();
        var first = issuer.NewClient(q1, profile);
        var user = await TestClouds.SignInAsync(q1, first);
        await first.DisposeAsync();
        // Single fails if there is no session file or more than one, so the edit below cannot
        // touch the wrong file.
        var sessionFile = Directory.GetFiles(profile, "*session*.json").Single();
        var legacy = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(sessionFile))!.AsObject();
        // Remove returns false when the key is missing. Asserting it makes sure the file really
        // changed form, since the test would otherwise pass without testing anything.
        Assert.True(legacy.Remove("server"), "the kept session names its server");
        File.WriteAllText(sessionFile, legacy.ToJsonString());

        var q2 = new PumpedQueue();
        var again = issuer.NewClient(q2, profile);
        Assert.Equal(user.UserId, again.Auth.CurrentUser?.UserId);
        await again.DisposeAsync();

        var q3 = new PumpedQueue();
        var elsewhere = other.NewClient(q3, profile);
        // If the issuer's second run had not added its server to the file, this client would find
        // an unbound session and could take it over.
        Assert.Null(elsewhere.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_session_bound_to_a_backend_s_identity_stays_signed_in_when_the_backend_comes_back_on_another_port()
    {
        using var folder = new TempFolder("zb-identity");
        // Both backend runs use this folder, so the accounts and sign-ins of the first are still
        // known to the second.
        var data = folder.Sub("backend");
        var profile = folder.Sub("profile");
        // The same text is given before and after the restart. It ties the session to the backend,
        // where an address would change with the port.
        const string Identity = "local backend in the test's folder";
        CloudServices Client(BackendHost host, PumpedQueue queue) => CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = host.Address,
            ServerIdentity = Identity,
            ProfileFolder = profile,
            MainThread = queue,
        });

        Uri firstAddress;
        CloudUser user;
        await using (var first = await BackendHost.StartAsync(data))
        {
            firstAddress = first.Address;
            // Bound to the address before the identity was given: adopted by the identity.
            var q0 = new PumpedQueue();
            var early = CloudClient.Create(new CloudClientOptions { BaseAddress = first.Address, ProfileFolder = profile, MainThread = q0 });
            user = await TestClouds.SignInAsync(q0, early);
            await early.DisposeAsync();
            // Same folder and address, but now with an identity: the session bound to the address
            // must be accepted.
            var adopted = Client(first, new PumpedQueue());
            Assert.Equal(user.UserId, adopted.Auth.CurrentUser?.UserId);
            await adopted.DisposeAsync();
        }

        await using var again = await BackendHost.StartAsync(data);
        // Guards the test itself: if the backend came back on the same address, a session bound to
        // the address would pass too.
        Assert.NotEqual(firstAddress, again.Address);
        var q = new PumpedQueue();
        var back = Client(again, q);
        Assert.Equal(user.UserId, back.Auth.CurrentUser?.UserId);
        // A restored user id comes from the file alone, so a write is needed to show that the
        // restarted backend still accepts the sign-in.
        await q.Scenario.Done(back.Database.GetReference($"users/{user.UserId}/LastPingReceived").SetValueAsync(7), "a write with the kept sign-in");
        await back.DisposeAsync();

        // Another backend's identity does not take the sign-in.
        var stranger = CloudClient.Create(new CloudClientOptions { BaseAddress = again.Address, ServerIdentity = "another backend", ProfileFolder = profile, MainThread = new PumpedQueue() });
        // The address is the right one here, so only the differing identity can make the client
        // start signed out.
        Assert.Null(stranger.Auth.CurrentUser);
        await stranger.DisposeAsync();
    }
}
