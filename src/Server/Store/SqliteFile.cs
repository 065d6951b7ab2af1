using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>One SQLite file in WAL mode with the one writer of its writes and its checkpointer. A commit has
/// written its pages into the log (in the system's file cache) before its writes are answered, so what is
/// answered outlives a crash of this process; the log is synced to disk at each checkpoint rather than at every
/// commit (synchronous = NORMAL), so a power cut or a crash of the whole system can lose the last commits before a
/// checkpoint, never the file's consistency. A sync on every commit (FULL) cost about half a millisecond a commit
/// on the benchmark's machine, the writer's largest cost. Checkpoints run beside the writer
/// (<see cref="Checkpointer"/>).</summary>
sealed class SqliteFile
{
    public string Path { get; }
    public string ConnectionString { get; }
    readonly GroupWriter writer;
    readonly Checkpointer checkpointer;
    readonly Action<SqliteConnection> prepareWriter;

    /// <param name="prepareWriter">Runs on the writer's connection once it is open (after the writer's own pragmas).</param>
    public SqliteFile(string path, Action<SqliteConnection>? prepareWriter = null)
    {
        Path = path;
        this.prepareWriter = prepareWriter ?? (_ => { });
        ConnectionString = ConnectionStringOf(path);
        checkpointer = new Checkpointer(ConnectionString);
        writer = new GroupWriter(OpenWriter, CloseWriter, RunningTotals.Forget, checkpointer.Committed);
    }

    public static string ConnectionStringOf(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>A read connection, as the pool gives it: reads need none of the writer's pragmas (foreign keys are
    /// checked on writes only, and a busy file is waited for by the command timeout), so opening one runs no
    /// statement.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        return c;
    }

    /// <summary>A connection that writes: foreign keys enforced, waiting for a busy file.</summary>
    public SqliteConnection OpenForWrites()
    {
        var c = new SqliteConnection(ConnectionString);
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
        prepareWriter(c);
        return c;
    }

    static void CloseWriter(DbConnection c)
    {
        StatementCache.Detach((SqliteConnection)c);
        RunningTotals.Detach((SqliteConnection)c);
        DirectStatements.Detach((SqliteConnection)c);
        RowIds.Detach((SqliteConnection)c);
        c.Dispose();
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    public void Start()
    {
        writer.Start();
        checkpointer.Start();
    }

    /// <summary>Commits what is queued, stops the writer and closes the pooled connections of this file so it can
    /// be moved or deleted.</summary>
    public void Release()
    {
        writer.Stop();
        checkpointer.Stop();
        using var c = new SqliteConnection(ConnectionString);
        SqliteConnection.ClearPool(c);
    }
}
