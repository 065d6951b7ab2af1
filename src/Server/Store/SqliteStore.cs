using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>The SQLite store: one file in WAL mode. A commit has written its pages into the log (in the system's
/// file cache) before its writes are answered, so what is answered outlives a crash of this process; the log is
/// synced to disk at each checkpoint rather than at every commit (synchronous = NORMAL), so a power cut or a crash
/// of the whole system can lose the last commits before a checkpoint, never the file's consistency. A sync on every
/// commit (FULL) cost about half a millisecond a commit on the benchmark's machine, the writer's largest cost.
/// Checkpoints run beside the writer (<see cref="Checkpointer"/>).</summary>
public sealed class SqliteStore : IStore
{
    public string Location { get; }
    readonly string connectionString;
    readonly GroupWriter writer;
    readonly Checkpointer checkpointer;

    public SqliteStore(string path)
    {
        SqliteLibrary.Configure();
        Location = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(Location);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Location,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        checkpointer = new Checkpointer(connectionString);
        writer = new GroupWriter(OpenWriter, CloseWriter, RunningTotals.Forget, checkpointer.Committed);
    }

    /// <summary>A read connection, as the pool gives it: reads need none of the writer's pragmas (foreign keys are
    /// checked on writes only, and a busy file is waited for by the command timeout), so opening one runs no
    /// statement.</summary>
    public DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>A connection that writes: foreign keys enforced, waiting for a busy file.</summary>
    SqliteConnection OpenForWrites()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        c.Exec("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;", null);
        return c;
    }

    DbConnection OpenWriter()
    {
        var c = OpenForWrites();
        // The writer's own checkpoint waits for a log this long (4 KB pages), giving the checkpointer time to copy
        // it. Its page cache may grow to 16 MB (SQLite's default is 2 MB): under many players the pages of their
        // rows no longer fit the default and every write read them again. It is not made larger: at the end of any
        // transaction in which an index page was split SQLite walks every page in that cache (a split parks a
        // page under a number past the file's end for a moment), and with 64 MB that walk was a tenth of the
        // writer's time; a page read again from the system's file cache costs less.
        c.Exec("PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 4000; PRAGMA cache_size = -16384;", null);
        StatementCache.Attach(c);
        RunningTotals.Attach(c);
        DirectStatements.Attach(c);
        return c;
    }

    static void CloseWriter(DbConnection c)
    {
        StatementCache.Detach((SqliteConnection)c);
        RunningTotals.Detach((SqliteConnection)c);
        DirectStatements.Detach((SqliteConnection)c);
        c.Dispose();
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    /// <summary>Commits what is queued, stops the writer and closes the pooled connections of this file so it can
    /// be moved or deleted.</summary>
    public void Release()
    {
        writer.Stop();
        checkpointer.Stop();
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    public void CreateSchema()
    {
        using (var c = OpenForWrites())
        {
            c.Exec("PRAGMA journal_mode = WAL;", null);
            using var tx = c.BeginTransaction();
            bool hadTotals = HasTable(c, tx, "balance");
            bool hadDailyTotals = HasTable(c, tx, "daily_total");
            c.Exec(StoreSchema.Sqlite, tx);
            // a file from before the running totals: sum up what is there once
            if (!hadTotals) c.Exec(BalanceFromChanges, tx);
            if (!hadDailyTotals) c.Exec(DailyTotalsFromChanges, tx);
            AddMissingColumns(c, tx, "currency_upload", UploadKeyColumns);
            c.Exec(StoreSchema.UploadKeyIndex, tx);
            tx.Commit();
        }
        writer.Start();
        checkpointer.Start();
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
