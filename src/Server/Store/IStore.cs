using System.Data.Common;

namespace Pairlink.Server.Store;

/// <summary>Where the server keeps its tables: SQLite (one file, the embedded default) or PostgreSQL. Statements
/// are written once, with "$name" parameters (see <see cref="DbExtensions"/>), and run on either. Reads run on
/// pooled connections side by side; every write goes through the one writer (<see cref="GroupWriter"/>).</summary>
public interface IStore
{
    /// <summary>The SQLite file's full path, or the PostgreSQL server and database (never the password).</summary>
    string Location { get; }

    /// <summary>A connection for reading. Writes go through <see cref="WriteAsync"/>.</summary>
    DbConnection Open();

    /// <summary>Queues a write, see <see cref="GroupWriter.WriteAsync"/>.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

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

    public static IStore For(string database) => IsPostgres(database) ? new PostgresStore(database) : new SqliteStore(database);
}
