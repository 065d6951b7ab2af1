using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server;

/// <summary>The SQLite database: one file in WAL mode, parameters in every statement. Reads run on pooled
/// connections, side by side. Every write runs on the one writer connection, in the order the writes were queued:
/// the writer takes whatever has queued up, runs each write inside a savepoint of one transaction and commits
/// them together, so many requests share one sync of the log to disk. A write's task completes only after its
/// commit, so an answer never reports what is not on disk; a write that fails leaves nothing behind.</summary>
public sealed class Db
{
    public string Path { get; }
    readonly string connectionString;
    readonly BlockingCollection<IWrite> writes = new(new ConcurrentQueue<IWrite>(), MaxQueuedWrites);
    readonly Thread writer;
    int started, released;

    /// <summary>Most writes committed together; more wait for the next commit.</summary>
    public const int MaxWritesPerCommit = 256;
    /// <summary>Writes queued beyond this make their requests wait for room (back pressure).</summary>
    public const int MaxQueuedWrites = 4096;

    public Db(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "pairlink-db-writer" };
    }

    /// <summary>A connection for reading. Writes go through <see cref="WriteAsync"/>.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Queues a write; the task ends with its result once it is committed, or with its exception (then
    /// nothing of it is stored). The work runs on the writer thread inside the given transaction and must not
    /// commit or roll it back.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var w = new Write<T>(work);
        try { writes.Add(w); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(Db), "the database is closed"); }
        return w.Task;
    }

    /// <summary>Commits what is queued, stops the writer and closes the pooled connections of this file so it can
    /// be moved or deleted.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            writes.CompleteAdding();
            if (writer.IsAlive) writer.Join();
        }
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    public void CreateSchema()
    {
        using (var c = Open())
        {
            c.Exec("PRAGMA journal_mode = WAL;", null);
            using var tx = c.BeginTransaction();
            bool hadTotals = HasTable(c, tx, "balance");
            bool hadDailyTotals = HasTable(c, tx, "daily_total");
            c.Exec(Schema, tx);
            // a file from before the running totals: sum up what is there once
            if (!hadTotals) c.Exec(BalanceFromChanges, tx);
            if (!hadDailyTotals) c.Exec(DailyTotalsFromChanges, tx);
            AddMissingColumns(c, tx, "currency_upload", UploadKeyColumns);
            c.Exec(UploadKeyIndex, tx);
            tx.Commit();
        }
        if (Interlocked.Exchange(ref started, 1) == 0) writer.Start();
    }

    void WriteLoop()
    {
        SqliteConnection? c = null;
        var group = new List<IWrite>(MaxWritesPerCommit);
        var done = new List<IWrite>(MaxWritesPerCommit);
        try
        {
            while (writes.TryTake(out var first, Timeout.Infinite))
            {
                group.Clear();
                group.Add(first);
                while (group.Count < MaxWritesPerCommit && writes.TryTake(out var more)) group.Add(more);
                try
                {
                    c ??= OpenWriter();
                    Commit(c, group, done);
                }
                catch (Exception e)
                {
                    // the commit itself failed (or the connection would not open): none of the group is stored
                    foreach (var w in group) w.Fail(e);
                    CloseWriter(c);
                    c = null;
                }
            }
        }
        finally
        {
            CloseWriter(c);
        }
    }

    /// <summary>The writer's connection: every commit is synced to disk before its writes are answered. It keeps
    /// its prepared statements, as it runs the same few for every write.</summary>
    SqliteConnection OpenWriter()
    {
        var c = Open();
        c.Exec("PRAGMA synchronous = FULL;", null);
        StatementCache.Attach(c);
        return c;
    }

    static void CloseWriter(SqliteConnection? c)
    {
        if (c == null) return;
        StatementCache.Detach(c);
        c.Dispose();
    }

    static void Commit(SqliteConnection c, List<IWrite> group, List<IWrite> done)
    {
        done.Clear();
        using (var tx = c.BeginTransaction())
        {
            // The savepoint statements go through the writer's kept commands (the transaction's own Save and
            // Release parse them anew each time).
            foreach (var w in group)
            {
                c.Exec("SAVEPOINT w", tx);
                try
                {
                    w.Run(c, tx);
                    c.Exec("RELEASE w", tx);
                    done.Add(w);
                }
                catch (Exception e)
                {
                    c.Exec("ROLLBACK TO w", tx);
                    c.Exec("RELEASE w", tx);
                    w.Fail(e);
                }
            }
            tx.Commit();
        }
        foreach (var w in done) w.Complete();
    }

    interface IWrite
    {
        void Run(SqliteConnection c, SqliteTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    sealed class Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IWrite
    {
        readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        public Task<T> Task => done.Task;
        public void Run(SqliteConnection c, SqliteTransaction tx) => result = work(c, tx);
        public void Complete() => done.TrySetResult(result);
        public void Fail(Exception e) => done.TrySetException(e);
    }

    static bool HasTable(SqliteConnection c, SqliteTransaction tx, string name) =>
        c.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $n", tx, ("$n", name)) is not null;

    /// <summary>Adds the columns a file made before them lacks (they stay empty on the old rows).</summary>
    static void AddMissingColumns(SqliteConnection c, SqliteTransaction tx, string table, (string Name, string Type)[] columns)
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

    const string UploadKeyIndex = """
        CREATE UNIQUE INDEX IF NOT EXISTS currency_upload_key ON currency_upload(user_id, idempotency_key)
        WHERE idempotency_key IS NOT NULL
        """;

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

    /// <summary>Times are whole seconds since 1970 UTC throughout. <c>balance</c> holds each player's running
    /// totals of cash ("1") and coin ("2") changes, kept in the transaction that stores the changes;
    /// <c>daily_total</c> the sums of each player's credits per UTC day, for the daily limit.</summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS account (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            udid            TEXT    NOT NULL UNIQUE,
            bundle_id       TEXT    NOT NULL,
            client_id       INTEGER NOT NULL,
            afid            TEXT    NOT NULL,
            client_country  TEXT,
            country         TEXT    NOT NULL,
            version         INTEGER NOT NULL,
            device_info     TEXT    NOT NULL,
            created_at      INTEGER NOT NULL,
            last_login_at   INTEGER NOT NULL,
            last_login_day  TEXT    NOT NULL,
            login_days      INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS session (
            token_hash  TEXT    PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES account(id),
            created_at  INTEGER NOT NULL,
            expires_at  INTEGER
        );
        CREATE TABLE IF NOT EXISTS currency_upload (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL REFERENCES account(id),
            type          TEXT    NOT NULL,
            client_type   TEXT    NOT NULL,
            amount        REAL    NOT NULL,
            change_count  INTEGER NOT NULL,
            created_at    INTEGER NOT NULL,
            idempotency_key  TEXT,
            batch_hash       TEXT,
            answer           TEXT
        );
        CREATE TABLE IF NOT EXISTS currency_change (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL REFERENCES account(id),
            upload_id    INTEGER REFERENCES currency_upload(id),
            order_id     INTEGER,
            type         TEXT    NOT NULL,
            client_type  TEXT    NOT NULL,
            amount       REAL    NOT NULL,
            created_at   INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS currency_change_user ON currency_change(user_id, type);
        CREATE TABLE IF NOT EXISTS balance (
            user_id  INTEGER PRIMARY KEY REFERENCES account(id),
            money    REAL    NOT NULL,
            chips    REAL    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS daily_total (
            user_id  INTEGER NOT NULL REFERENCES account(id),
            day      TEXT    NOT NULL,
            money    REAL    NOT NULL,
            chips    REAL    NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE IF NOT EXISTS ad_revenue (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL REFERENCES account(id),
            type          TEXT    NOT NULL,
            network_id    TEXT    NOT NULL,
            revenue       REAL    NOT NULL,
            revenue_text  TEXT    NOT NULL,
            ad_source     TEXT    NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS payinfo (
            id                INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id           INTEGER NOT NULL REFERENCES account(id),
            payee_account_no  TEXT    NOT NULL,
            payee_name        TEXT    NOT NULL,
            bank_code         TEXT    NOT NULL,
            address           TEXT    NOT NULL,
            payee_phone       TEXT    NOT NULL,
            remark            TEXT    NOT NULL,
            created_at        INTEGER NOT NULL,
            updated_at        INTEGER NOT NULL,
            UNIQUE (user_id, payee_account_no, payee_name)
        );
        CREATE TABLE IF NOT EXISTS payout_chance (
            user_id    INTEGER NOT NULL REFERENCES account(id),
            cash_id    INTEGER NOT NULL,
            remaining  INTEGER NOT NULL,
            PRIMARY KEY (user_id, cash_id)
        );
        CREATE TABLE IF NOT EXISTS payout_order (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES account(id),
            cash_id     INTEGER NOT NULL,
            payinfo_id  INTEGER NOT NULL REFERENCES payinfo(id),
            method      TEXT    NOT NULL,
            country     TEXT    NOT NULL,
            in_type     TEXT    NOT NULL,
            in_amount   REAL    NOT NULL,
            out_amount  REAL    NOT NULL,
            status      INTEGER NOT NULL,
            created_at  INTEGER NOT NULL,
            settle_at   INTEGER NOT NULL,
            settled_at  INTEGER
        );
        CREATE INDEX IF NOT EXISTS payout_order_user ON payout_order(user_id, id);
        CREATE TABLE IF NOT EXISTS bi_login (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            appsflyer_id  TEXT    NOT NULL,
            bundle_id     TEXT    NOT NULL,
            idfa          TEXT    NOT NULL,
            timestamp     INTEGER NOT NULL,
            nonce         TEXT    NOT NULL,
            version       TEXT    NOT NULL,
            received_at   INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bi_event (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            event_type    TEXT    NOT NULL,
            event_name    TEXT    NOT NULL,
            duration      INTEGER NOT NULL,
            appsflyer_id  TEXT    NOT NULL,
            bundle_id     TEXT    NOT NULL,
            timestamp     INTEGER NOT NULL,
            nonce         TEXT    NOT NULL,
            received_at   INTEGER NOT NULL
        );
        """;
}

static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] ps)
    {
        var cmd = StatementCache.Take(c, sql);
        if (cmd == null)
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = tx;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] ps)
    {
        using var cmd = c.Command(sql, tx, ps);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] ps)
    {
        using var cmd = c.Command(sql, tx, ps);
        var r = cmd.ExecuteScalar();
        return r is DBNull ? null : r;
    }
}
