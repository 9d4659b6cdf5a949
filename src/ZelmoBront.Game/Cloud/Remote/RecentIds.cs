namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>The last ids seen, up to a capacity: an id seen again within them is a repeat. Safe across threads.</summary>
internal sealed class RecentIds(int capacity)
{
    private readonly Lock gate = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    /// <summary>True when the id was not among the recent ones (it is now).</summary>
    public bool Add(string id)
    {
        lock (gate)
        {
            if (!seen.Add(id))
            {
                return false;
            }
            order.Enqueue(id);
            if (order.Count > capacity)
            {
                seen.Remove(order.Dequeue());
            }
            return true;
        }
    }
}
