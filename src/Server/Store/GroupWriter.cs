using System.Collections.Concurrent;
using System.Data.Common;

namespace Pairlink.Server.Store;

/// <summary>Runs every write of a store on one connection, in the order the writes were queued: the writer takes
/// whatever has queued up (at most <see cref="MaxWritesPerCommit"/>), runs each write inside a savepoint of one
/// transaction and commits them together, so many requests share one sync to disk. A write's task completes only
/// after its commit, so an answer never reports what is not stored; a write that fails is rolled back to its
/// savepoint and leaves nothing behind, without touching the others of its commit.</summary>
public sealed class GroupWriter
{
    /// <summary>Most writes committed together; more wait for the next commit.</summary>
    public const int MaxWritesPerCommit = 256;
    /// <summary>Writes queued beyond this make their requests wait for room (back pressure).</summary>
    public const int MaxQueuedWrites = 4096;

    readonly Func<DbConnection> openWriter;
    readonly Action<DbConnection> closeWriter;
    readonly Action<DbConnection> afterRollback;
    readonly Action afterCommit;
    readonly BlockingCollection<IWrite> writes = new(new ConcurrentQueue<IWrite>(), MaxQueuedWrites);
    readonly Thread thread;
    int started, stopped;

    /// <param name="openWriter">Opens the writer's connection (again after a failed commit).</param>
    /// <param name="closeWriter">Closes it (by default it is disposed).</param>
    /// <param name="afterRollback">Runs after a failed write was rolled back, for what the connection keeps
    /// beside the database.</param>
    /// <param name="afterCommit">Runs after each commit, before its writes are answered.</param>
    public GroupWriter(Func<DbConnection> openWriter, Action<DbConnection>? closeWriter = null, Action<DbConnection>? afterRollback = null,
        Action? afterCommit = null)
    {
        this.afterCommit = afterCommit ?? (() => { });
        this.openWriter = openWriter;
        this.closeWriter = closeWriter ?? (c => c.Dispose());
        this.afterRollback = afterRollback ?? (_ => { });
        thread = new Thread(Loop) { IsBackground = true, Name = "pairlink-db-writer" };
    }

    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0) thread.Start();
    }

    /// <summary>Queues a write; the task ends with its result once it is committed, or with its exception (then
    /// nothing of it is stored). The work runs on the writer thread inside the given transaction and must not
    /// commit or roll it back.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var w = new Write<T>(work);
        try { writes.Add(w); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(GroupWriter), "the database is closed"); }
        return w.Task;
    }

    /// <summary>Commits what is queued and stops the writer.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        writes.CompleteAdding();
        if (thread.IsAlive) thread.Join();
    }

    void Loop()
    {
        DbConnection? c = null;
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
                    c ??= openWriter();
                    Commit(c, group, done);
                }
                catch (Exception e)
                {
                    // the commit itself failed (or the connection would not open): none of the group is stored
                    foreach (var w in group) w.Fail(e);
                    if (c != null) closeWriter(c);
                    c = null;
                }
            }
        }
        finally
        {
            if (c != null) closeWriter(c);
        }
    }

    void Commit(DbConnection c, List<IWrite> group, List<IWrite> done)
    {
        done.Clear();
        using (var tx = c.BeginTransaction())
        {
            // The savepoint statements go through Command, so the writer keeps them prepared (the transaction's
            // own Save and Release would parse them anew each time).
            foreach (var w in group)
            {
                c.Exec("SAVEPOINT w", tx);
                try
                {
                    w.Run(c, tx);
                    c.Exec("RELEASE SAVEPOINT w", tx);
                    done.Add(w);
                }
                catch (Exception e)
                {
                    c.Exec("ROLLBACK TO SAVEPOINT w", tx);
                    c.Exec("RELEASE SAVEPOINT w", tx);
                    afterRollback(c);
                    w.Fail(e);
                }
            }
            tx.Commit();
        }
        afterCommit();
        foreach (var w in done) w.Complete();
    }

    interface IWrite
    {
        void Run(DbConnection c, DbTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    sealed class Write<T>(Func<DbConnection, DbTransaction, T> work) : IWrite
    {
        readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        public Task<T> Task => done.Task;
        public void Run(DbConnection c, DbTransaction tx) => result = work(c, tx);
        public void Complete() => done.TrySetResult(result);
        public void Fail(Exception e) => done.TrySetException(e);
    }
}
