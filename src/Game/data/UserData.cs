using game.managers;

namespace game;

/// <summary>
/// The player record. Every change of level, balances, strength and props goes through its operations,
/// which save the record and announce the change on the bus; coin and cash changes are queued for upload.
/// </summary>
public sealed class UserData : BaseData
{
    public int level = 1;
    public int skinId = 3;
    public string? nickName;
    public int id;
    public long userId;
    public double strength;
    public int exp;
    public int grade;
    public double gold;
    public double money;
    public double realMoney;
    public bool isFristDay;
    public bool isNew = true;
    public long loginDay;
    public long startGameCount;
    public int signIn;
    public int flipCardCount;
    public int fexp;
    public int ftotalCount;
    public int flipCloseCount;
    public int turntableCount;
    public int turntableCloseCount;
    public int strengthAdCount;
    public int scratch;
    public int scratchCount;
    public int scratchGuide;
    public int scrathCount;
    public int adTotal;
    public double gold2;
    public double money2;
    public int isAppraise;
    public int appraiseIndex;
    public List<PropData> propList = new();
    public List<CashOutTask> taskList = new();
    public List<FinishTaskItem> finishList = new();

    public new static string DataKey => BaseData.DataKey;

    private static GameMsgConst Msg => Single<App>.Ins.GameMsg;

    // ---------------------------------------------------------------- balances and level

    public void AddGold(double value, string client_type)
    {
        if (string.IsNullOrEmpty(client_type)) MDebug.Log(client_type ?? "");
        if (value == 0) return;
        gold = gold + value <= 0 ? 0 : gold + value;
        gold2 += value;
        SaveWithChange("2", client_type, value);
        MsgManager.SendMsg(Msg.AddGold);
    }

    public void AddMoney(double value, string client_type, bool isReal)
    {
        if (string.IsNullOrEmpty(client_type)) MDebug.Log(client_type ?? "");
        // Summed in whole cents: doubles drift (0.3 + 0.6 is 0.8999...), and a balance that drifts shows one
        // amount and fails a comparison with it.
        value = Cents.ToAmount(Cents.Of(value));
        if (value == 0) return;
        var sum = Cents.ToAmount(Cents.Of(money) + Cents.Of(value));
        money = sum <= 0 ? 0 : sum;
        money2 = Cents.ToAmount(Cents.Of(money2) + Cents.Of(value));
        SaveWithChange("1", client_type, value);
        MsgManager.SendMsg(Msg.AddMoney);
    }

    /// <summary>Saves the record and queues its currency change in one write of the store: a crash can lose
    /// neither one without the other.</summary>
    private void SaveWithChange(string type, string? client_type, double value)
    {
        using (Engine.Storage.Prefs.Batch())
        {
            Save();
            Single<App>.Ins.SaveCurrencyData(type, client_type ?? "", value);
        }
    }

    public void AddStrength(double value, int limitNum)
    {
        if (value == 0) return;
        strength += value;
        Save();
        MsgManager.SendMsg(Msg.AddStrength);
    }

    public void AddLevel(int value)
    {
        level += value;
        SetTask(CashOutTaskType.Level, level, false);
        Save();
        MsgManager.SendMsg(Msg.AddLevel);
    }

    public void AddAdCount(int value)
    {
        adTotal = adTotal + value < 0 ? 0 : adTotal + value;
        Save();
        MsgManager.SendMsg(Msg.AdTotal);
    }

    // ---------------------------------------------------------------- props

    /// <summary>A list stored as null reads as empty and null entries are dropped, so that a hand-edited or
    /// partly damaged record keeps its level and balances instead of failing every start.</summary>
    public override void AfterRead()
    {
        propList = Present(propList);
        finishList = Present(finishList);
        taskList = Present(taskList);
        foreach (var task in taskList) task.items = Present(task.items);
    }

    private static List<T> Present<T>(List<T>? list) where T : class => list?.Where(e => e != null).ToList() ?? new List<T>();

    public PropData? GetProp(int id)
    {
        // A loop, not Find with a lambda: the play screen asks every frame, and the lambda is an object a call.
        foreach (var p in propList)
            if (p.id == id) return p;
        return null;
    }

    public void AddProp(int pId, int value)
    {
        if (value == 0) return;
        var prop = GetProp(pId);
        if (prop == null)
        {
            prop = new PropData { id = pId };
            prop.Add(value);
            propList.Add(prop);
        }
        else
        {
            prop.Add(value);
        }
        Save();
        MsgManager.SendMsg(Msg.AddProp);
    }

    public void InitProp()
    {
        AddPropItem(PropConst.Reset);
        AddPropItem(PropConst.Hide);
        AddPropItem(PropConst.Tips);
    }

    public void AddPropItem(int pid)
    {
        var prop = GetProp(pid);
        if (prop == null || prop.num <= 0) AddProp(pid, 1);
    }

    // ---------------------------------------------------------------- cash-out tasks

    public CashOutTask? GetTask(int id) => taskList.Find(t => t.id == id);

    public void AddTask(int id, CashOutTask item)
    {
        var index = taskList.FindIndex(t => t.id == id);
        if (index >= 0) taskList[index] = item;
        else taskList.Add(item);
        Save();
    }

    public bool SetTaskAmount(int id)
    {
        var task = GetTask(id);
        if (task == null) return false;
        task.amount -= 1;
        // Only exactly 0 drops the task: a task without a next-day wait starts at 0 and goes on after its order.
        if (task.amount != 0) return false;
        taskList.Remove(task);
        Save();
        return true;
    }

    public void ChangeTaskStatus(int id, int status, bool isSave)
    {
        var task = GetTask(id);
        if (task == null) return;
        task.status = status;
        if (isSave) Save();
    }

    public void SetTaskRankStatus(int id, int status)
    {
        var task = GetTask(id);
        if (task != null) task.rank = status;
    }

    public void SetTaskRankNextDay(int id, int status)
    {
        var task = GetTask(id);
        if (task == null) return;
        foreach (var item in task.items)
            if (item.type == CashOutTaskType.NextDay) item.type = status;
    }

    public void SetTask(int type, int num, bool isSave)
    {
        foreach (var task in taskList)
        {
            foreach (var item in task.items)
            {
                if (item.type == type) item.index = type == CashOutTaskType.WatchAd ? item.index + num : num;
            }
            foreach (var item in task.items)
            {
                if (item.index >= item.num) item.finished = 1;
            }
        }
        if (isSave) Save();
    }

    public void AddFinishTask(int taskId, int cid, int type, string time) =>
        finishList.Add(new FinishTaskItem { id = taskId, cid = cid, type = type, time = time });

    public FinishTaskItem? CheckTask(int taskId) => finishList.Find(f => f.id == taskId);

    public void RemoveNextDayItem(int taskId)
    {
        var index = finishList.FindIndex(f => f.id == taskId);
        if (index >= 0) finishList.RemoveAt(index);
    }

    // ---------------------------------------------------------------- the day's reset

    public override void Reset()
    {
        turntableCount = 0;
        strengthAdCount = 0;
        scratchCount = 0;
        startGameCount = 0;
        signIn = 0;
        flipCardCount = 0;
        fexp = 0;
        gold2 = 0;
        money2 = 0;
        isFristDay = createTime == currentTime;
        if (appraiseIndex <= 4)
        {
            isAppraise = 0;
            appraiseIndex = 0;
        }
        scratch = 3;
        if (isNew) strength = 5;
        loginDay += 1;
    }
}
