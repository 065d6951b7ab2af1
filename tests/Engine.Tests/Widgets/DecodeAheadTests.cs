using Engine.Assets;

namespace Engine.Tests.Widgets;

public class DecodeAheadTests
{
    [Fact]
    public void AJobAskedForBeforeTheWorkerReachesItRunsOnTheCallerOnceAndNeverWaitsBehindOthers()
    {
        using var gate = new ManualResetEventSlim();
        var slow = DecodeAhead.Queue(() => { gate.Wait(TimeSpan.FromSeconds(10)); return "slow"; });
        var made = 0;
        var wanted = DecodeAhead.Queue(() => { Interlocked.Increment(ref made); return Environment.CurrentManagedThreadId; });

        // The worker is held in the first job, so the second is made here, on the asking thread.
        Assert.Equal(Environment.CurrentManagedThreadId, wanted.Result);

        gate.Set();
        Assert.Equal("slow", slow.Result);
        Assert.Equal(1, made);
        Assert.Equal(Environment.CurrentManagedThreadId, wanted.Result);
    }
}
