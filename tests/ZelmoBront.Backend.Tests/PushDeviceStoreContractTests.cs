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
}
