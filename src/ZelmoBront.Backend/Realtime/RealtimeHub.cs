/*
 * Serves the SignalR connection of a signed-in device, which adds and removes value listeners,
 * registers for push messages and acknowledges them. SignalR creates a hub object per call, so
 * lasting state sits in the injected services, keyed by connection id. A listen request must pass
 * Check before it reaches the listener registry. Connecting records the context in HubConnections,
 * and disconnecting clears the id from all four services.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Database;
using ZelmoBront.Backend.Push;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Realtime;

/// <summary>The realtime connection of a signed-in device: value listeners and push messages.</summary>
[Authorize]
public sealed class RealtimeHub(
    ListenerRegistry listeners, PushService push, HubConnections connections, RealtimeOwnership ownership, IOptions<DatabaseOptions> databaseOptions) : Hub
{
    public override Task OnConnectedAsync()
    {
        connections.Add(Context);
        return base.OnConnectedAsync();
    }

    /// <summary>
    /// Runs after a clean close, with a null exception, as well as after a failure, so the cleanup
    /// ignores the cause.
    /// </summary>
    public override Task OnDisconnectedAsync(Exception? exception)
    {
        connections.Remove(Context.ConnectionId);
        ownership.Forget(Context.ConnectionId);
        listeners.RemoveConnection(Context.ConnectionId);
        push.Detach(Context.ConnectionId);
        return base.OnDisconnectedAsync(exception);
    }

    public async Task Listen(ListenRequest request)
    {
        var error = Check(request);
        if (error is not null)
        {
            // A refusal goes back as a message carrying the listener id, or 0 when the request
            // itself is null.
            await Clients.Caller.SendAsync(HubMethods.ListenerError, new ListenerErrorMessage(request?.ListenerId ?? 0, error));
            return;
        }
        // Check returned null, so the request exists and its path has already parsed once.
        listeners.Add(Context.ConnectionId, request!.ListenerId, DbPath.Parse(request.Path), request.Query);
    }

    private string? Check(ListenRequest? request)
    {
        if (request is null)
        {
            return "The listen request is missing.";
        }
        if (!DbPath.TryParse(request.Path, out var keys, out var pathError))
        {
            return "Invalid path: " + pathError;
        }
        if (request.Query is { } query && !query.IsValid(out var queryError))
        {
            return "Invalid query: " + queryError;
        }
        var rule = DatabaseRules.CheckRead(AuthEndpoints.UserIdOf(Context.User), keys, request.Query, databaseOptions.Value.MaxProfilesPerQuery);
        if (!rule.Allowed)
        {
            return rule.Error;
        }
        // The new listener is not counted yet, hence >=: one below the maximum still passes. At
        // the maximum, even an id already in use is refused.
        return listeners.CountFor(Context.ConnectionId) >= ListenerRegistry.MaxPerConnection
            ? $"A connection holds at most {ListenerRegistry.MaxPerConnection} listeners."
            : null;
    }

    public void Unlisten(int listenerId) => listeners.Remove(Context.ConnectionId, listenerId);

    public Task<PushRegistration> RegisterPush(PushRegistration? previous) =>
        push.RegisterAsync(Context.ConnectionId, previous, Context.ConnectionAborted);

    public Task AckPush(string id) => push.AcknowledgeAsync(Context.ConnectionId, id, Context.ConnectionAborted);
}

/// <summary>The open realtime connections of this instance.</summary>
public sealed class HubConnections
{
    private readonly ConcurrentDictionary<string, HubCallerContext> open = new();

    public int Count => open.Count;

    public void Add(HubCallerContext context) => open[context.ConnectionId] = context;

    public void Remove(string connectionId) => open.TryRemove(connectionId, out _);

    /// <summary>Drops every realtime connection, as a network failure would.</summary>
    public void AbortAll()
    {
        // Values is a snapshot, so disconnects that remove entries meanwhile do not disturb the
        // loop.
        foreach (var context in open.Values)
        {
            context.Abort();
        }
    }
}
