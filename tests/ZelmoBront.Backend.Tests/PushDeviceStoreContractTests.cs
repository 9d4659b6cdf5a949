using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>Push devices in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class PushDeviceStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_device_s_secret_hash_is_kept_under_its_token(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await s.PushDevices.AddPushDeviceAsync("tok", "secret-hash", 1);
        Assert.Equal("secret-hash", await s.PushDevices.GetPushSecretHashAsync("tok"));
        Assert.Null(await s.PushDevices.GetPushSecretHashAsync("other"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_published_message_reaches_the_store_s_subscribers_with_its_token(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var tag = Guid.NewGuid().ToString("N");
        var seen = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        s.PushDevices.PushPublished += (token, message) =>
        {
            if (token == tag)
            {
                seen.TrySetResult(message);
            }
        };
        await s.PushDevices.PublishPushAsync(tag, new PushMessage("notification", "Zelmo Bront", "Ärger wants to play", new Dictionary<string, string> { ["userId"] = "u1" }));
        var message = await Scenario.InRealTime().ResultOf(seen.Task, "the subscriber hearing of the push");
        Assert.Equal(("notification", "Zelmo Bront", "Ärger wants to play"), (message.MessageType, message.Title, message.Body));
        Assert.Equal("u1", message.Data["userId"]);
    }

    private static PushMessage Body(string body) => new("notification", "Zelmo Bront", body, new Dictionary<string, string>());

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Kept_messages_are_taken_once_oldest_first_and_only_for_their_token(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        await s.PushDevices.KeepPushAsync("tok", Body("b"), 2000, 200, 0);
        await s.PushDevices.KeepPushAsync("tok", Body("a"), 1000, 200, 0);
        await s.PushDevices.KeepPushAsync("other", Body("x"), 1500, 200, 0);

        Assert.Equal(["a", "b"], (await s.PushDevices.TakeKeptPushesAsync("tok", 0)).Select(m => m.Body));
        Assert.Empty(await s.PushDevices.TakeKeptPushesAsync("tok", 0));
        Assert.Equal(["x"], (await s.PushDevices.TakeKeptPushesAsync("other", 0)).Select(m => m.Body));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Only_the_newest_messages_within_the_count_and_the_kept_time_are_taken(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        for (var i = 0; i < 5; i++) await s.PushDevices.KeepPushAsync("tok", Body("m" + i), 1000 + i, keepPerToken: 3, expiredBeforeMs: 0);
        await s.PushDevices.KeepPushAsync("old", Body("stale"), 10, 200, 0);
        await s.PushDevices.KeepPushAsync("tok2", Body("fresh"), 5000, 200, expiredBeforeMs: 100);

        Assert.Equal(["m2", "m3", "m4"], (await s.PushDevices.TakeKeptPushesAsync("tok", 0)).Select(m => m.Body));
        Assert.Empty(await s.PushDevices.TakeKeptPushesAsync("old", 0));
        await s.PushDevices.KeepPushAsync("late", Body("too old to show"), 50, 200, 0);
        Assert.Empty(await s.PushDevices.TakeKeptPushesAsync("late", notBeforeMs: 60));
        Assert.Equal(["fresh"], (await s.PushDevices.TakeKeptPushesAsync("tok2", 0)).Select(m => m.Body));
    }
}
