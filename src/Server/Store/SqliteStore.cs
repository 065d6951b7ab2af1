using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pairlink.Server.Store;

/// <summary>The SQLite store: one file (<see cref="SqliteFile"/>) with all the tables, or, with shards, the
/// accounts and what is shared in that file and the players' tables (<see cref="StoreSchema.PlayerTables"/>)
/// spread over shard files beside it, player p in file p mod N, each file with a writer of its own, so the writes
/// of many players run side by side. The count of files is recorded in the main file; a store is always opened
/// with the count it was made with.</summary>
public sealed class SqliteStore : IStore
{
    /// <summary>Most shard files: SQLite attaches at most ten files to a connection, the main one included.</summary>
    public const int MaxShards = 9;

    public string Location { get; }
    public int Shards { get; }
    readonly SqliteFile main;
    /// <summary>The shard files; with one shard, the main file holds the players' tables and this is empty.</summary>
    readonly SqliteFile[] shards;
    readonly string acrossConnectionString;

    /// <summary>The connections (by their SQLite handle, which the pool keeps) that have the shard files attached.</summary>
    static readonly ConditionalWeakTable<sqlite3, object> attached = new();

    public SqliteStore(string path, int shardCount = 1)
    {
        if (shardCount is < 1 or > MaxShards)
            throw new SettingsException($"storeShards must be 1 to {MaxShards}, not {shardCount}");
        SqliteLibrary.Configure();
        Location = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(Location);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Shards = shardCount;
        main = new SqliteFile(Location);
        shards = shardCount == 1 ? []
            : Enumerable.Range(0, shardCount).Select(k => new SqliteFile(ShardPath(Location, k), c => RowIds.Attach(c, k, shardCount))).ToArray();
        // reads across the files have a pool of their own, so the main file's writer never gets a connection
        // that sees the shards' tables in place of its own
        acrossConnectionString = new SqliteConnectionStringBuilder(main.ConnectionString) { ForeignKeys = false }.ToString();
    }

    /// <summary>The shard file <paramref name="shard"/> of the main file <paramref name="path"/>: "server.db" gives
    /// "server.shard0.db" beside it.</summary>
    public static string ShardPath(string path, int shard) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "",
            $"{Path.GetFileNameWithoutExtension(path)}.shard{shard.ToString(CultureInfo.InvariantCulture)}{Path.GetExtension(path)}");

    /// <summary>A read connection that sees every table: with shards, the shard files are attached and temporary
    /// views named like the players' tables, each the union of that table in all shard files, stand in front of
    /// the main file's own (empty) copies, so a query across players reads as it does on one file.</summary>
    public DbConnection Open()
    {
        if (shards.Length == 0) return main.Open();
        var c = new SqliteConnection(acrossConnectionString);
        c.Open();
        lock (attached)
        {
            if (attached.TryGetValue(c.Handle!, out _)) return c;
            try { AttachShards(c, Location, Shards); }
            catch
            {
                c.Dispose();
                throw;
            }
            attached.Add(c.Handle!, new object());
        }
        return c;
    }

    /// <summary>Attaches the shard files of the main file <paramref name="mainPath"/> to <paramref name="c"/> (a
    /// connection to that file) and puts the views of the players' tables in front of the main file's; for
    /// <see cref="Open"/>, and for a tool that reads a store with its own connection.</summary>
    public static void AttachShards(DbConnection c, string mainPath, int shardCount)
    {
        for (int k = 0; k < shardCount; k++)
            c.Exec($"ATTACH DATABASE $path AS s{k}", null, ("$path", ShardPath(Path.GetFullPath(mainPath), k)));
        foreach (var table in StoreSchema.PlayerTableNames)
            c.Exec($"CREATE TEMP VIEW {table} AS " +
                   string.Join(" UNION ALL ", Enumerable.Range(0, shardCount).Select(k => $"SELECT * FROM s{k}.{table}")), null);
    }

    public DbConnection OpenForPlayer(long userId) => shards.Length == 0 ? main.Open() : ShardOf(userId).Open();

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => main.WriteAsync(work);

    public Task<T> WriteForPlayerAsync<T>(long userId, Func<DbConnection, DbTransaction, T> work) =>
        shards.Length == 0 ? main.WriteAsync(work) : ShardOf(userId).WriteAsync(work);

    public Task<T> WriteForOrderAsync<T>(long orderId, Func<DbConnection, DbTransaction, T> work) =>
        WriteForPlayerAsync(orderId, work);

    SqliteFile ShardOf(long id) => shards[RowIds.ShardOf(id, Shards)];

    /// <summary>Commits what is queued, stops the writers and closes the pooled connections of the files so they
    /// can be moved or deleted.</summary>
    public void Release()
    {
        foreach (var s in shards) s.Release();
        main.Release();
        using var c = new SqliteConnection(acrossConnectionString);
        SqliteConnection.ClearPool(c);
    }

    public void CreateSchema()
    {
        using (var c = main.OpenForWrites())
        {
            c.Exec("PRAGMA journal_mode = WAL;", null);
            using var tx = c.BeginTransaction();
            bool isNew = !HasTable(c, tx, "account");
            bool hadTotals = HasTable(c, tx, "balance");
            bool hadDailyTotals = HasTable(c, tx, "daily_total");
            c.Exec(StoreSchema.Sqlite, tx);
            // a file from before the running totals: sum up what is there once
            if (!hadTotals) c.Exec(BalanceFromChanges, tx);
            if (!hadDailyTotals) c.Exec(DailyTotalsFromChanges, tx);
            AddMissingColumns(c, tx, "currency_upload", UploadKeyColumns);
            c.Exec(StoreSchema.UploadKeyIndex, tx);
            RecordShards(c, tx, isNew);
            tx.Commit();
        }
        foreach (var s in shards)
        {
            using var c = s.OpenForWrites();
            c.Exec("PRAGMA journal_mode = WAL;", null);
            using var tx = c.BeginTransaction();
            c.Exec(StoreSchema.ShardTables, tx);
            c.Exec(StoreSchema.UploadKeyIndex, tx);
            tx.Commit();
        }
        main.Start();
        foreach (var s in shards) s.Start();
    }

    /// <summary>Records the count of files in a new store; refuses to open a store made with another count, whose
    /// players' rows would not be found. A file from before the count was recorded holds everything itself.</summary>
    void RecordShards(DbConnection c, DbTransaction tx, bool isNew)
    {
        var recorded = c.Scalar("SELECT value FROM store_meta WHERE name = 'shards'", tx) as string;
        int made = recorded is null ? (isNew ? Shards : 1) : int.Parse(recorded, CultureInfo.InvariantCulture);
        if (made != Shards)
            throw new SettingsException($"storeShards: the store {Location} was made with {made} shard file(s), not {Shards}; " +
                                        $"start it with storeShards {made}");
        if (recorded is null)
            c.Exec("INSERT INTO store_meta (name, value) VALUES ('shards', $n)", tx, ("$n", Shards.ToString(CultureInfo.InvariantCulture)));
    }

    static bool HasTable(DbConnection c, DbTransaction tx, string name) =>
        c.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $n", tx, ("$n", name)) is not null;

    /// <summary>Adds the columns a file made before them lacks (they stay empty on the old rows).</summary>
    static void AddMissingColumns(DbConnection c, DbTransaction tx, string table, (string Name, string Type)[] columns)
    {
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = c.Command($"PRAGMA table_info({table})", tx))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) have.Add(r.GetString(1));
        foreach (var (name, type) in columns)
            if (!have.Contains(name)) c.Exec($"ALTER TABLE {table} ADD COLUMN {name} {type}", tx);
    }

    /// <summary>The client's id of an upload (its "Idempotency-Key" header), a digest of the batch it named and the
    /// first answer, so that a repeat is answered with that answer and books nothing.</summary>
    static readonly (string, string)[] UploadKeyColumns =
        [("idempotency_key", "TEXT"), ("batch_hash", "TEXT"), ("answer", "TEXT")];

    const string DailyTotalsFromChanges = """
        INSERT INTO daily_total (user_id, day, money, chips)
        SELECT user_id, date(created_at, 'unixepoch'),
               TOTAL(CASE WHEN type = '1' AND amount > 0 THEN amount END),
               TOTAL(CASE WHEN type = '2' AND amount > 0 THEN amount END)
        FROM currency_change GROUP BY user_id, date(created_at, 'unixepoch')
        """;

    const string BalanceFromChanges = """
        INSERT INTO balance (user_id, money, chips)
        SELECT user_id, TOTAL(CASE type WHEN '1' THEN amount END), TOTAL(CASE type WHEN '2' THEN amount END)
        FROM currency_change GROUP BY user_id
        """;
}
