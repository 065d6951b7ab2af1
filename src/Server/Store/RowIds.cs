using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>
/// The ids of new rows in the players' tables. Where the players are spread over several files, each file's writer
/// gives the ids of its rows itself, as a number of its own times the count of files plus the file's number, so an
/// id is unique across the files and names the file its row is in (an order found by its id alone). Anywhere else
/// the database gives them: the id is null (and the statement's "$newid" parameters become DEFAULT on PostgreSQL,
/// see <see cref="DbExtensions"/>). A writer keeps the last id of each table it gave; it reads the table's largest
/// once, when it first inserts into it. An id given to a write that was rolled back is not given again, which
/// leaves a gap and nothing worse. Use an attached connection on one thread only.
/// </summary>
public static class RowIds
{
    /// <summary>Parameter names of new ids; "$newid" for a statement of one row, "$newid0", "$newid1"... for more.</summary>
    public const string Parameter = "$newid";

    sealed class Counters(int shard, int shards)
    {
        public readonly int Shard = shard, Shards = shards;
        public readonly Dictionary<string, long> Last = new(StringComparer.Ordinal);
    }

    static readonly ConditionalWeakTable<SqliteConnection, Counters> kept = new();

    /// <summary>From now on <paramref name="c"/>, the writer of file <paramref name="shard"/> of
    /// <paramref name="shards"/>, gives the ids of its new rows.</summary>
    public static void Attach(SqliteConnection c, int shard, int shards) => kept.AddOrUpdate(c, new Counters(shard, shards));

    public static void Detach(SqliteConnection c) => kept.Remove(c);

    /// <summary>The id of the next row of <paramref name="table"/> written on <paramref name="c"/>, or null where the
    /// database gives it.</summary>
    public static long? Next(DbConnection c, DbTransaction tx, string table)
    {
        if (c is not SqliteConnection s || !kept.TryGetValue(s, out var counters)) return null;
        if (!counters.Last.TryGetValue(table, out long last))
            last = c.Scalar($"SELECT MAX(id) FROM {table}", tx) is long max ? max : counters.Shard;
        counters.Last[table] = last += counters.Shards;
        return last;
    }

    /// <summary>The "$newid" parameter of a statement that inserts one row into <paramref name="table"/> on
    /// <paramref name="c"/>, with the id <see cref="Next"/> gives.</summary>
    public static (string Name, object? Value) NewId(DbConnection c, DbTransaction tx, string table) => (Parameter, Next(c, tx, table));

    /// <summary>The file of <paramref name="shards"/> that holds a player's rows, or an order's, from its id.</summary>
    public static int ShardOf(long id, int shards) => (int)(id % shards);
}
