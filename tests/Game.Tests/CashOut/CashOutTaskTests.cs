using game;
using game.managers;

namespace Game.Tests.CashOut;

/// <summary>Tasks made from the options and their config rows, and the steps they go through.</summary>
public class CashOutTaskTests
{
    /// <summary>A config row whose player column set holds the given kinds and targets and whose other set holds
    /// a level condition of 99, so that reading the wrong set shows.</summary>
    private static string Row(int id, int cid, int rank, string types, string targets, bool us = true) =>
        us ? $$"""{"id":{{id}},"cid":{{cid}},"rank":{{rank}},"type1":"1","condition1":"99","type2":"{{types}}","condition2":"{{targets}}"}"""
           : $$"""{"id":{{id}},"cid":{{cid}},"rank":{{rank}},"type1":"{{types}}","condition1":"{{targets}}","type2":"1","condition2":"99"}""";

    private static string Items(CashOutTask task) =>
        string.Join("; ", task.items.Select(i => $"{i.type}:{i.index}/{i.num} {(i.finished == 1 ? "met" : "open")}"));

    [Theory]
    // level 12 and one paid ad: the level condition is met at once, the ad condition counts from 1
    [InlineData("US", "1-2", "10-3", "1:12/10 met; 2:1/3 open")]
    // a kind given twice keeps its first condition
    [InlineData("US", "1-1", "5-9", "1:12/5 met")]
    // outside the US the first column set is read; next-day and specific conditions start at 0
    [InlineData("ID", "3-4", "1-0", "3:0/1 open; 4:0/0 met")]
    public void ATaskTakesItsConditionsFromTheCurrentRowOfThePlayersColumnSet(string country, string types, string targets, string expected)
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 1, types, targets, country == "US") + "]");
        w.App.country = country;
        w.User.level = 12;
        w.User.adTotal = 1;
        w.Offer((7, "1", 50));
        var task = w.Task(7);
        Assert.Equal(expected, Items(task));
        Assert.Equal((0, 1), (task.status, task.rank));
        Assert.Equal(expected, Items(BaseData.ReadData<UserData>().GetTask(7)!));   // stored as made
    }

    [Fact]
    public void WatchedAdsAndLevelsAdvanceTheConditionsUntilTheyAreMet()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 1, "1-2", "13-3") + "]");
        w.User.level = 12;
        w.User.adTotal = 1;
        w.Offer((7, "1", 50));
        w.App.Init();
        MsgManager.SendMsg("WatchAd");
        Assert.Equal("1:12/13 open; 2:2/3 open", Items(w.Task(7)));
        MsgManager.SendMsg("WatchAd");
        w.User.AddLevel(1);
        Assert.Equal("1:13/13 met; 2:3/3 met", Items(w.Task(7)));
        Assert.Null(w.Task(7).GetNotFinish());
    }

    [Theory]
    [InlineData("5000-5001", "10-11", 5000, 10, 28800)]   // 5000 div 10 = 500, div 60 = 8 hours
    [InlineData("5000-5001", "0-1", 5000, 0, 0)]          // a step of 0 people: no time, no division by zero
    [InlineData("7", "10-11", 0, 10, 0)]                  // a range without two parts leaves the field alone
    public void TheQueueIsDrawnFromTheGlobalRanges(string count, string sub, int maxCount, int step, long countTime)
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 1, "1", "1") + "]", count, sub);
        w.Offer((7, "1", 50));
        var task = w.Task(7);
        Assert.Equal((maxCount, step, countTime, 30), (task.maxCount, task.sub, task.countTime, task.unitTime));
    }

    [Fact]
    public void AnOptionWithoutAUsableRowIsSkippedWithALogLineAndTheOthersStillGetTheirTasks()
    {
        using var w = new CashOutWorld("[" + Row(1, 2, 1, "1-2", "5") + "," + Row(2, 3, 1, "1-x", "5-1") + "," + Row(3, 4, 0, "1", "5") + "]");
        w.Offer((1, "1", 10), (2, "1", 20), (3, "1", 30), (4, "2", 40));
        Assert.Equal([4], w.App.cashList.Values.SelectMany(l => l).Select(d => d.id));
        Assert.Equal([4], w.User.taskList.Select(t => t.id));
        Assert.Contains(w.fx.Lines, l => l.EndsWith("cash-out option 1 has no config row; it is not offered"));
        Assert.Contains(w.fx.Lines, l => l.EndsWith("cash-out option 2 is not offered: row 1 lists 2 kinds for 1 targets"));
        Assert.Contains(w.fx.Lines, l => l.EndsWith("cash-out option 3 is not offered: row 2 has a kind or target that is not a whole number"));
    }

    [Fact]
    public void AnExistingTaskKeepsItsProgressWhenTheOptionsAreBuiltAgain()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 1, "2", "5") + "]");
        w.Offer((7, "1", 50));
        w.User.SetTask(CashOutTaskType.WatchAd, 3, true);
        w.Task(7).status = CashOutStatus.Queue;
        w.Offer((7, "1", 50));
        Assert.Equal((3, CashOutStatus.Queue), (w.Task(7).items[0].index, w.Task(7).status));
    }

    // ---------------------------------------------------------------- presses and steps

    [Fact]
    public void TheNextDayWaitNeedsALaterDayAndAClockSetBackDoesNotPassIt()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 0, "1-3", "1-1") + "]");
        w.Offer((7, "1", 50));
        var data = w.Option(7);
        var task = w.Task(7);

        CashOutFlow.OnCashOutPress(data, task);
        Assert.Equal(("2024-03-03", 1, CashOutStatus.Ready), (w.User.CheckTask(1)!.time, task.amount, task.status));
        CashOutFlow.OnCashOutPress(data, task);                 // the same day again
        w.fx.Today = w.fx.Today.AddDays(-3);                     // the clock set back
        CashOutFlow.OnCashOutPress(data, task);
        Assert.Empty(w.orders);
        Assert.Equal(3, w.NextDayTips);
        Assert.Equal(CashOutTaskType.NextDay, task.items[1].type);
        Assert.Single(w.User.finishList);

        w.fx.Today = new DateTime(2024, 3, 4, 0, 0, 1);          // just past midnight
        CashOutFlow.OnCashOutPress(data, task);
        Assert.Equal((7, 7), (w.orders.Single().data.id, w.orders.Single().task.id));
        Assert.Equal("1:1/1 met; 1:1/1 met", Items(task));
    }

    [Fact]
    public void ALaterDayPressFinishesTheNextDayConditionOfEveryTaskButReleasesOnlyThePressedOne()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 0, "3", "1") + "," + Row(2, 8, 0, "3", "1") + "]");
        w.Offer((7, "1", 50), (8, "1", 60));
        CashOutFlow.OnCashOutPress(w.Option(7), w.Task(7));
        CashOutFlow.OnCashOutPress(w.Option(8), w.Task(8));
        w.fx.Today = w.fx.Today.AddDays(1);
        CashOutFlow.OnCashOutPress(w.Option(7), w.Task(7));
        Assert.Equal([7], w.orders.Select(o => o.data.id));
        Assert.Equal("3:1/1 met", Items(w.Task(8)));
        Assert.Equal(CashOutTaskType.NextDay, w.Task(8).GetNotFinish()!.type);   // still held until its own press
    }

    [Theory]
    [InlineData("1", 0, CashOutStatus.Conditions)]   // a level condition still open
    [InlineData("1", 1, CashOutStatus.Queue)]        // met, with a queue to wait through
    public void APressMovesTheTaskOnByWhatHoldsIt(string targets, int rank, int status)
    {
        using var w = new CashOutWorld("[" + Row(1, 7, rank, "1", targets == "1" && rank == 0 ? "50" : targets) + "]");
        w.Offer((7, "1", 50));
        CashOutFlow.OnCashOutPress(w.Option(7), w.Task(7));
        Assert.Equal(status, w.Task(7).status);
        Assert.Equal([(7, status)], w.statusChanges);
        Assert.Equal(status, BaseData.ReadData<UserData>().GetTask(7)!.status);
    }

    [Theory]
    [InlineData("1", 1, CashOutStatus.Queue)]
    [InlineData("1", 0, CashOutStatus.Ready)]
    [InlineData("3", 0, CashOutStatus.Queue)]        // only a next-day wait: it starts, and the queue follows
    [InlineData("2", 0, CashOutStatus.Conditions)]   // an ad condition keeps the task here, without a message
    public void StepTwoPassesOnOnceNothingButTheDayHoldsTheTask(string types, int rank, int status)
    {
        using var w = new CashOutWorld("[" + Row(1, 7, rank, types, types == "2" ? "5" : "1") + "]");
        w.Offer((7, "1", 50));
        var task = w.Task(7);
        task.status = CashOutStatus.Conditions;
        CashOutFlow.OnStep2Shown(w.Option(7), task);
        Assert.Equal(status, task.status);
        Assert.Equal(types == "3", w.User.CheckTask(1) != null);
        Assert.Equal(status == CashOutStatus.Conditions ? 0 : 1, w.statusChanges.Count);
    }

    [Fact]
    public void APaidOrderWalksTheOptionToItsNextRowWithNewConditionsAndAQueue()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 0, "1-3", "1-1") + "," + Row(2, 7, 1, "2", "4") + "," + Row(3, 7, 1, "1", "1") + "]");
        w.Offer((7, "1", 50));
        var data = w.Option(7);
        CashOutFlow.OnCashOutPress(data, w.Task(7));               // the next-day wait starts: amount 1
        var closed = 0;
        CashOutFlow.AfterOrder(data, w.Task(7), () => closed++);
        // the drop counter reached 0: the task went, and a new one comes from row 2
        Assert.Equal((1, 2, 2), (closed, data.configs.Count, data.config!.id));
        var task = w.Task(7);
        Assert.Equal(("2:0/4 open", CashOutStatus.Ready, 1, 0), (Items(task), task.status, task.rank, task.amount));
        Assert.Empty(w.User.finishList);
        Assert.Equal((7, CashOutStatus.Ready), w.statusChanges.Last());
        Assert.Empty(w.App.cashList["1"]);                         // the removed task took the option out of the list
    }

    [Fact]
    public void AnOrderWithoutANextDayWaitKeepsTheTask()
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 0, "1", "1") + "]");
        w.Offer((7, "1", 50));
        CashOutFlow.AfterOrder(w.Option(7), w.Task(7), null);
        Assert.Equal(-1, w.Task(7).amount);
        Assert.Single(w.App.cashList["1"]);
    }

    // ---------------------------------------------------------------- the lobby's hint

    [Theory]
    [InlineData(50, 101, 0, true)]
    [InlineData(49.999999, 101, 0, true)]   // shows as 50.00: it pays 50
    [InlineData(49.99, 101, 0, false)]
    [InlineData(50, 100, 0, false)]         // exactly 100 coins is not enough
    [InlineData(0, 5000, 0, false)]         // no cash at all, though the coin option is in reach
    [InlineData(50, 101, 1, false)]         // the screen was opened once
    public void TheHintShowsWhileSomeOptionIsInReachAndTheScreenWasNeverOpened(double money, double gold, int cashPop, bool shown)
    {
        using var w = new CashOutWorld("[" + Row(1, 7, 0, "1", "1") + "," + Row(2, 8, 0, "1", "1") + "]");
        w.Offer((7, "1", 50), (8, "2", 4000));
        w.User.money = money;
        w.User.gold = gold;
        if (cashPop > 0) w.fx.Cache.SetString(App.CashPopKey, "1");
        Assert.Equal(shown, w.App.CheckCashOut());
    }

    [Fact]
    public void WithoutAnOptionListThereIsNoHint()
    {
        using var w = new CashOutWorld("[]");
        w.User.money = 1000;
        w.User.gold = 1000;
        Assert.False(w.App.CheckCashOut());
    }
}
