namespace game;

/// <summary>Kinds of cash-out task items.</summary>
public static class CashOutTaskType
{
    public const int Level = 1;
    public const int WatchAd = 2;
    public const int NextDay = 3;
    public const int Specific = 4;
}

/// <summary>The steps of a cash-out task, as its option's row shows them.</summary>
public static class CashOutStatus
{
    public const int New = 0;
    public const int Ready = 1;
    public const int Conditions = 2;
    public const int Queue = 3;
    public const int Review = 4;
}

/// <summary>One cash-out task (one per cash-out option), kept in the player record.</summary>
public sealed class CashOutTask
{
    public int id;
    public int amount;
    public int status;
    public List<CashOutTaskItem> items = new();
    public int maxCount;
    public int rank;
    public int sub;
    public int unitTime;
    public long countTime;

    /// <summary>The first condition that holds the task: one not met yet, or a next-day condition whatever its
    /// progress (only a later-day press turns it into a met condition of another kind).</summary>
    public CashOutTaskItem? GetNotFinish() =>
        items.Find(i => i.type == CashOutTaskType.NextDay || i.finished != 1);

    public CashOutTaskItem? GetItemByType(int taskType) => items.Find(i => i.type == taskType);

    /// <summary>Appends <paramref name="item"/> unless a condition of its kind is there already.</summary>
    public void Add(CashOutTaskItem item)
    {
        if (GetItemByType(item.type) == null) items.Add(item);
    }

    public void Clear() => items.Clear();
}

/// <summary>One condition of a cash-out task: its kind, target, progress and whether it is met.</summary>
public sealed class CashOutTaskItem
{
    public int type;
    public int num;
    public int index;
    public int finished;
}

/// <summary>A next-day cash-out condition whose wait started, with the day it started.</summary>
public sealed class FinishTaskItem
{
    public int id;
    public int cid;
    public string time = null!;
    public int type;
}
