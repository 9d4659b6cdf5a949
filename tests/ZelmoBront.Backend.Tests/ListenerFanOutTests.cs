/*
 * Runs the listener registry against a real store while several writers count up, and records what
 * it sends through a fake SignalR hub. Listeners are registered before the writers start; the test
 * then waits for the counters' last values, stops the registry and judges each listener's recorded
 * sequence. The fake hub is the state shared between the registry and the test: its proxies add
 * messages under a connection and listener id, and the test reads copies.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The registry on a real store under concurrent writers: values a batch folds together may never reach a
/// listener, but no listener ever goes back to an older value or is left on one, and each is called only
/// for the paths it concerns.
/// </summary>
public sealed class ListenerFanOutTests
{
    /// <summary>
    /// Each record gets nine listeners, three paths times three connections, so with the one on
    /// "tasks" there are 109.
    /// </summary>
    private const int Records = 12;
    private const int WritesPerRecord = 60;

    [SkippableTheory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Concurrent_writers_leave_every_listener_on_its_path_s_latest_value(string kind)
    {
        await using var store = await TestStores.CreateAsync(kind);
        var hub = new RecordingHub();
        using var registry = new ListenerRegistry(store.Database, hub, NullLogger<ListenerRegistry>.Instance);
        await registry.StartAsync(CancellationToken.None);
        var listened = new List<(string Connection, int Id, string[] Keys)>();
        for (var r = 0; r < Records; r++)
        {
            // Listeners on a record, on one value in it, and on another record's value, from several connections.
            foreach (var keys in new[] { new[] { "users", "u" + r }, ["users", "u" + r, "Coins"], ["users", "u" + r, "Experience"] })
            {
                for (var c = 0; c < 3; c++)
                {
                    // The list's current length serves as the id, so ids are unique across all
                    // connections and not just within one.
                    listened.Add(("conn" + c, listened.Count, keys));
                }
            }
        }
        listened.Add(("conn0", listened.Count, ["tasks"]));
        foreach (var (connection, id, keys) in listened)
        {
            registry.Add(connection, id, keys, null);
        }

        // One writer per record, each counting up, all at once.
        await Task.WhenAll(Enumerable.Range(0, Records).Select(r => Task.Run(async () =>
        {
            // Within a record the writes are awaited one by one, so the stored value only rises.
            // That is what lets a falling sequence at a listener be read as an older value sent
            // late.
            for (var n = 1; n <= WritesPerRecord; n++)
            {
                await store.Database.WriteAsync(["users", "u" + r, "Coins"], JsonValue.Create(n));
            }
        })));

        // Delivery goes on after the writes return, so the test polls. Only the Coins listeners
        // are waited for, each until its last value is "60".
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(20), defaultSeconds: 30).WaitUntilAsync("every listener on a counter reaching its last value",
            () => listened.Where(l => l.Keys.Length == 3 && l.Keys[2] == "Coins").All(l => hub.Last(l.Connection, l.Id) == WritesPerRecord.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await registry.StopAsync(CancellationToken.None);
        foreach (var (connection, id, keys) in listened)
        {
            var values = hub.Values(connection, id);
            // This applies to every listener, including those on whole records, whose last message
            // must match the record as finally stored.
            Assert.Equal(JsonTree.ToJson(await store.Database.ReadAsync(keys)), values[^1]);
            if (keys.Length == 3 && keys[2] == "Coins")
            {
                // The first value is skipped because it may be "null", which int.Parse cannot
                // read. Comparing with the sorted list allows gaps and repeats but no step back:
                // 1, 4, 60 passes and 1, 4, 3 fails.
                var counts = values.Skip(1).Select(int.Parse).ToList();
                Assert.Equal(counts.Order(), counts);
            }
            else if (keys.Length == 3 || keys[0] == "tasks")
            {
                // Nothing it listens to changed: its first value only.
                Assert.Equal(["null"], values);
            }
        }
    }

    /// <summary>What the registry sent each listener, in order.</summary>
    private sealed class RecordingHub : IHubContext<RealtimeHub>
    {
        /// <summary>
        /// The dictionary protects only the map. Each list is also locked by whoever reads or adds
        /// to it, because messages can arrive while the test is polling.
        /// </summary>
        private readonly ConcurrentDictionary<(string Connection, int Id), List<string>> sent = new();

        public RecordingHub() => Clients = new RecordingClients(this);

        public IHubClients Clients { get; }

        public IGroupManager Groups => throw new NotSupportedException();

        /// <summary>
        /// Null until something has arrived, which never equals an expected value, so polling
        /// simply goes on.
        /// </summary>
        public string? Last(string connection, int id)
        {
            var values = Values(connection, id);
            return values.Count == 0 ? null : values[^1];
        }

        /// <summary>
        /// Returns a copy taken under the lock, so callers can go through it while more messages
        /// come in. Asking for an unknown listener yields an empty list.
        /// </summary>
        public List<string> Values(string connection, int id)
        {
            var list = sent.GetOrAdd((connection, id), _ => []);
            lock (list)
            {
                return [.. list];
            }
        }

        public void Record(string connectionId, ValueChangedMessage message)
        {
            var list = sent.GetOrAdd((connectionId, message.ListenerId), _ => []);
            lock (list)
            {
                list.Add(message.Json);
            }
        }
    }

    /// <summary>
    /// Only sending to a single connection is supported. The other targets throw, so a broadcast
    /// cannot pass unnoticed as a missing record.
    /// </summary>
    private sealed class RecordingClients(RecordingHub hub) : IHubClients
    {
        public IClientProxy Client(string connectionId) => new Proxy(hub, connectionId);

        public IClientProxy All => throw new NotSupportedException();

        public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();

        public IClientProxy Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();

        public IClientProxy Group(string groupName) => throw new NotSupportedException();

        public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();

        public IClientProxy Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();

        public IClientProxy User(string userId) => throw new NotSupportedException();

        public IClientProxy Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();

        private sealed class Proxy(RecordingHub hub, string connectionId) : IClientProxy
        {
            /// <summary>
            /// The assertions come before recording, so only a value change with the expected
            /// message type reaches the lists. It records before returning, which keeps the order
            /// of the calls.
            /// </summary>
            public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
            {
                Assert.Equal(HubMethods.ValueChanged, method);
                hub.Record(connectionId, Assert.IsType<ValueChangedMessage>(args[0]));
                return Task.CompletedTask;
            }
        }
    }
}
