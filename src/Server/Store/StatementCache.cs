using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>
/// Keeps the prepared statements of a long-lived SQLite connection (the writer's): a command made through
/// <see cref="DbExtensions.Command"/> on such a connection is taken from here by its SQL text, and its
/// <c>Dispose</c> only hands it back, so SQLite parses each statement once instead of on every write. Other
/// connections are not attached and make and free their commands as usual. (PostgreSQL needs none of this:
/// Npgsql prepares the statements it sees again by itself.)
/// </summary>
static class StatementCache
{
    static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, KeptCommand>> kept = new();

    /// <summary>A command whose Dispose keeps it (and its prepared statement) for the next use of its text.</summary>
    sealed class KeptCommand : SqliteCommand
    {
        public bool inUse;

        protected override void Dispose(bool disposing) => inUse = false;

        public void Free() => base.Dispose(true);
    }

    /// <summary>From now on the commands of <paramref name="c"/> are kept. Use it on one thread only.</summary>
    public static void Attach(SqliteConnection c) => kept.AddOrUpdate(c, new Dictionary<string, KeptCommand>(StringComparer.Ordinal));

    /// <summary>Frees the kept commands of <paramref name="c"/>; call it before the connection is closed, which
    /// would otherwise leave their statements unfinalized.</summary>
    public static void Detach(SqliteConnection c)
    {
        if (!kept.TryGetValue(c, out var commands)) return;
        foreach (var cmd in commands.Values) cmd.Free();
        kept.Remove(c);
    }

    /// <summary>The kept command for <paramref name="sql"/>, parameters cleared; null on a connection that keeps
    /// none, or while that command is still in use (a statement run again inside its own reader).</summary>
    public static SqliteCommand? Take(SqliteConnection c, string sql)
    {
        if (!kept.TryGetValue(c, out var commands)) return null;
        if (!commands.TryGetValue(sql, out var cmd))
        {
            cmd = new KeptCommand { Connection = c, CommandText = sql };
            commands[sql] = cmd;
        }
        else if (cmd.inUse) return null;
        cmd.inUse = true;
        cmd.Parameters.Clear();
        return cmd;
    }
}
