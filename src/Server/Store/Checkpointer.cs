using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>
/// Copies committed pages from a SQLite file's write-ahead log into the file itself on a thread of its own, so
/// that the writer's commits do not wait for that copy and its syncs. The writer's own automatic checkpoint stays
/// as the backstop: under steady writes only a checkpoint between two of the writer's transactions can finish the
/// log so that it starts over, and after this thread has copied most of it that one has little left to do.
/// </summary>
sealed class Checkpointer
{
    /// <summary>Pause between checkpoints while the log has pages left to copy: a reader still on older pages holds
    /// a checkpoint back, and that must not turn into a busy loop. With nothing left, the next commit wakes it.</summary>
    static readonly TimeSpan Behind = TimeSpan.FromMilliseconds(1);

    readonly string connectionString;
    readonly ManualResetEventSlim stopping = new();
    readonly AutoResetEvent committed = new(false);
    readonly Thread thread;
    int started, stopped;

    public Checkpointer(string connectionString)
    {
        this.connectionString = connectionString;
        thread = new Thread(Loop) { IsBackground = true, Name = "pairlink-db-checkpoint" };
    }

    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0) thread.Start();
    }

    /// <summary>A commit has added pages to the log.</summary>
    public void Committed() => committed.Set();

    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        stopping.Set();
        committed.Set();
        if (thread.IsAlive) thread.Join();
        committed.Dispose();
        stopping.Dispose();
    }

    void Loop()
    {
        using var c = new SqliteConnection(connectionString);
        while (!stopping.IsSet)
        {
            bool copiedAll = true;
            try
            {
                if (c.State != System.Data.ConnectionState.Open) c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var r = cmd.ExecuteReader();
                // blocked (0 for a passive one), pages in the log, pages copied
                if (r.Read()) copiedAll = r.GetInt64(2) >= r.GetInt64(1);
            }
            catch (SqliteException)
            {
                // the file is busy or gone for a moment; the writer's own checkpoint still keeps the log bounded
                c.Close();
            }
            if (copiedAll) committed.WaitOne();
            else stopping.Wait(Behind);
        }
    }
}
