using System.Collections.Concurrent;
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
/// paths, reads their value once per distinct path and query, and sends it when it differs from what
/// the listener saw last. Every read runs after the changes of its batch were committed, so a listener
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
        await Parallel.ForEachAsync(groups, new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = ct }, async (group, token) =>
        {
            var first = group.First();
            string json;
            try
            {
                json = first.Query is null
                    ? JsonTree.ToJson(await store.ReadAsync(first.Keys, token))
                    : JsonTree.ToJson(await store.QueryAsync(first.Keys, first.Query, token));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning(e, "Reading {Path} for its listeners failed", DbPath.Join(first.Keys));
                foreach (var listener in group)
                {
                    Remove(listener.ConnectionId, listener.Id);
                    await hub.Clients.Client(listener.ConnectionId).SendAsync(HubMethods.ListenerError,
                        new ListenerErrorMessage(listener.Id, "The database could not be read: " + e.Message), token);
                }
                return;
            }
            foreach (var listener in group)
            {
                if (listener.Removed || listener.LastJson == json)
                {
                    continue;
                }
                listener.LastJson = json;
                await hub.Clients.Client(listener.ConnectionId).SendAsync(HubMethods.ValueChanged, new ValueChangedMessage(listener.Id, json), token);
            }
        });
    }
}
