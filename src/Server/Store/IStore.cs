using System.Data.Common;

namespace Pairlink.Server.Store;

/// <summary>Where the server keeps its tables: SQLite (one file, the embedded default) or PostgreSQL. Statements
/// are written once, with "$name" parameters (see <see cref="DbExtensions"/>), and run on either. Reads run on
/// pooled connections side by side; every write goes through a writer (<see cref="GroupWriter"/>): the one of the
/// shared tables, or the one of the player's tables (<see cref="StoreSchema.PlayerTables"/>), which on a SQLite
/// store with shards is the writer of the player's shard file and otherwise the same one.</summary>
public interface IStore
{
    /// <summary>The SQLite file's full path, or the PostgreSQL server and database (never the password).</summary>
    string Location { get; }

    /// <summary>A connection for reading that sees every table, every player's rows.</summary>
    DbConnection Open();

    /// <summary>A connection for reading one player's rows of the players' tables (and only those).</summary>
    DbConnection OpenForPlayer(long userId);

    /// <summary>Queues a write of the shared tables, see <see cref="GroupWriter.WriteAsync"/>.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>Queues a write of one player's rows of the players' tables, see <see cref="GroupWriter.WriteAsync"/>.</summary>
    Task<T> WriteForPlayerAsync<T>(long userId, Func<DbConnection, DbTransaction, T> work);

    /// <summary>Queues a write of one payout order (and its player's rows), found by its id alone.</summary>
    Task<T> WriteForOrderAsync<T>(long orderId, Func<DbConnection, DbTransaction, T> work);

    /// <summary>Makes the tables that are missing (and brings an older store up to date), then starts the writer.</summary>
    void CreateSchema();

    /// <summary>Commits what is queued, stops the writer and closes the pooled connections.</summary>
    void Release();
}

public static class Stores
{
    /// <summary>A "key=value;..." text with a Host names a PostgreSQL database; anything else is a SQLite file.</summary>
    public static bool IsPostgres(string database) =>
        database.Contains('=') && database.Split(';').Any(p => p.Trim().StartsWith("Host", StringComparison.OrdinalIgnoreCase)
                                                               && p.Contains('='));

    /// <param name="shards">Files the players' tables of a SQLite store are spread over (1: all in one file).</param>
    public static IStore For(string database, int shards = 1)
    {
        if (!IsPostgres(database)) return new SqliteStore(database, shards);
        if (shards != 1)
            throw new SettingsException("storeShards: a PostgreSQL database is one store for all players; storeShards must be 1 with it");
        return new PostgresStore(database);
    }
}
