using System.Data.Common;
using Npgsql;

namespace Pairlink.Server.Store;

/// <summary>The PostgreSQL store, for a server that outgrows one SQLite file: the same tables and statements,
/// reached through Npgsql's connection pool. Commits are durable as the server's synchronous_commit says (on by
/// default) before their writes are answered.</summary>
public sealed class PostgresStore : IStore
{
    readonly NpgsqlDataSource source;
    readonly GroupWriter writer;
    public string Location { get; }

    public PostgresStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new SettingsException($"database: not a PostgreSQL connection string ({e.Message})"); }
        if (string.IsNullOrEmpty(b.Database)) throw new SettingsException("database: the PostgreSQL connection string names no Database");
        Location = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        // the same few statements run again and again: prepared once per connection, they skip the parsing
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        source = NpgsqlDataSource.Create(b.ConnectionString);
        writer = new GroupWriter(Open);
    }

    public DbConnection Open() => source.OpenConnection();

    public DbConnection OpenForPlayer(long userId) => Open();

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    public Task<T> WriteForPlayerAsync<T>(long userId, Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    public Task<T> WriteForOrderAsync<T>(long orderId, Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    public void Release()
    {
        writer.Stop();
        source.Dispose();
    }

    public void CreateSchema()
    {
        using (var c = Open())
        using (var tx = c.BeginTransaction())
        {
            // two servers starting on one database make the tables one after the other
            c.Exec("SELECT pg_advisory_xact_lock(7361)", tx);
            c.Exec(StoreSchema.Postgres, tx);
            c.Exec(StoreSchema.UploadKeyIndex, tx);
            tx.Commit();
        }
        writer.Start();
    }
}
