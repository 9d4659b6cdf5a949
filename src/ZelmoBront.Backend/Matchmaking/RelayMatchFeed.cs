using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Matchmaking;

/// <summary>
/// Carries what the relay sees into the store: a match's count of connections as clients come and go,
/// and its end when its host goes. The relay reports on its own threads; the reports are written one at
/// a time in the order they came, so a match's count never goes back to an older value. Also drops
/// matches whose host never came, and those an earlier run of this backend left.
/// </summary>
public sealed class RelayMatchFeed : IHostedService
{
    private readonly Channel<(string MatchId, int? Connections)> reports =
        Channel.CreateUnbounded<(string, int?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IMatchStore store;
    private readonly Matchmaker matchmaker;
    private readonly TimeProvider time;
    private readonly ILogger<RelayMatchFeed> logger;
    private readonly CancellationTokenSource stopping = new();
    private Task? writer;
    private Task? sweeper;

    public RelayMatchFeed(RelayServer relay, IMatchStore store, Matchmaker matchmaker, TimeProvider time, ILogger<RelayMatchFeed> logger)
    {
        this.store = store;
        this.matchmaker = matchmaker;
        this.time = time;
        this.logger = logger;
        // Subscribed before any hosted service starts, so the relay's first report is not missed.
        relay.ConnectionsChanged += (id, connections) => reports.Writer.TryWrite((id, connections));
        relay.MatchClosed += id => reports.Writer.TryWrite((id, null));
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var removed = await store.RemoveStaleMatchesAsync(Cutoff(), matchmaker.RelayInstance, cancellationToken);
        if (removed > 0) logger.LogInformation("dropped {Count} matches left by an earlier run", removed);
        writer = Task.Run(WriteAsync, CancellationToken.None);
        sweeper = Task.Run(SweepAsync, CancellationToken.None);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        reports.Writer.TryComplete();
        await stopping.CancelAsync();
        if (writer is not null) await writer.WaitAsync(cancellationToken);
        if (sweeper is not null) await sweeper.WaitAsync(cancellationToken);
        // The relay stops with the backend: none of its matches can be joined any more.
        await store.RemoveStaleMatchesAsync(Cutoff(), matchmaker.RelayInstance, cancellationToken);
        stopping.Dispose();
    }

    private async Task WriteAsync()
    {
        await foreach (var (id, connections) in reports.Reader.ReadAllAsync())
        {
            try
            {
                if (connections is { } count) await store.SetMatchConnectionsAsync(id, count);
                else await store.RemoveMatchAsync(id);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogError(e, "could not record the relay's report on match {Match}", id);
            }
        }
    }

    private async Task SweepAsync()
    {
        using var timer = new PeriodicTimer(matchmaker.TicketLifetime, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    await store.RemoveStaleMatchesAsync(Cutoff(), null, stopping.Token);
                }
                catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
                {
                    logger.LogError(e, "could not drop the matches whose host never came");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // A host has until its ticket runs out to reach the relay.
    private long Cutoff() => (time.GetUtcNow() - matchmaker.TicketLifetime).ToUnixTimeMilliseconds();
}
