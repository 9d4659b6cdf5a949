using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Stores;

/// <summary>The database the stores live in (section "Store").</summary>
public sealed class StoreOptions : ISettingsCheck
{
    public const string Section = "Store";
    public const string SqlitePrefix = "sqlite:";
    public const string PostgresPrefix = "postgres:";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING"; when unset, store.db in the data folder.</summary>
    public string? Connection { get; set; }

    public IEnumerable<string> Problems()
    {
        // The value is never repeated: a connection string may hold a password.
        if (!(IsKind(SqlitePrefix) || IsKind(PostgresPrefix)))
        {
            yield return "Store:Connection (--store) is sqlite:PATH or postgres:CONNECTION STRING.";
        }
    }

    private bool IsKind(string prefix) => Connection is { } c && c.StartsWith(prefix, StringComparison.Ordinal) && c.Length > prefix.Length;
}
