using game;

namespace Game.Tests.CashOut;

/// <summary>The waiting queue across closes of the screen, a clock moved back and its end.</summary>
public class CashOutQueueTests : IDisposable
{
    // 5000 people, 10 leave per step: 8 hours
    private readonly CashOutWorld w = new("""[{"id":1,"cid":7,"rank":1,"type1":"1","condition1":"1","type2":"1","condition2":"1"}]""");
    private readonly CashOutTask task;
    private readonly CashOutQueue queue;

    public CashOutQueueTests()
    {
        w.Offer((7, "1", 50));
        task = w.Task(7);
        queue = new CashOutQueue(task, "10-11");
    }

    public void Dispose() => w.Dispose();

    private long Stored => w.fx.Cache.GetInt(CashOutQueue.Key(7), 0);

    private long Now => GameTools.TimeStampSeconds();

    [Fact]
    public void TheFirstShowingStartsTheWholeQueueAndStoresTheTime()
    {
        Assert.Equal(28800, queue.Resume());
        Assert.Equal(Now, Stored);
        Assert.Equal(5000, task.maxCount);
    }

    [Fact]
    public void TimeAwayIsTakenOffOnceAndTheStoredTimeIsRenewed()
    {
        queue.Resume();
        w.fx.Today = w.fx.Today.AddMinutes(10);
        var start = queue.Resume();
        Assert.Equal(28800 - 600, task.countTime);
        Assert.InRange(start, task.countTime - 89, task.countTime - 30);
        Assert.Equal(5000 - 10 * 10 - 10, task.maxCount);   // one step a minute, and the step of the reopening
        Assert.Equal(Now, Stored);
        Assert.Equal(28200, BaseData.ReadData<UserData>().GetTask(7)!.countTime);

        queue.Resume();                                       // at once again: no time passed, none taken off
        Assert.Equal(28200, task.countTime);
    }

    [Fact]
    public void AClockSetBackAddsNoTime()
    {
        queue.Resume();
        w.fx.Today = w.fx.Today.AddHours(-5);
        queue.Resume();
        Assert.Equal(28800, task.countTime);
        Assert.Equal(Now, Stored);
    }

    [Fact]
    public void AQueueThatRanOutWhileTheScreenWasClosedIsDone()
    {
        queue.Resume();
        w.fx.Today = w.fx.Today.AddDays(1);
        Assert.Equal(0, queue.Resume());
        Assert.Equal(0, task.countTime);
    }

    [Fact]
    public void EachMinuteOnScreenTakesAStepOfPeopleAndALittleTimeAndTheEndIsZero()
    {
        queue.Resume();
        var next = queue.Step(20000);
        Assert.InRange(next, 20000 - 89, 20000 - 30);
        Assert.Equal((4990, 20000), (task.maxCount, task.countTime));

        task.maxCount = 4;
        Assert.Equal(0, queue.Step(29));                      // less time left than the extra minute's share
        Assert.Equal((0, 0), (task.maxCount, task.countTime)); // never below 0
    }
}
