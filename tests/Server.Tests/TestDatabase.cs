using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pairlink.Server.Store;

namespace Server.Tests;

/// <summary>The database a test server runs on: a SQLite file in the test's folder, or, when
/// PAIRLINK_TEST_STORE=postgres, a fresh PostgreSQL database on the server PAIRLINK_TEST_POSTGRES names (a
/// connection string to a database the tests may create databases from), dropped again at the end.
/// Tests of what only SQLite has carry <see cref="SqliteOnly"/> and are left out of the PostgreSQL run.</summary>
public sealed class TestDatabase : IDisposable
{
    public const string SqliteOnly = "SqliteOnly";

    public static bool OnPostgres => Environment.GetEnvironmentVariable("PAIRLINK_TEST_STORE") == "postgres";

    static string Admin => Environment.GetEnvironmentVariable("PAIRLINK_TEST_POSTGRES") is { Length: > 0 } cs ? cs
        : throw new InvalidOperationException("PAIRLINK_TEST_STORE=postgres needs PAIRLINK_TEST_POSTGRES, a connection string");

    readonly string? postgresName;

    /// <summary>The server's "database" setting.</summary>
    public string Setting { get; }

    public TestDatabase(string folder)
    {
        if (!OnPostgres)
        {
            Setting = Path.Combine(folder, "server.db");
            return;
        }
        postgresName = "pairlink_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(Admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {postgresName}", c);
            cmd.ExecuteNonQuery();
        }
        Setting = new NpgsqlConnectionStringBuilder(Admin) { Database = postgresName }.ConnectionString;
    }

    /// <summary>A connection of the test's own, outside the server's pools; with shards it sees every player's rows
    /// in the players' tables, as the server's reads across players do.</summary>
    public DbConnection Open(int shards = 1)
    {
        DbConnection c = postgresName is null
            ? new SqliteConnection($"Data Source={Setting};Pooling=False")
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Setting) { Pooling = false }.ConnectionString);
        c.Open();
        if (shards > 1) SqliteStore.AttachShards(c, Setting, shards);
        return c;
    }

    public void Dispose()
    {
        if (postgresName is null) return;
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
