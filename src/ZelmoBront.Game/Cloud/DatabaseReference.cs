/*
 * Describes a node of the realtime database, or a query on its children, and passes reads, writes
 * and listeners for it to an IRealtimeDatabase. A DatabaseReference starts at ForPath and goes
 * deeper with Child; ordering or limiting it gives a plain DatabaseQuery, which can be read and
 * listened to but not written. Building a bad path or query does not throw: the error travels
 * along the chain in PathError and surfaces when the result is used, as a failed task or an error
 * event.
 */
using System.Globalization;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// A node or a query on a node's children. Queries are built by chaining: OrderByKey().LimitToFirst(n),
/// OrderByChild(key).StartAt(x).LimitToLast(n). Value listeners are attached and detached with
/// += and -= on <see cref="ValueChanged"/>, by path, query and handler.
/// </summary>
public class DatabaseQuery
{
    private protected DatabaseQuery(IRealtimeDatabase database, string[] keys, DbQuery? query, string? pathError)
    {
        Database = database;
        Keys = keys;
        Query = query;
        PathError = pathError;
    }

    internal IRealtimeDatabase Database { get; }

    public IReadOnlyList<string> Keys { get; }

    public DbQuery? Query { get; }

    /// <summary>Why the path is not a valid database path; operations on it fail with this message.</summary>
    public string? PathError { get; }

    public string Path => DbPath.Join(Keys);

    /// <summary>
    /// With a PathError the handler is called at once, inside the +=, and nothing is registered,
    /// which is why -= then has nothing to undo.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add
        {
            if (PathError is null)
            {
                Database.AddListener(Keys, Query, value);
            }
            else
            {
                value(this, new ValueChangedEventArgs(new DatabaseError(PathError)));
            }
        }
        remove
        {
            if (PathError is null)
            {
                Database.RemoveListener(Keys, Query, value);
            }
        }
    }

    public Task<DataSnapshot> GetValueAsync() =>
        PathError is null ? Database.ReadAsync(Keys, Query) : Task.FromException<DataSnapshot>(new CloudException(PathError));

    public DatabaseQuery OrderByKey() => With(new DbQuery(DbOrderBy.Key, null, Query?.StartAt, Query?.LimitToFirst, Query?.LimitToLast));

    public DatabaseQuery OrderByChild(string childKey) => With(new DbQuery(DbOrderBy.Child, childKey, Query?.StartAt, Query?.LimitToFirst, Query?.LimitToLast));

    /// <summary>
    /// Without an earlier ordering the query is ordered by key; an ordering or limit already chosen
    /// is kept.
    /// </summary>
    public DatabaseQuery StartAt(double value) => With((Query ?? new DbQuery(DbOrderBy.Key)) with { StartAt = value });

    /// <summary>
    /// The two limits exclude each other and the last call wins: LimitToLast(5).LimitToFirst(3)
    /// keeps only the 3.
    /// </summary>
    public DatabaseQuery LimitToFirst(int count) => With((Query ?? new DbQuery(DbOrderBy.Key)) with { LimitToFirst = count, LimitToLast = null });

    public DatabaseQuery LimitToLast(int count) => With((Query ?? new DbQuery(DbOrderBy.Key)) with { LimitToLast = count, LimitToFirst = null });

    /// <summary>
    /// The first error sticks: once PathError is set, later steps are not validated and carry it
    /// on, so it may hold a query error as well as a path error.
    /// </summary>
    private DatabaseQuery With(DbQuery query)
    {
        var error = PathError;
        if (error is null && !query.IsValid(out var queryError))
        {
            error = "Invalid query: " + queryError;
        }
        return new DatabaseQuery(Database, [.. Keys], query, error);
    }
}

/// <summary>A node of the realtime database, reached by a slash-separated path from the root.</summary>
public sealed class DatabaseReference : DatabaseQuery
{
    internal DatabaseReference(IRealtimeDatabase database, string[] keys, string? pathError = null)
        : base(database, keys, null, pathError)
    {
    }

    public static DatabaseReference ForPath(IRealtimeDatabase database, string path) =>
        DbPath.TryParse(path, out var keys, out var error)
            ? new DatabaseReference(database, keys)
            : new DatabaseReference(database, [], "Invalid path: " + error);

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => Keys.Count == 0 ? null : Keys[^1];

    /// <summary>
    /// The path may hold several keys: Child("a/b") on users gives users/a/b. A bad or empty path
    /// gives a reference with no keys, whose Path alone looks like the root's, so PathError has to
    /// be tested before Keys is used.
    /// </summary>
    public DatabaseReference Child(string path)
    {
        if (PathError is not null)
        {
            return this;
        }
        return DbPath.TryParse(path, out var more, out var error) && more.Length > 0
            ? new DatabaseReference(Database, [.. Keys, .. more])
            : new DatabaseReference(Database, [], "Invalid path: " + (more.Length == 0 && error.Length == 0 ? "a child path is empty." : error));
    }

    /// <summary>
    /// Serializing adds the quotes and escapes that make the text a JSON string.
    /// </summary>
    public Task SetValueAsync(string value) => SetRawJsonValueAsync(JsonSerializer.Serialize(value));

    public Task SetValueAsync(bool value) => SetRawJsonValueAsync(value ? "true" : "false");

    public Task SetValueAsync(int value) => SetRawJsonValueAsync(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// NaN and the infinities have no JSON number form, so they fail here before any write; the
    /// invariant culture keeps the decimal separator a point.
    /// </summary>
    public Task SetValueAsync(double value) =>
        double.IsFinite(value)
            ? SetRawJsonValueAsync(value.ToString("R", CultureInfo.InvariantCulture))
            : Task.FromException(new CloudException("A stored number must be finite."));

    /// <summary>
    /// The SetValueAsync overloads end here, so this one test of PathError covers them; the text is
    /// passed on unchecked and must already be JSON.
    /// </summary>
    public Task SetRawJsonValueAsync(string json) =>
        PathError is null ? Database.SetJsonAsync(Keys, json) : Task.FromException(new CloudException(PathError));

    public Task RemoveValueAsync() =>
        PathError is null ? Database.RemoveAsync(Keys) : Task.FromException(new CloudException(PathError));
}
