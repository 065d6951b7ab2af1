using System.Text.Json.Nodes;
using game.managers;

namespace game;

/// <summary>The hub's cash-out tasks: one persisted task per offered option, the options by payment kind, and
/// the lobby's test whether some option is within reach.</summary>
public sealed partial class App
{
    /// <summary>Store key set once the cash-out screen was opened; it ends the lobby's hint.</summary>
    public const string CashPopKey = "cashPop";

    /// <summary>Makes the option's task, or rebuilds its conditions and queue from the current config row when
    /// <paramref name="isClear"/>; an existing task is left as it is otherwise.</summary>
    public void CreateTask(CashOutData data, bool isClear)
    {
        if (cashoutCount == null)
        {
            cashoutCount = GlobalSettings.Text("game.cashout.count");
            unitTime = GlobalSettings.Text("game.cashout.people.time");
            sub = GlobalSettings.Text("game.cashout.sub");
        }
        var row = data.config;
        if (row == null)
        {
            MDebug.Warning($"cash-out option {data.id} has no config row; it gets no task");
            return;
        }
        var conditions = CashOutConditions.Read(row, country, out var problem);
        if (conditions == null)
        {
            MDebug.Warning($"cash-out option {data.id}: {problem}; its task is left as it is");
            return;
        }
        var task = userData.GetTask(data.id);
        if (task == null)
        {
            task = new CashOutTask { id = data.id };
            userData.AddTask(data.id, task);
        }
        else if (!isClear)
        {
            return;
        }
        task.Clear();
        foreach (var (type, num) in conditions)
        {
            var index = type switch
            {
                CashOutTaskType.Level => userData.level,
                CashOutTaskType.WatchAd => userData.adTotal,
                _ => 0,
            };
            task.Add(new CashOutTaskItem { type = type, num = num, index = index, finished = index >= num ? 1 : 0 });
        }
        if (CashOutConditions.Draw(cashoutCount) is { } count) task.maxCount = count;
        if (CashOutConditions.Draw(unitTime) is { } unit) task.unitTime = unit;
        if (CashOutConditions.Draw(sub) is { } step) task.sub = step;
        // A drawn step of 0 would divide by zero: such a queue has no time.
        task.countTime = task.sub > 0 ? 3600L * (task.maxCount / task.sub / 60) : 0;
        task.rank = row.rank;
        userData.Save();
    }

    /// <summary>The options paid from one kind of balance ("1" cash, "2" coins), or null when there are none.</summary>
    public List<CashOutData>? GetItemlist(string method) =>
        cashList.TryGetValue(method, out var list) && list.Count > 0 ? list : null;

    /// <summary>Takes the option <paramref name="id"/> out of every list (the first match of each).</summary>
    public void RemoveTask(int id)
    {
        foreach (var list in cashList.Values)
        {
            var index = list.FindIndex(d => d.id == id);
            if (index >= 0) list.RemoveAt(index);
        }
    }

    /// <summary>The lobby's hint test: the screen was never opened, the player holds cash and more than 100
    /// coins, and some option's price is within the balance it is paid from (compared in cents).</summary>
    public bool CheckCashOut()
    {
        if (cashoutList == null) return false;
        if (Single<CacheManager>.Ins.GetInt(CashPopKey, 0) > 0) return false;
        if (userData.money <= 0 || userData.gold <= 100) return false;
        foreach (var group in cashoutList.Values)
        {
            if (group is not JsonArray options) continue;
            foreach (var node in options)
            {
                if (node is not JsonObject option) continue;
                var price = GameTools.ToDouble(GameTools.JsonText(option["in_amount"]));
                var inType = GameTools.JsonText(option["in_type"]);
                if (inType == "1" && Cents.Covers(userData.money, price)) return true;
                if (inType == "2" && Cents.Covers(userData.gold, price)) return true;
            }
        }
        return false;
    }
}
