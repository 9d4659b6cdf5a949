using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Push;

/// <summary>
/// Counts the pushes each sender sent in the last minute, per receiving token and in all, and refuses
/// one that would go past either limit. A refused push is not counted, so a sender that keeps trying
/// gets through again as soon as its oldest push is a minute old.
/// </summary>
/// <remarks>
/// The counts live in this instance: behind several instances a sender could reach the limits once per
/// instance. Every call takes one lock; the work under it is a few list operations.
/// </remarks>
public sealed class PushLimiter(IOptions<PushOptions> options, TimeProvider time)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly Lock sync = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> bySender = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Sender, string Token), Queue<DateTimeOffset>> byReceiver = [];
    private DateTimeOffset nextSweep = DateTimeOffset.MinValue;

    /// <summary>Counts a push from sender to token and answers true, or answers false and counts nothing when a limit is reached.</summary>
    public bool TryTake(string sender, string token)
    {
        var now = time.GetUtcNow();
        var limits = options.Value;
        lock (sync)
        {
            Sweep(now);
            var all = Recent(bySender, sender, now);
            var one = Recent(byReceiver, (sender, token), now);
            if (all.Count >= limits.MaxPerSenderPerMinute || one.Count >= limits.MaxPerReceiverPerMinute)
            {
                return false;
            }
            all.Enqueue(now);
            one.Enqueue(now);
            return true;
        }
    }

    private static Queue<DateTimeOffset> Recent<TKey>(Dictionary<TKey, Queue<DateTimeOffset>> counts, TKey key, DateTimeOffset now) where TKey : notnull
    {
        if (!counts.TryGetValue(key, out var stamps))
        {
            stamps = new Queue<DateTimeOffset>();
            counts.Add(key, stamps);
        }
        while (stamps.Count > 0 && now - stamps.Peek() >= Window)
        {
            stamps.Dequeue();
        }
        return stamps;
    }

    /// <summary>Forgets the senders and receivers that sent nothing for a minute, so the counts stay as small as the traffic.</summary>
    private void Sweep(DateTimeOffset now)
    {
        if (now < nextSweep)
        {
            return;
        }
        nextSweep = now + Window;
        Forget(bySender, now);
        Forget(byReceiver, now);
    }

    private static void Forget<TKey>(Dictionary<TKey, Queue<DateTimeOffset>> counts, DateTimeOffset now) where TKey : notnull
    {
        foreach (var (key, stamps) in counts)
        {
            if (stamps.Count == 0 || now - stamps.Last() >= Window)
            {
                counts.Remove(key);
            }
        }
    }
}
