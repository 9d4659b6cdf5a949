using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// A SQLite connection that keeps its commands, and so their prepared statements, by SQL text. A
/// <see cref="SqliteCommand"/> prepares its SQL on its first run and again after it is disposed, so the
/// writer, which runs the same few statements thousands of times a second, would otherwise compile each
/// of them on every write. Used by one thread at a time, as the writer uses its connection.
/// </summary>
public sealed class CachingSqliteConnection(string connectionString) : SqliteConnection(connectionString)
{
    // The stores' SQL is constant text but for a few LIMITs; past this many texts new ones are not kept.
    private const int MaxTexts = 128;

    private readonly Dictionary<string, Stack<CachedCommand>> idle = new(StringComparer.Ordinal);
    private readonly List<CachedCommand> all = [];

    /// <summary>A command for the SQL, prepared already when it ran before; disposing it hands it back.</summary>
    public DbCommand Rent(string sql, DbTransaction? tx)
    {
        SqliteCommand command;
        if (idle.TryGetValue(sql, out var waiting) && waiting.TryPop(out var cached))
        {
            command = cached;
            cached.Rented = true;
        }
        else if (waiting is not null || idle.Count < MaxTexts)
        {
            if (waiting is null)
            {
                idle[sql] = new Stack<CachedCommand>();
            }
            var made = new CachedCommand(this) { CommandText = sql, CommandTimeout = DefaultTimeout, Rented = true };
            all.Add(made);
            command = made;
        }
        else
        {
            command = CreateCommand();
            command.CommandText = sql;
        }
        command.Transaction = (SqliteTransaction?)tx;
        return command;
    }

    private void GiveBack(CachedCommand command)
    {
        if (!command.Rented)
        {
            return;
        }
        command.Rented = false;
        command.Parameters.Clear();
        command.Transaction = null;
        idle[command.CommandText].Push(command);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var command in all)
            {
                command.Release();
            }
            all.Clear();
            idle.Clear();
        }
        base.Dispose(disposing);
    }

    /// <summary>A command whose disposal returns it, statements still prepared, to its connection's cache.</summary>
    private sealed class CachedCommand : SqliteCommand
    {
        private readonly CachingSqliteConnection owner;
        private bool released;

        public bool Rented { get; set; }

        public CachedCommand(CachingSqliteConnection owner)
        {
            this.owner = owner;
            Connection = owner;
        }

        public void Release()
        {
            released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !released)
            {
                owner.GiveBack(this);
                return;
            }
            base.Dispose(disposing);
        }
    }
}
