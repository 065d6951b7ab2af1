using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Work done ahead of need on one worker thread, one job at a time in the order queued (one thread keeps the
/// native allocator's memory in one place). Whoever needs a result first takes it from <see cref="Job{T}.Result"/>:
/// a job not yet begun (or never queued) then runs on the caller's thread, one in progress is waited for, so the
/// caller never waits behind other jobs.
/// </summary>
public static class DecodeAhead
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int workerRunning;

    /// <summary>A job whose result is made once, by the worker or by the first caller to ask.</summary>
    public sealed class Job<T>
    {
        private readonly Lazy<T> result;

        public Job(Func<T> make) => result = new Lazy<T>(make, LazyThreadSafetyMode.ExecutionAndPublication);

        public T Result => result.Value;

        internal void Run() => _ = result.Value;
    }

    /// <summary>Queues <paramref name="make"/> for the worker and returns its job.</summary>
    public static Job<T> Queue<T>(Func<T> make) => Queue(new Job<T>(make));

    /// <summary>Queues a job made earlier for the worker.</summary>
    public static Job<T> Queue<T>(Job<T> job)
    {
        queue.Enqueue(job.Run);
        if (Interlocked.CompareExchange(ref workerRunning, 1, 0) == 0) Task.Run(Drain);
        return job;
    }

    private static void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var run)) run();
            Volatile.Write(ref workerRunning, 0);
            // A job queued between the last dequeue and the flag going down would wait for nobody: take it on.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref workerRunning, 1, 0) != 0) return;
        }
    }
}
