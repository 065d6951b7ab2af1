/*
 * Tests the player's balances, props and cash-out tasks on a record read fresh from the fixture's
 * store. Each change is checked from several sides: the value in memory, the record read back from
 * the store, the messages sent and, for gold and cash, the queue of changes to upload. The
 * constructor hands the record to the app and subscribes to the messages before a test acts, so
 * the list of sent names holds what the test itself caused, in order.
 */
using System.Text.Json.Nodes;
using game;
using game.managers;

namespace Game.Tests;

public class UserDataTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly List<string> sent = new();
    private readonly UserData user;

    public UserDataTests()
    {
        user = BaseData.ReadData<UserData>();
        fx.App.userData = user;
        foreach (var m in new[] { "gameAddGold", "gameAddMoney", "AddStrength", "AddProp", "gameAddLevel", "AdTotal" })
        {
            var name = m;
            MsgManager.AddMsg(name, _ => sent.Add(name));
        }
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads a second copy from the store. A difference from the one in memory shows that a change
    /// was not saved.
    /// </summary>
    private UserData Stored() => BaseData.ReadData<UserData>();

    private JsonArray StoredPool() => fx.Cache.GetJSON("GetPoolData")!.AsArray();

    [Fact]
    public void AddGoldBelowZeroLeavesZeroButQueuesTheFullChange()
    {
        // 30 - 50 would be -20, so gold stops at 0, while gold2 and the queued entry take the full
        // -50. The queue is checked both in memory and as stored JSON.
        user.gold = 30;
        user.AddGold(-50, "501");
        Assert.Equal((0.0, -50.0), (user.gold, user.gold2));
        Assert.Equal(["gameAddGold"], sent);
        var queued = Assert.Single(fx.App.countryDataList!);
        Assert.Equal(("2", "501", -50.0), (queued.type, queued.client_type, queued.amount));
        Assert.Equal("[{\"type\":\"2\",\"client_type\":\"501\",\"amount\":-50}]", StoredPool().ToJsonString());
        Assert.Equal(0.0, Stored().gold);
    }

    [Fact]
    public void AddMoneyQueuesTypeOneAndZeroChangesNothing()
    {
        // Of the three calls the first has an effect: the two zero amounts add no message and no
        // queue entry.
        user.AddMoney(0.25, "508", false);
        user.AddMoney(0, "508", false);
        user.AddGold(0, "508");
        Assert.Equal((0.25, 0.25), (user.money, user.money2));
        Assert.Equal(["gameAddMoney"], sent);
        Assert.Equal("1", Assert.Single(fx.App.countryDataList!).type);
    }

    [Fact]
    public void AnEmptySourceCodeIsLoggedAndItsChangeSetAsideNotQueued()
    {
        // The count before the call is the index of the first line the call logs. That line ends
        // in the two tabs that separate time and message, because the message, the source code, is
        // empty.
        var before = fx.Lines.Count;
        user.AddGold(5, "");
        Assert.EndsWith("\t\t", fx.Lines[before]);
        Assert.Empty(fx.App.countryDataList ?? []);
        Assert.Equal(5, (double)CurrencyUploadStore.ReadSetAside().Single()!["change"]!["amount"]!);
        Assert.Equal(5, user.gold);
    }

    /// <summary>
    /// Each row holds a label, the change, how to read the balance and the amount expected on top
    /// of the starting value.
    /// </summary>
    public static TheoryData<string, Action<UserData>, Func<UserData, double>, double> SavedChanges => new()
    {
        { "gold", u => u.AddGold(25, "508"), u => u.gold, 25 },
        { "cash", u => u.AddMoney(0.5, "508", false), u => u.money, 0.5 },
        { "strength", u => u.AddStrength(3, 5), u => u.strength, 3 },
    };

    [Theory]
    [MemberData(nameof(SavedChanges))]
    public void EachBalanceChangeIsInTheStoredRecordAtOnce(string what, Action<UserData> change, Func<UserData, double> read, double added)
    {
        var before = read(user);
        change(user);
        // Exact comparison of doubles works here because 25, 0.5 and 3 have exact binary forms.
        // The label is shown on failure, since the delegates say little.
        Assert.True(before + added == read(Stored()), what);
    }

    [Fact]
    public void CashBelowZeroLeavesZeroAndQueuesTheFullChange()
    {
        user.money = 0.3;
        user.AddMoney(-1, "506", false);
        Assert.Equal((0.0, -1.0), (user.money, user.money2));
        Assert.Equal(0.0, Stored().money);
        Assert.Equal(-1.0, Assert.Single(fx.App.countryDataList!).amount);
    }

    [Fact]
    public void AddStrengthAndAddLevelSaveAndAnnounce()
    {
        // The zero change sends nothing, so two AddStrength calls give one message. The expected 4
        // and 3 follow from a new record's strength of 5 and level of 1.
        user.AddStrength(0, 5);
        user.AddStrength(-1, 5);
        user.AddLevel(2);
        Assert.Equal(["AddStrength", "gameAddLevel"], sent);
        Assert.Equal((4.0, 3), (Stored().strength, Stored().level));
    }

    [Fact]
    public void AddPropOfAMissingPropMakesAnEntry()
    {
        user.propList.Clear();
        // Taking one from a prop that is not in the list adds it with 0, not -1, and still sends
        // the message. The later change by 0 sends none.
        user.AddProp(20000, -1);
        Assert.Equal((20000, 0), (user.propList[0].id, user.propList[0].num));
        Assert.Equal(["AddProp"], sent);
        user.AddProp(20000, 0);
        Assert.Single(sent);
    }

    [Fact]
    public void InitPropGivesOneOfEachPropNotOwned()
    {
        // 30000 is listed with 0 and goes up to 1, 20000 keeps its 4, and the absent 10000 is
        // appended last. That makes two changes and two messages.
        user.propList.Clear();
        user.propList.Add(new PropData { id = 30000, num = 0 });
        user.propList.Add(new PropData { id = 20000, num = 4 });
        user.InitProp();
        Assert.Equal([(30000, 1), (20000, 4), (10000, 1)], user.propList.Select(p => (p.id, p.num)));
        Assert.Equal(2, sent.Count);
    }

    private static CashOutTask Task(int id, int amount, params CashOutTaskItem[] items) =>
        new() { id = id, amount = amount, items = items.ToList() };

    [Fact]
    public void SetTaskCountsWatchedAdsAndSetsTheLevelReached()
    {
        user.taskList.Add(Task(1, 1,
            new CashOutTaskItem { type = CashOutTaskType.WatchAd, num = 5, index = 4 },
            new CashOutTaskItem { type = CashOutTaskType.Level, num = 10, index = 3 }));
        // A watched ad adds the value: 4 + 1 reaches the needed 5 and finishes the item. A level
        // replaces the value: 7 is short of 10, and 12 finishes the item and is kept uncapped. The
        // last argument decides whether the record is saved.
        user.SetTask(CashOutTaskType.WatchAd, 1, true);
        Assert.Equal((5, 1), (user.taskList[0].items[0].index, user.taskList[0].items[0].finished));
        Assert.Equal(5, Stored().taskList[0].items[0].index);

        user.SetTask(CashOutTaskType.Level, 7, false);
        Assert.Equal((7, 0), (user.taskList[0].items[1].index, user.taskList[0].items[1].finished));
        user.SetTask(CashOutTaskType.Level, 12, false);
        Assert.Equal((12, 1), (user.taskList[0].items[1].index, user.taskList[0].items[1].finished));
        Assert.Equal(3, Stored().taskList[0].items[1].index); // the level updates were not saved
    }

    [Fact]
    public void AddLevelAdvancesTheLevelTasks()
    {
        // Level 9 + 1 meets the needed 10. The stored item is finished too, so the save comes
        // after the task update.
        user.level = 9;
        user.taskList.Add(Task(1, 1, new CashOutTaskItem { type = CashOutTaskType.Level, num = 10 }));
        user.AddLevel(1);
        Assert.Equal((10, 1), (user.taskList[0].items[0].index, user.taskList[0].items[0].finished));
        Assert.Equal(1, Stored().taskList[0].items[0].finished);
    }

    /// <summary>
    /// True means the last unit was used and the task is gone. False covers both a task with units
    /// left (3 becomes 2) and an unknown id such as 99.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(3, false, 1)]
    public void SetTaskAmountRemovesTheTaskWhenItRunsOut(int amount, bool removed, int left)
    {
        user.taskList.Add(Task(8, amount));
        Assert.Equal(removed, user.SetTaskAmount(8));
        Assert.Equal(left, user.taskList.Count);
        if (!removed) Assert.Equal(amount - 1, user.GetTask(8)!.amount);
        Assert.False(user.SetTaskAmount(99));
    }

    [Fact]
    public void TaskEditsFindTheFirstTaskById()
    {
        // Adding a second task under id 2 replaces the first, so one task with amount 5 remains.
        user.AddTask(2, Task(2, 1));
        user.AddTask(2, Task(2, 5, new CashOutTaskItem { type = CashOutTaskType.NextDay }));
        Assert.Equal(5, Assert.Single(user.taskList).amount);
        user.ChangeTaskStatus(2, 3, true);
        user.SetTaskRankStatus(2, 4);
        user.SetTaskRankNextDay(2, CashOutTaskType.Specific);
        // An unknown id is ignored without an exception. It does not save either: the rank of 4
        // set before it is still 0 in the store.
        user.ChangeTaskStatus(77, 1, true);
        Assert.Equal((3, 4, CashOutTaskType.Specific), (user.GetTask(2)!.status, user.GetTask(2)!.rank, user.GetTask(2)!.items[0].type));
        Assert.Equal((3, 0), (Stored().GetTask(2)!.status, Stored().GetTask(2)!.rank));

        // Both entries belong to task 2, and CheckTask returns the earlier one. RemoveNextDayItem
        // takes away one entry per call, which brings cid 8 to the front.
        user.AddFinishTask(2, 7, CashOutTaskType.NextDay, "2024-03-03");
        user.AddFinishTask(2, 8, CashOutTaskType.NextDay, "2024-03-04");
        Assert.Equal(7, user.CheckTask(2)!.cid);
        user.RemoveNextDayItem(2);
        Assert.Equal(8, user.CheckTask(2)!.cid);
        Assert.Null(user.CheckTask(5));
    }

    [Fact]
    public void AddAdCountNeverGoesBelowZero()
    {
        user.adTotal = 2;
        user.AddAdCount(-5);
        Assert.Equal(0, user.adTotal);
        Assert.Equal(["AdTotal"], sent);
    }
}
