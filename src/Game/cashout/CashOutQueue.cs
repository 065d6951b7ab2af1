using game.managers;

namespace game;

/// <summary>
/// The waiting queue of a cash-out task (step 3): people ahead (<see cref="CashOutTask.maxCount"/>) and the
/// time left (<see cref="CashOutTask.countTime"/>), both shrinking while the row is shown and, across closes,
/// by the time that passed. The store key "CashOut" + option id holds when the queue was last brought up to
/// date; every update renews it, so no stretch of time is taken off twice, and a clock set back takes nothing
/// off and adds nothing. Counts never go below 0; a queue whose time is used up is done (the caller moves the
/// task on), whether that happened on screen or while the screen was closed.
/// </summary>
public sealed class CashOutQueue
{
    /// <summary>Ticks of the countdown (seconds) between two updates of the queue.</summary>
    public const int TicksPerStep = 60;

    private readonly CashOutTask task;
    private readonly string peopleStep;

    /// <param name="task">the task whose queue this is</param>
    /// <param name="peopleStep">the range "a-b" of people that leave the queue per step ("game.cashout.sub")</param>
    public CashOutQueue(CashOutTask task, string peopleStep)
    {
        this.task = task;
        this.peopleStep = peopleStep;
    }

    public static string Key(int optionId) => "CashOut" + optionId;

    private static CacheManager Cache => Single<CacheManager>.Ins;

    /// <summary>Brings the queue up to date when its step is shown and gives the seconds its countdown starts
    /// at; 0 when the queue is done.</summary>
    public long Resume()
    {
        var key = Key(task.id);
        var last = Cache.GetInt(key, 0);
        var now = GameTools.TimeStampSeconds();
        Cache.SetInt(key, now);
        if (last < 1) return task.countTime;

        var elapsed = Math.Max(0, now - last);
        task.countTime = Math.Max(0, task.countTime - elapsed);
        if (task.countTime < 1)
        {
            Save();
            return 0;
        }
        var minutes = elapsed / 60;
        if (minutes > 0) TakeOff(minutes * Step());
        TakeOff(task.sub);
        task.sub = Step();
        Save();
        return Math.Max(0, task.countTime - GameTools.Range(30, 90));
    }

    /// <summary>One step of the queue on screen, with <paramref name="secondsLeft"/> on the countdown: fewer
    /// people, a little less time. Gives the seconds the countdown goes on from; 0 when the queue is done.</summary>
    public long Step(long secondsLeft)
    {
        TakeOff(Step());
        task.countTime = Math.Max(0, secondsLeft);
        var start = task.countTime - GameTools.Range(30, 90);
        if (start <= 0)
        {
            task.maxCount = 0;
            task.countTime = 0;
        }
        Save();
        Cache.SetInt(Key(task.id), GameTools.TimeStampSeconds());
        return Math.Max(0, start);
    }

    private void TakeOff(long people) => task.maxCount = (int)Math.Max(0, task.maxCount - Math.Max(0, people));

    /// <summary>A random number of people in the step range; 0 when the range does not read.</summary>
    private int Step() => CashOutConditions.Draw(peopleStep) ?? 0;

    private static void Save() => Single<App>.Ins.userData.Save();
}
