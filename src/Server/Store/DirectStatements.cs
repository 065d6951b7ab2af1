using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pairlink.Server.Store;

/// <summary>
/// Runs the statements of the SQLite writer's connection that need no reader (<see cref="DbExtensions.Exec"/>,
/// <see cref="DbExtensions.Scalar"/>, <see cref="DbExtensions.FirstRow"/>) through SQLite's own interface: each
/// text prepared once, its parameters bound by position (their positions looked up once), no command or reader
/// objects. The writer runs a few such statements for every write, and the ADO.NET layer's work around each
/// (finding every parameter by name, a reader for every statement, even one that returns nothing) cost it more
/// than SQLite's own. Values are bound and read back as Microsoft.Data.Sqlite does for the types the server
/// uses (whole numbers, doubles, texts, nulls); a statement with any other value, or a text holding more than one
/// statement, is not taken (the caller runs it as a command). Use an attached connection on one thread only.
/// </summary>
static class DirectStatements
{
    sealed class Prepared(sqlite3_stmt statement, int parameters)
    {
        public readonly sqlite3_stmt Statement = statement;
        public readonly int Parameters = parameters;
        readonly Dictionary<string, int> positions = new(StringComparer.Ordinal);

        public int PositionOf(string name)
        {
            if (!positions.TryGetValue(name, out int i))
                positions[name] = i = raw.sqlite3_bind_parameter_index(Statement, name);
            return i;
        }
    }

    static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, Prepared?>> kept = new();

    public static void Attach(SqliteConnection c) => kept.AddOrUpdate(c, new Dictionary<string, Prepared?>(StringComparer.Ordinal));

    /// <summary>Finalizes the statements of <paramref name="c"/>; call it before the connection is closed.</summary>
    public static void Detach(SqliteConnection c)
    {
        if (!kept.TryGetValue(c, out var statements)) return;
        foreach (var p in statements.Values) p?.Statement.Dispose();
        kept.Remove(c);
    }

    /// <summary>Runs the statement to its end; gives the rows it changed as ExecuteNonQuery counts them (-1 for a
    /// query). False when the statement is not taken.</summary>
    public static bool TryExec(SqliteConnection c, string sql, (string Name, object? Value)[] ps, out int changed)
    {
        changed = 0;
        if (Bound(c, sql, ps) is not { } p) return false;
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(p.Statement)) == raw.SQLITE_ROW) { }
            ThrowUnlessDone(c, rc);
            changed = raw.sqlite3_stmt_readonly(p.Statement) == 0 ? raw.sqlite3_changes(c.Handle)
                : raw.sqlite3_column_count(p.Statement) > 0 ? -1 : 0;
        }
        finally
        {
            raw.sqlite3_reset(p.Statement);
        }
        return true;
    }

    /// <summary>The values of the statement's first row (null when it returns none), after running it to its end.
    /// False when the statement is not taken.</summary>
    public static bool TryFirstRow(SqliteConnection c, string sql, (string Name, object? Value)[] ps, out object?[]? row)
    {
        row = null;
        if (Bound(c, sql, ps) is not { } p) return false;
        try
        {
            int rc = raw.sqlite3_step(p.Statement);
            if (rc == raw.SQLITE_ROW)
            {
                row = new object?[raw.sqlite3_column_count(p.Statement)];
                for (int i = 0; i < row.Length; i++) row[i] = Column(p.Statement, i);
                while ((rc = raw.sqlite3_step(p.Statement)) == raw.SQLITE_ROW) { }
            }
            ThrowUnlessDone(c, rc);
        }
        finally
        {
            raw.sqlite3_reset(p.Statement);
        }
        return true;
    }

    static void ThrowUnlessDone(SqliteConnection c, int rc)
    {
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, c.Handle);
    }

    /// <summary>The prepared statement with the values bound, or null when it is not taken.</summary>
    static Prepared? Bound(SqliteConnection c, string sql, (string Name, object? Value)[] ps)
    {
        if (!kept.TryGetValue(c, out var statements)) return null;
        if (!statements.TryGetValue(sql, out var p)) statements[sql] = p = Prepare(c, sql);
        if (p == null || p.Parameters != ps.Length) return null;
        foreach (var (_, value) in ps)
            if (value is not (null or DBNull or long or int or double or string)) return null;
        foreach (var (name, value) in ps)
        {
            int i = p.PositionOf(name);
            if (i == 0)
            {
                raw.sqlite3_clear_bindings(p.Statement);
                return null;
            }
            int rc = value switch
            {
                long l => raw.sqlite3_bind_int64(p.Statement, i, l),
                int n => raw.sqlite3_bind_int64(p.Statement, i, n),
                double d => raw.sqlite3_bind_double(p.Statement, i, d),
                string s => raw.sqlite3_bind_text(p.Statement, i, s),
                _ => raw.sqlite3_bind_null(p.Statement, i),
            };
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, c.Handle);
        }
        return p;
    }

    /// <summary>A single statement prepared, or null for a text of several (or none).</summary>
    static Prepared? Prepare(SqliteConnection c, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(c.Handle, sql, out var statement, out string tail);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, c.Handle);
        if (statement.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            statement.Dispose();
            return null;
        }
        return new Prepared(statement, raw.sqlite3_bind_parameter_count(statement));
    }

    /// <summary>A column's value as Microsoft.Data.Sqlite's ExecuteScalar gives it.</summary>
    static object? Column(sqlite3_stmt s, int i) => raw.sqlite3_column_type(s, i) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(s, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(s, i),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(s, i).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(s, i).ToArray(),
        _ => DBNull.Value,
    };
}
