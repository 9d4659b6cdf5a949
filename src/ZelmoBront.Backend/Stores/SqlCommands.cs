/*
 * Builds and runs parameterised commands for the stores. Command picks how the command is obtained
 * from the connection's type, then binds each name and value; ExecAsync wraps it for statements
 * that return no rows. Whoever calls Command disposes the result.
 */
using System.Data;
using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>Parameterised commands on either database; the SQL of the stores is common to SQLite and PostgreSQL.</summary>
internal static class SqlCommands
{
    public static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand cmd;
        // This connection type hands out the command itself, given the text and transaction;
        // others get a new one filled in here.
        if (conn is CachingSqliteConnection caching)
        {
            cmd = caching.Rent(sql, tx);
        }
        else
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Transaction = tx;
        }
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            switch (value)
            {
                // A null has no runtime type to match, so it is sent as a Double NULL, which fits
                // the nullable idx_num column.
                case null:
                    p.DbType = DbType.Double;
                    p.Value = DBNull.Value;
                    break;
                case string s:
                    p.DbType = DbType.String;
                    p.Value = s;
                    break;
                case long l:
                    p.DbType = DbType.Int64;
                    p.Value = l;
                    break;
                case double d:
                    p.DbType = DbType.Double;
                    p.Value = d;
                    break;
                // Other types, such as a boxed int, which does not match long, leave DbType unset.
                default:
                    p.Value = value;
                    break;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(conn, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
