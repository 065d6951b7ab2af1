using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>Statements with "$name" parameters on either store: SQLite takes them as they are; for PostgreSQL the
/// names become "@name", which Npgsql binds. On the SQLite writer's connection the commands are kept
/// prepared (<see cref="StatementCache"/>), and the statements that need no reader run without one
/// (<see cref="DirectStatements"/>). A new row's id given as a "$newid" parameter (<see cref="RowIds"/>) is always
/// null on PostgreSQL, whose identity columns take no null: there it becomes DEFAULT and is not bound.</summary>
public static partial class DbExtensions
{
    static readonly ConcurrentDictionary<string, string> PostgresText = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex DollarName();

    [GeneratedRegex(@"\$newid[0-9]*\b")]
    private static partial Regex NewId();

    static string PostgresTextOf(string sql) => DollarName().Replace(NewId().Replace(sql, "DEFAULT"), "@$1");

    // A connection is SQLite's or PostgreSQL's; asked this way, a run on SQLite never loads the PostgreSQL client.
    static bool IsPostgres(DbConnection c) => c is not SqliteConnection;

    static string ParameterName(DbConnection c, string name) => IsPostgres(c) && name.StartsWith('$') ? name[1..] : name;

    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] ps)
    {
        DbCommand? cmd = c is SqliteConnection sqlite ? StatementCache.Take(sqlite, sql) : null;
        if (cmd == null)
        {
            cmd = c.CreateCommand();
            cmd.CommandText = IsPostgres(c) ? PostgresText.GetOrAdd(sql, PostgresTextOf) : sql;
        }
        cmd.Transaction = tx;
        foreach (var (n, v) in ps)
        {
            if (IsPostgres(c) && n.StartsWith(RowIds.Parameter, StringComparison.Ordinal)) continue;
            var p = cmd.CreateParameter();
            p.ParameterName = ParameterName(c, n);
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] ps)
    {
        if (c is SqliteConnection s && DirectStatements.TryExec(s, sql, ps, out int changed)) return changed;
        using var cmd = c.Command(sql, tx, ps);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] ps) =>
        c.FirstRow(sql, tx, ps) is [var first, ..] && first is not DBNull ? first : null;

    /// <summary>The values of the first row the statement returns (DBNull for a null), or null when it returns none.</summary>
    public static object?[]? FirstRow(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] ps)
    {
        if (c is SqliteConnection s && DirectStatements.TryFirstRow(s, sql, ps, out var direct)) return direct;
        using var cmd = c.Command(sql, tx, ps);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var row = new object?[r.FieldCount];
        r.GetValues(row!);
        while (r.Read()) { }
        return row;
    }
}
