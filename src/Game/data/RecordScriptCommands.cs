using System.Globalization;
using System.Reflection;
using Engine.Automation;
using game.managers;

namespace game;

/// <summary>
/// Script commands that look into what the game keeps, and move its clock:
/// <code>
/// expect-record PATH VALUE        a value of the player record: "level", "gold", "propList[1].num",
///                                 "taskList[0].status" (numbers compare by value)
/// expect-store KEY VALUE          the stored value of KEY, deciphered as the game reads it
/// expect-no-store KEY             the store holds no KEY
/// expect-record-shown VIEW:NODE PATH
///                                 the label shows the record's amount at PATH (gold, money) as the game formats
///                                 amounts: 0 or 2 decimals, after the country's currency sign or none
/// expect-task ID status STATUS    the cash-out task of option ID is at that step (0 new .. 4 in review)
/// expect-task ID KIND DONE/TARGET [finished|open]
///                                 its first condition of KIND (Level, WatchAd, NextDay, Specific or 1..4)
///                                 has progress DONE of TARGET (and is finished or not)
/// expect-task ID PATH VALUE       any other value of the task ("rank", "maxCount", "items[0].type")
/// expect-task ID none             the player record holds no task for option ID
/// advance-days N                  the game's clock runs N more days ahead (negative: back)
/// </code>
/// </summary>
public static class RecordScriptCommands
{
    public static void Register(ScriptRunner runner)
    {
        runner.RegisterCommand("expect-record", ExpectRecord);
        runner.RegisterCommand("expect-record-shown", ExpectRecordShown);
        runner.RegisterCommand("expect-store", ExpectStore);
        runner.RegisterCommand("expect-no-store", c =>
        {
            if (Single<CacheManager>.Ins.HasKey(c.Arg(0))) ScriptCall.Fail($"the store holds '{c.Arg(0)}'");
        });
        runner.RegisterCommand("expect-task", ExpectTask);
        runner.RegisterCommand("advance-days", AdvanceDays);
    }

    private static UserData User()
    {
        var user = Single<App>.Ins.userData;
        if (user == null) ScriptCall.Fail("the player record is not loaded");
        return user!;
    }

    private static object? Read(object root, string path, string what)
    {
        try
        {
            return RecordPath.Read(root, path);
        }
        catch (ArgumentException e)
        {
            throw new ScriptFailure($"{what}: {e.Message}");
        }
    }

    private static void Expect(object? actual, string expected, string what)
    {
        if (!RecordPath.Matches(actual, expected))
            ScriptCall.Fail($"{what} is '{RecordPath.Text(actual)}', expected '{expected}'");
    }

    private static void ExpectRecord(ScriptCall call)
    {
        var path = call.Arg(0);
        call.Arg(1);
        Expect(Read(User(), path, "the player record"), call.restAfterTarget, $"record field '{path}'");
    }

    private static void ExpectRecordShown(ScriptCall call)
    {
        var label = call.runner.FindNode(call.Arg(0)).GetComponent<Engine.UI.IText>();
        if (label == null) ScriptCall.Fail($"'{call.Arg(0)}' has no text");
        var path = call.Arg(1);
        if (Read(User(), path, "the player record") is not double value) { ScriptCall.Fail($"record field '{path}' is not an amount"); return; }
        var sign = GameTools.CurrencySign();
        var shown = label!.text;
        var number = sign.Length > 0 && shown.StartsWith(sign, StringComparison.Ordinal) ? shown[sign.Length..] : shown;
        if (number != GameTools.ThousandthToStr(value, 0) && number != GameTools.ThousandthToStr(value, 2))
            ScriptCall.Fail($"'{call.Arg(0)}' shows '{shown}', the record's {path} is {value.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void ExpectStore(ScriptCall call)
    {
        var key = call.Arg(0);
        call.Arg(1);
        var cache = Single<CacheManager>.Ins;
        if (!cache.TryRead(key, out var text, out var error))
            ScriptCall.Fail(error == "missing" ? $"the store has no '{key}'" : $"the stored value of '{key}' is damaged ({error})");
        var expected = call.restAfterTarget;
        if (text != expected && !(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && RecordPath.Matches(number, expected)))
            ScriptCall.Fail($"the store holds '{text}' under '{key}', expected '{expected}'");
    }

    private static void ExpectTask(ScriptCall call)
    {
        if (!int.TryParse(call.Arg(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            ScriptCall.Fail($"'{call.Arg(0)}' is not an option id");
        var task = User().GetTask(id);
        var what = call.Arg(1);
        if (what == "none")
        {
            if (task != null) ScriptCall.Fail($"option {id} has a task (status {task.status})");
            return;
        }
        if (task == null) ScriptCall.Fail($"option {id} has no task (tasks: {TaskIds()})");
        if (KindOf(what) is { } kind) ExpectCondition(task!, kind, call);
        else Expect(Read(task!, what, $"the task of option {id}"), call.Arg(2), $"task {id} '{what}'");
    }

    private static void ExpectCondition(CashOutTask task, int kind, ScriptCall call)
    {
        var item = task.items.Find(i => i.type == kind);
        if (item == null) ScriptCall.Fail($"task {task.id} has no {call.Arg(1)} condition (kinds: {string.Join(", ", task.items.Select(i => i.type))})");
        var progress = call.Arg(2).Split('/');
        if (progress.Length != 2) ScriptCall.Fail($"'{call.Arg(2)}' is not DONE/TARGET");
        var shown = $"{item!.index}/{item.num}{(item.finished == 1 ? " finished" : " open")}";
        var expected = call.args.Count > 3 ? call.Arg(3) : null;
        if (expected is not (null or "finished" or "open")) ScriptCall.Fail($"'{expected}' is not 'finished' or 'open'");
        if (progress[0] != item.index.ToString(CultureInfo.InvariantCulture) || progress[1] != item.num.ToString(CultureInfo.InvariantCulture)
            || expected != null && (expected == "finished") != (item.finished == 1))
            ScriptCall.Fail($"task {task.id}'s {call.Arg(1)} condition is {shown}, expected {string.Join(" ", call.args.Skip(2))}");
    }

    /// <summary>A condition kind by its name in <see cref="CashOutTaskType"/> or its number; null for neither.</summary>
    private static int? KindOf(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return number;
        var field = typeof(CashOutTaskType).GetField(text, BindingFlags.Public | BindingFlags.Static);
        return field?.GetValue(null) as int?;
    }

    private static string TaskIds()
    {
        var ids = User().taskList.Select(t => t.id.ToString(CultureInfo.InvariantCulture)).ToList();
        return ids.Count == 0 ? "none" : string.Join(", ", ids);
    }

    private static void AdvanceDays(ScriptCall call)
    {
        if (!int.TryParse(call.Arg(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out var days))
            ScriptCall.Fail($"'{call.Arg(0)}' is not a whole number of days");
        GameTools.clockOffsetDays += days;
        MDebug.Log($"The clock now runs {GameTools.clockOffsetDays} day(s) ahead ({GameTools.GetLocalStr()}).");
        call.host.Step();
    }
}
