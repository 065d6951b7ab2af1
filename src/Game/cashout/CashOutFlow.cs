using System.Globalization;
using game.managers;

namespace game;

/// <summary>Messages of the cash-out flow.</summary>
public static class CashOutMsg
{
    /// <summary>(task id, status): a task's step changed; its option's row shows the new step.</summary>
    public const string StatusChange = "CashOutStatusChange";
    /// <summary>(CashOutData, CashOutTask): the player asks to place the order.</summary>
    public const string Item = "CashOutItem";
    /// <summary>An order was placed; the cash-out screen redraws its list.</summary>
    public const string DrawUIData = "OnDrawUIData";
}

/// <summary>
/// The steps a cash-out task goes through (0 new, 1 ready, 2 conditions, 3 waiting queue, 4 in review) and the
/// events that move it: a row showing its step, a press of the cash-out button, the end of the queue, a paid
/// order. Each change is saved and then announced with <see cref="CashOutMsg.StatusChange"/>.
/// </summary>
public static class CashOutFlow
{
    public const string NextDayTipKey = "game.cashout.nextday.tips";

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;

    /// <summary>Sets the status, saves, and announces it.</summary>
    public static void SetStatus(CashOutTask task, int status)
    {
        User.ChangeTaskStatus(task.id, status, true);
        MsgManager.SendMsg(CashOutMsg.StatusChange, task.id, status);
    }

    /// <summary>Step 1 is shown: a new task counts as ready (in memory only).</summary>
    public static void OnStep1Shown(CashOutTask task)
    {
        if (task.status is CashOutStatus.New or CashOutStatus.Ready) task.status = CashOutStatus.Ready;
    }

    /// <summary>A press of step 1's cash-out button once the balance covers the price.</summary>
    public static void OnCashOutPress(CashOutData data, CashOutTask task)
    {
        var row = data.config;
        var record = row == null ? null : User.CheckTask(row.id);
        if (record != null)
        {
            if (!IsLaterDay(record.time))
            {
                Tip(NextDayTipKey);
                return;
            }
            User.SetTask(CashOutTaskType.NextDay, 1, true);
            User.SetTaskRankNextDay(task.id, CashOutTaskType.Level);
        }
        var hold = task.GetNotFinish();
        if (hold?.type == CashOutTaskType.NextDay)
        {
            if (record == null && row != null)
            {
                User.AddFinishTask(row.id, data.id, CashOutTaskType.NextDay, GameTools.GetLocalStr());
                task.amount = 1;
            }
            Tip(NextDayTipKey);
            SetStatus(task, CashOutStatus.Ready);
        }
        else if (hold != null) SetStatus(task, CashOutStatus.Conditions);
        else if (task.rank <= 0) MsgManager.SendMsg(CashOutMsg.Item, data, task);
        else SetStatus(task, CashOutStatus.Queue);
    }

    /// <summary>Step 2 is shown: a condition that only waits for a day passes to the queue, and a task that
    /// nothing holds any more moves on. A level, ad or specific condition keeps it here.</summary>
    public static void OnStep2Shown(CashOutData data, CashOutTask task)
    {
        var hold = task.GetNotFinish();
        if (hold?.type == CashOutTaskType.NextDay)
        {
            if (data.config is { } row && User.CheckTask(row.id) == null)
                User.AddFinishTask(row.id, data.id, CashOutTaskType.NextDay, GameTools.GetLocalStr());
            SetStatus(task, CashOutStatus.Queue);
        }
        else if (hold == null) SetStatus(task, task.rank == 1 ? CashOutStatus.Queue : CashOutStatus.Ready);
    }

    /// <summary>The queue is done: no queue before the order any more, back to step 1.</summary>
    public static void EnterCashStatus(CashOutTask task)
    {
        User.SetTaskRankStatus(task.id, 0);
        SetStatus(task, CashOutStatus.Ready);
    }

    /// <summary>The bookkeeping after a paid order: the drop counter, the next-day record, the next config row.</summary>
    public static void AfterOrder(CashOutData data, CashOutTask task, Action? closePopUp)
    {
        if (User.SetTaskAmount(data.id)) App.RemoveTask(data.id);
        if (data.config is { } row) User.RemoveNextDayItem(row.id);
        User.Save();
        MsgManager.SendMsg(CashOutMsg.DrawUIData);
        closePopUp?.Invoke();
        if (data.configs.Count > 1)
        {
            data.SubConfig();
            App.CreateTask(data, true);
            User.ChangeTaskStatus(data.id, CashOutStatus.Ready, true);
        }
        MsgManager.SendMsg(CashOutMsg.StatusChange, task.id, CashOutStatus.Ready);
    }

    /// <summary>True when today is a later calendar day than <paramref name="day"/> ("yyyy-MM-dd"). A clock set
    /// back to that day or before does not pass; a day text that does not read never passes.</summary>
    public static bool IsLaterDay(string? day) =>
        DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var then)
        && GameTools.CT().Date > then.Date;

    private static void Tip(string key) => Single<TipsManager>.Ins.Show(Single<LanguageManager>.Ins.GetKeyValue(key));
}
