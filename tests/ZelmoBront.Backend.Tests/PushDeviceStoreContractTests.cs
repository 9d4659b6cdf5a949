/*
 * Runs the same tests on each kind of store in TestStores.Kinds, so that the kinds must behave
 * alike. Each test creates its store and works through s.PushDevices on secret hashes, published
 * messages or messages kept for a device. Times are plain millisecond numbers handed in by the
 * test, so order and expiry are checked without waiting.
 */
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
        // An unknown token gives null, not an exception.
        Assert.Null(await s.PushDevices.GetPushSecretHashAsync("other"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_published_message_reaches_the_store_s_subscribers_with_its_token(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // A token of its own, so the handler passes over messages published for any other.
        var tag = Guid.NewGuid().ToString("N");
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // store's event call.
        var seen = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before publishing, because an event does not reach handlers added later.
        // TrySetResult lets a repeated message pass without throwing.
        s.PushDevices.PushPublished += (token, message) =>
        {
            if (token == tag)
            {
                seen.TrySetResult(message);
            }
        };
        // The umlaut shows whether text beyond ASCII survives the way through the store.
        await s.PushDevices.PublishPushAsync(tag, new PushMessage("notification", "Zelmo Bront", "Ärger wants to play", new Dictionary<string, string> { ["userId"] = "u1" }));
        var message = await Scenario.InRealTime().ResultOf(seen.Task, "the subscriber hearing of the push");
        Assert.Equal(("notification", "Zelmo Bront", "Ärger wants to play"), (message.MessageType, message.Title, message.Body));
        Assert.Equal("u1", message.Data["userId"]);
    }

    /// <summary>
    /// Messages that differ only in their body, so that a list of bodies is enough to check which
    /// are kept and in what order.
    /// </summary>
    private static PushMessage Body(string body) => new("notification", "Zelmo Bront", body, new Dictionary<string, string>());

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Kept_messages_stay_oldest_first_for_their_token_until_removed_under_it(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // The later message is kept first, so a store that went by insertion would return b before
        // a. The count of 200 and the cut-off of 0 remove nothing here.
        await s.PushDevices.KeepPushAsync("tok", Body("b"), 2000, 200, 0);
        await s.PushDevices.KeepPushAsync("tok", Body("a"), 1000, 200, 0);
        // The same millisecond: kept order.
        foreach (var body in new[] { "c1", "c2", "c3", "c4" }) await s.PushDevices.KeepPushAsync("tok", Body(body), 3000, 200, 0);
        // Its time falls between a and b, so it would show up in the middle if tokens were mixed.
        await s.PushDevices.KeepPushAsync("other", Body("x"), 1500, 200, 0);

        var kept = await s.PushDevices.PeekKeptPushesAsync("tok", 0);
        Assert.Equal(["a", "b", "c1", "c2", "c3", "c4"], kept.Select(d => d.Message.Body));
        // Reading twice gives the same ids and bodies: what a peek returns stays kept.
        Assert.Equal(kept, await s.PushDevices.PeekKeptPushesAsync("tok", 0), PushDeliveryComparer.Instance);

        // The id alone is not enough: under another token nothing is removed. Under its own token
        // it goes once, and the repeat returns false.
        Assert.False(await s.PushDevices.RemoveKeptPushAsync("other", kept[0].Id));
        Assert.True(await s.PushDevices.RemoveKeptPushAsync("tok", kept[0].Id));
        Assert.False(await s.PushDevices.RemoveKeptPushAsync("tok", kept[0].Id));
        Assert.Equal(["b", "c1", "c2", "c3", "c4"], (await s.PushDevices.PeekKeptPushesAsync("tok", 0)).Select(d => d.Message.Body));
        Assert.Equal(["x"], (await s.PushDevices.PeekKeptPushesAsync("other", 0)).Select(d => d.Message.Body));
    }

    /// <summary>
    /// Compares by id and body, since a message also holds a dictionary, and dictionaries compare
    /// by reference, not by content.
    /// </summary>
    private sealed class PushDeliveryComparer : IEqualityComparer<PushDelivery>
    {
        public static readonly PushDeliveryComparer Instance = new();

        public bool Equals(PushDelivery? x, PushDelivery? y) => x?.Id == y?.Id && x?.Message.Body == y?.Message.Body;

        /// <summary>
        /// Equal deliveries share their id, so hashing the id alone agrees with Equals.
        /// </summary>
        public int GetHashCode(PushDelivery obj) => obj.Id.GetHashCode(StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Only_the_newest_messages_within_the_count_and_the_kept_time_are_kept(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        // Times 1000 to 1004 with room for three: keeping m3 pushes out m0, and keeping m4 pushes
        // out m1.
        for (var i = 0; i < 5; i++) await s.PushDevices.KeepPushAsync("tok", Body("m" + i), 1000 + i, keepPerToken: 3, expiredBeforeMs: 0);
        await s.PushDevices.KeepPushAsync("old", Body("stale"), 10, 200, 0);
        // The cut-off of 100 given while keeping for tok2 also removes the message of time 10
        // under "old", so expiry reaches across tokens. m2 to m4 are newer and stay.
        await s.PushDevices.KeepPushAsync("tok2", Body("fresh"), 5000, 200, expiredBeforeMs: 100);

        Assert.Equal(["m2", "m3", "m4"], (await s.PushDevices.PeekKeptPushesAsync("tok", 0)).Select(d => d.Message.Body));
        Assert.Empty(await s.PushDevices.PeekKeptPushesAsync("old", 0));
        await s.PushDevices.KeepPushAsync("late", Body("too old to show"), 50, 200, 0);
        // Time 50 lies before 60, so the message is not returned. The second peek would accept it
        // by age and still finds nothing, so the first one removed it.
        Assert.Empty(await s.PushDevices.PeekKeptPushesAsync("late", notBeforeMs: 60));
        Assert.Empty(await s.PushDevices.PeekKeptPushesAsync("late", 0));
        Assert.Equal(["fresh"], (await s.PushDevices.PeekKeptPushesAsync("tok2", 0)).Select(d => d.Message.Body));
    }
}
