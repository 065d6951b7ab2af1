using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from any thread (network answers, SDK events); drained at the
/// start of every frame, in the order it was posted.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; work posted by that work waits a frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Main-thread work failed: {e}");
            }
        }
    }
}
