using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Realtime;

/// <summary>
/// The value listeners of every connected device. One loop takes the store's changes in batches,
/// finds the listeners whose path lies on, above or under a changed path through the index of their
/// paths, reads their values (the records that paths within a record lie in all in one statement, other
/// paths once per distinct path and query), and sends each when it differs from what the listener saw last. Every read runs after the changes of its batch were committed, so a listener
/// always ends on the latest value; changes to one path within one batch reach it as one value. New
/// listeners go through the same loop, so a listener's first value always comes before its changes.
/// </summary>
public sealed class ListenerRegistry : BackgroundService
{
    private sealed class Listener(string connectionId, int id, string[] keys, DbQuery? query)
    {
        public string ConnectionId { get; } = connectionId;
        public int Id { get; } = id;
        public string[] Keys { get; } = keys;
        public DbQuery? Query { get; } = query;
        public string ReadKey { get; } = DbPath.Join(keys) + "?" + query?.Describe();
        public string? LastJson { get; set; }
        public bool Removed { get; set; }
    }

    private abstract record Work;
    private sealed record Change(string[] Keys) : Work;
    private sealed record Added(Listener Listener) : Work;

    private readonly IDatabaseStore store;
    private readonly IHubContext<RealtimeHub> hub;
    private readonly ILogger<ListenerRegistry> logger;
    private readonly Channel<Work> work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<(string Connection, int Id), Listener> listeners = new();
    private readonly ListenerPaths<Listener> paths = new();

    public ListenerRegistry(IDatabaseStore store, IHubContext<RealtimeHub> hub, ILogger<ListenerRegistry> logger)
    {
        this.store = store;
        this.hub = hub;
        this.logger = logger;
        store.Changed += keys => work.Writer.TryWrite(new Change(keys));
    }

    /// <summary>Listeners one connection may hold at once.</summary>
    public const int MaxPerConnection = 5000;

    public int Count => listeners.Count;

    public int CountFor(string connectionId) => listeners.Keys.Count(k => k.Connection == connectionId);

    public void Add(string connectionId, int listenerId, string[] keys, DbQuery? query)
    {
        var listener = new Listener(connectionId, listenerId, keys, query);
        Remove(connectionId, listenerId);
        listeners[(connectionId, listenerId)] = listener;
        paths.Add(keys, listener);
        work.Writer.TryWrite(new Added(listener));
    }

    public void Remove(string connectionId, int listenerId)
    {
        if (listeners.TryRemove((connectionId, listenerId), out var old))
        {
            old.Removed = true;
            paths.Remove(old.Keys, old);
        }
    }

    public void RemoveConnection(string connectionId)
    {
        foreach (var key in listeners.Keys.Where(k => k.Connection == connectionId).ToList())
        {
            Remove(key.Connection, key.Id);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new List<Work>();
        while (await work.Reader.WaitToReadAsync(stoppingToken))
        {
            batch.Clear();
            while (batch.Count < 10_000 && work.Reader.TryRead(out var item))
            {
                batch.Add(item);
            }
            try
            {
                await DispatchAsync(batch, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Delivering listener values failed");
            }
        }
    }

    private async Task DispatchAsync(List<Work> batch, CancellationToken ct)
    {
        var affected = new HashSet<Listener>();
        foreach (var change in batch.OfType<Change>().Select(c => c.Keys).DistinctBy(DbPath.Join))
        {
            paths.Find(change, affected);
        }
        foreach (var added in batch.OfType<Added>())
        {
            affected.Add(added.Listener);
        }
        var groups = affected.Where(l => !l.Removed).GroupBy(l => l.ReadKey).ToList();
        var values = new ConcurrentBag<(IGrouping<string, Listener> Group, string Json)>();
        // Paths within a record are all served by one read of their records; the others are read one by one.
        var inRecords = groups.Where(g => g.First().Keys.Length >= 2).ToList();
        var reads = new List<Task> { ReadWithinRecordsAsync(inRecords, values, ct) };
        reads.Add(Parallel.ForEachAsync(groups.Where(g => g.First().Keys.Length < 2), new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = ct },
            async (group, token) =>
            {
                var first = group.First();
                try
                {
                    values.Add((group, JsonTree.ToJson(first.Query is null
                        ? await store.ReadAsync(first.Keys, token)
                        : await store.QueryAsync(first.Keys, first.Query, token))));
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    await FailAsync([group], first.Keys, e, token);
                }
            }));
        await Task.WhenAll(reads);
        await SendAsync(values, ct);
    }

    private async Task ReadWithinRecordsAsync(List<IGrouping<string, Listener>> groups, ConcurrentBag<(IGrouping<string, Listener> Group, string Json)> values,
        CancellationToken ct)
    {
        if (groups.Count == 0)
        {
            return;
        }
        IReadOnlyDictionary<(string Top, string Child), JsonNode> records;
        try
        {
            records = await store.ReadRecordsAsync(groups.Select(g => RecordOf(g.First())).ToHashSet(), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await FailAsync(groups, groups[0].First().Keys, e, ct);
            return;
        }
        foreach (var group in groups)
        {
            var first = group.First();
            var value = JsonTree.Get(records.GetValueOrDefault(RecordOf(first)), first.Keys, 2);
            values.Add((group, JsonTree.ToJson(first.Query is null ? value : first.Query.Apply(value))));
        }
    }

    private static (string Top, string Child) RecordOf(Listener listener) => (listener.Keys[0], listener.Keys[1]);

    /// <summary>
    /// Sends each listener its group's value when it differs from what the listener saw last. Each connection
    /// gets its values one after another from a task of its own: its messages then go out together, and no two
    /// senders wait for one connection's lock.
    /// </summary>
    private async Task SendAsync(IEnumerable<(IGrouping<string, Listener> Group, string Json)> values, CancellationToken ct)
    {
        var byConnection = new Dictionary<string, List<ValueChangedMessage>>(StringComparer.Ordinal);
        foreach (var (group, json) in values)
        {
            foreach (var listener in group)
            {
                if (listener.Removed || listener.LastJson == json)
                {
                    continue;
                }
                listener.LastJson = json;
                if (!byConnection.TryGetValue(listener.ConnectionId, out var messages))
                {
                    byConnection[listener.ConnectionId] = messages = [];
                }
                messages.Add(new ValueChangedMessage(listener.Id, json));
            }
        }
        await Task.WhenAll(byConnection.Select(async connection =>
        {
            var client = hub.Clients.Client(connection.Key);
            try
            {
                foreach (var message in connection.Value)
                {
                    await client.SendAsync(HubMethods.ValueChanged, message, ct);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning(e, "Sending listener values to a connection failed");
            }
        }));
    }

    /// <summary>A read failed: its listeners are told and removed.</summary>
    private async Task FailAsync(IEnumerable<IGrouping<string, Listener>> groups, string[] keys, Exception e, CancellationToken ct)
    {
        logger.LogWarning(e, "Reading {Path} for its listeners failed", DbPath.Join(keys));
        foreach (var listener in groups.SelectMany(g => g))
        {
            Remove(listener.ConnectionId, listener.Id);
            await hub.Clients.Client(listener.ConnectionId).SendAsync(HubMethods.ListenerError,
                new ListenerErrorMessage(listener.Id, "The database could not be read: " + e.Message), ct);
        }
    }
}
