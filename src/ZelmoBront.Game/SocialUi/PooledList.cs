using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The list mechanics the social panels share: rows shown in order top first, removed rows kept in a pool and reused
/// before any new row is made, batches added at the top (a refresh) or at the bottom (loading more), and a page size
/// that grows by <see cref="PageStep"/> when the list is scrolled near its bottom.
/// </summary>
public sealed class PooledList<TRow> where TRow : PooledListRow
{
    /// <summary>The page size a paging list starts with, and how much each load-more step adds.</summary>
    public const int PageStep = 15;

    /// <summary>How near the bottom (0) the view must stand for more rows to load.</summary>
    public const float LoadMorePosition = 0.1f;

    private readonly List<TRow> items = [];
    private readonly List<TRow> pool = [];
    private readonly Func<TRow> createRow;
    private readonly Action<TRow, string> fill;

    /// <param name="container">The scrolling list the rows are laid out in.</param>
    /// <param name="createRow">Makes a new row in the container, hidden; called only when the pool is empty.</param>
    /// <param name="fill">Fills a row just given an id (at once, or later from a read checked against its ticket).</param>
    public PooledList(ScrollList container, Func<TRow> createRow, Action<TRow, string> fill)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(createRow);
        ArgumentNullException.ThrowIfNull(fill);
        Container = container;
        this.createRow = createRow;
        this.fill = fill;
    }

    public ScrollList Container { get; }

    /// <summary>The shown rows, top first.</summary>
    public IReadOnlyList<TRow> Items => items;

    /// <summary>Rows removed from the list, waiting to be reused, in the order they were removed.</summary>
    public IReadOnlyList<TRow> Pool => pool;

    /// <summary>How many rows a batch fills the list up to (one more than this are shown after a full batch).</summary>
    public int PageSize { get; private set; } = PageStep;

    /// <summary>The cache's keys, in its order, that no shown row carries.</summary>
    public IEnumerable<string> NewIds(IReadOnlyDictionary<string, object?> cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var shown = items.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        return cache.Keys.Where(id => !shown.Contains(id)).ToList();
    }

    /// <summary>The ids of shown rows, top first, that the cache no longer holds.</summary>
    public IEnumerable<string> IdsToRemove(IReadOnlyDictionary<string, object?> cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        return items.Select(r => r.Id).Where(id => !cache.ContainsKey(id)).ToList();
    }

    /// <summary>Takes the first shown row of that id out of the list into the pool; an id no row carries changes nothing.</summary>
    public void Remove(string id)
    {
        var row = items.FirstOrDefault(r => !string.IsNullOrWhiteSpace(r.Id) && r.Id == id);
        if (row is null) return;
        row.Release();
        row.Root.Hide();
        pool.Add(row);
        items.Remove(row);
        Container.Layout();
    }

    public void RemoveAll()
    {
        foreach (var id in items.Select(r => r.Id).ToList()) Remove(id);
        // Rows without an id (a read never filled them) go too.
        foreach (var row in items.ToList())
        {
            row.Release();
            row.Root.Hide();
            pool.Add(row);
            items.Remove(row);
        }
        Container.Layout();
    }

    /// <summary>
    /// Adds the ids in order, each at the top or each at the bottom, stopping as soon as more rows than
    /// <paramref name="limit"/> are shown: a batch at the top therefore reads in reverse order.
    /// </summary>
    public void AddBatch(IEnumerable<string> ids, bool atTop, int limit)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids)
        {
            if (items.Count > limit) break;
            var row = TakeRow();
            row.Assign(id);
            if (atTop)
            {
                row.Root.SendToBack();
                items.Insert(0, row);
            }
            else
            {
                row.Root.BringToFront();
                items.Add(row);
            }
            Container.Layout();
            fill(row, id);
        }
    }

    /// <summary>A refresh: rows the cache no longer holds leave, new ids come in at the top; none empties the list.</summary>
    public void Refresh(IReadOnlyDictionary<string, object?>? cache, int limit, bool removeRows = true)
    {
        if (cache is null)
        {
            if (removeRows) RemoveAll();
            return;
        }
        if (removeRows)
            foreach (var id in IdsToRemove(cache)) Remove(id);
        AddBatch(NewIds(cache), atTop: true, limit);
    }

    /// <summary>Loads the next page at the bottom when the view stands near the bottom and the cache holds more than a page.</summary>
    public void LoadMoreIfAtBottom(IReadOnlyDictionary<string, object?>? cache)
    {
        if (Container.VerticalNormalizedPosition >= LoadMorePosition || cache is null || PageSize >= cache.Count) return;
        PageSize += PageStep;
        AddBatch(NewIds(cache), atTop: false, PageSize);
    }

    private TRow TakeRow()
    {
        if (pool.Count > 0)
        {
            var pooled = pool[0];
            pool.RemoveAt(0);
            pooled.Root.Show();
            return pooled;
        }
        var row = createRow();
        row.Root.Show();
        return row;
    }
}
