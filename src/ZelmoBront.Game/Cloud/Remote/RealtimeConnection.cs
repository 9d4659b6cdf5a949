using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>
/// The device's realtime connection to the backend's hub, opened when the first listener or the
/// push registration needs it. It reconnects by itself after a drop and then attaches every
/// listener again (a listener sees a value again only when it differs from the last one it saw)
/// and registers for push again. A change of signed-in user reopens it under the new user.
/// </summary>
internal sealed class RealtimeConnection : IAsyncDisposable
{
    internal sealed class Registration(int id, string[] keys, DbQuery? query, Action<string> onValue, Action<string> onError)
    {
        public int Id { get; } = id;
        public string[] Keys { get; } = keys;
        public DbQuery? Query { get; } = query;
        public Action<string> OnValue { get; } = onValue;
        public Action<string> OnError { get; } = onError;
        public string? LastJson { get; set; }
    }

    private readonly CloudSession session;
    private readonly ConcurrentDictionary<int, Registration> registrations = new();
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly CancellationTokenSource disposed = new();
    private readonly RecentIds seenPushes = new(capacity: 512);
    private HubConnection? hub;
    private int nextId;
    private bool pushWanted;
    private int disposing;

    public RealtimeConnection(CloudSession session)
    {
        this.session = session;
        session.UserChanged += () => _ = RestartAsync();
    }

    /// <summary>Raised on a worker thread with the device's push registration after every (re)connection.</summary>
    public event Action<PushRegistration>? PushRegistered;

    /// <summary>Raised on a worker thread for every push message.</summary>
    public event Action<PushMessage>? PushReceived;

    public HubConnectionState State => hub?.State ?? HubConnectionState.Disconnected;

    public Registration Add(string[] keys, DbQuery? query, Action<string> onValue, Action<string> onError)
    {
        var registration = new Registration(Interlocked.Increment(ref nextId), keys, query, onValue, onError);
        registrations[registration.Id] = registration;
        _ = EnsureAsync(registration);
        return registration;
    }

    public void Remove(Registration registration)
    {
        if (registrations.TryRemove(registration.Id, out _) && hub is { State: HubConnectionState.Connected } connection)
        {
            _ = SafeInvokeAsync(() => connection.InvokeAsync(HubMethods.Unlisten, registration.Id));
        }
    }

    public void WantPush()
    {
        pushWanted = true;
        _ = EnsureAsync(null, registerPush: true);
    }

    /// <summary>Opens the connection now, when a user is signed in, instead of with the first listener or push registration.</summary>
    public void Open() => _ = EnsureAsync(null);

    private async Task EnsureAsync(Registration? registration, bool registerPush = false)
    {
        try
        {
            var (connection, opened) = await ConnectAsync().ConfigureAwait(false);
            if (connection is null)
            {
                if (registration is not null && registrations.TryRemove(registration.Id, out _))
                {
                    registration.OnError("Permission denied: sign in first.");
                }
                return;
            }
            if (registration is not null)
            {
                await ListenAsync(connection, registration).ConfigureAwait(false);
            }
            // A connection opened just now registered for push as it attached; one open already has to be asked.
            if (registerPush && !opened)
            {
                await RegisterPushAsync(connection).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The connection is retried below; listeners are attached once it is up.
            ScheduleRetry();
        }
    }

    /// <summary>The connection, and whether this call opened it (and so attached every listener on it).</summary>
    private async Task<(HubConnection? Connection, bool Opened)> ConnectAsync()
    {
        await gate.WaitAsync(disposed.Token).ConfigureAwait(false);
        try
        {
            if (session.User is null)
            {
                return (null, false);
            }
            if (hub is { State: HubConnectionState.Connected or HubConnectionState.Reconnecting or HubConnectionState.Connecting } existing)
            {
                return (existing, false);
            }
            if (hub is not null)
            {
                await hub.DisposeAsync().ConfigureAwait(false);
            }
            await session.WaitForBackendAsync(disposed.Token).ConfigureAwait(false);
            hub = Build();
            await hub.StartAsync(disposed.Token).ConfigureAwait(false);
            await AttachAllAsync(hub).ConfigureAwait(false);
            return (hub, true);
        }
        finally
        {
            gate.Release();
        }
    }

    private HubConnection Build()
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(session.BaseAddress, CloudRoutes.Realtime), o =>
            {
                o.AccessTokenProvider = () => session.GetAccessTokenAsync(disposed.Token);
                if (session.HandlerFactory is { } factory)
                {
                    o.HttpMessageHandlerFactory = _ => factory();
                }
            })
            .WithAutomaticReconnect(new RetryForever())
            .Build();
        connection.On<ValueChangedMessage>(HubMethods.ValueChanged, OnValue);
        connection.On<ListenerErrorMessage>(HubMethods.ListenerError, OnListenerError);
        connection.On<PushDelivery>(HubMethods.Push, delivery => OnPush(connection, delivery));
        connection.Reconnected += _ => AttachAllAsync(connection);
        connection.Closed += _ =>
        {
            if (!disposed.IsCancellationRequested && ReferenceEquals(hub, connection))
            {
                ScheduleRetry();
            }
            return Task.CompletedTask;
        };
        return connection;
    }

    private async Task AttachAllAsync(HubConnection connection)
    {
        foreach (var registration in registrations.Values.OrderBy(r => r.Id))
        {
            await ListenAsync(connection, registration).ConfigureAwait(false);
        }
        if (pushWanted)
        {
            await RegisterPushAsync(connection).ConfigureAwait(false);
        }
    }

    private async Task RegisterPushAsync(HubConnection connection)
    {
        var push = await connection.InvokeAsync<PushRegistration>(HubMethods.RegisterPush, session.Push, disposed.Token).ConfigureAwait(false);
        session.SavePush(push);
        PushRegistered?.Invoke(push);
    }

    private Task ListenAsync(HubConnection connection, Registration registration) =>
        connection.InvokeAsync(HubMethods.Listen, new ListenRequest(registration.Id, DbPath.Join(registration.Keys), registration.Query), disposed.Token);

    private void OnValue(ValueChangedMessage message)
    {
        if (!registrations.TryGetValue(message.ListenerId, out var registration) || registration.LastJson == message.Json)
        {
            return;
        }
        registration.LastJson = message.Json;
        registration.OnValue(message.Json);
    }

    /// <summary>Hands a push message on once, then acknowledges it: the backend keeps it until then and may send it again.</summary>
    private void OnPush(HubConnection connection, PushDelivery delivery)
    {
        if (seenPushes.Add(delivery.Id))
        {
            PushReceived?.Invoke(delivery.Message);
        }
        _ = SafeInvokeAsync(() => connection.SendAsync(HubMethods.AckPush, delivery.Id));
    }

    private void OnListenerError(ListenerErrorMessage message)
    {
        if (registrations.TryRemove(message.ListenerId, out var registration))
        {
            registration.OnError(message.Message);
        }
    }

    private void ScheduleRetry()
    {
        if (disposed.IsCancellationRequested)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1), disposed.Token).ConfigureAwait(false);
            await EnsureAsync(null).ConfigureAwait(false);
        });
    }

    /// <summary>Reopens the connection for the user now signed in; listeners are attached again under that user.</summary>
    private async Task RestartAsync()
    {
        try
        {
            await gate.WaitAsync(disposed.Token).ConfigureAwait(false);
            try
            {
                if (hub is not null)
                {
                    var old = hub;
                    hub = null;
                    await old.DisposeAsync().ConfigureAwait(false);
                }
                foreach (var registration in registrations.Values)
                {
                    registration.LastJson = null;
                }
            }
            finally
            {
                gate.Release();
            }
            if (!registrations.IsEmpty || pushWanted)
            {
                await EnsureAsync(null).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static async Task SafeInvokeAsync(Func<Task> call)
    {
        try
        {
            await call().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A call on a connection that is going away: the server forgets its listeners with it, and keeps an unacknowledged push.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposing, 1) == 1)
        {
            return;
        }
        await disposed.CancelAsync().ConfigureAwait(false);
        if (hub is not null)
        {
            await hub.DisposeAsync().ConfigureAwait(false);
        }
        // The token source and the gate stay undisposed: background retries may still look at them.
    }

    private sealed class RetryForever : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext retryContext) =>
            TimeSpan.FromMilliseconds(Math.Min(5000, 100 * Math.Pow(2, Math.Min(retryContext.PreviousRetryCount, 6))));
    }
}
