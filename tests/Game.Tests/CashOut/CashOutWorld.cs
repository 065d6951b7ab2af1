using System.Text.Json.Nodes;
using game;
using game.managers;

namespace Game.Tests.CashOut;

/// <summary>The hub with cash-out config rows and global ranges of the test's choosing; options are offered as
/// the option list would, and the tasks made from them.</summary>
public sealed class CashOutWorld : IDisposable
{
    public readonly NetWorld net = new();
    public readonly List<(int id, int status)> statusChanges = new();
    public readonly List<(CashOutData data, CashOutTask task)> orders = new();

    public CashOutWorld(string cashOutRows, string count = "5000-5001", string sub = "10-11")
    {
        net.fx.WriteConfig("Global", $$"""
            [{"key":"game.country.US","value":"1"},{"key":"game.country.ID","value":"15000"},{"key":"game.country.BR","value":"5"},
             {"key":"game.cashout.count","value":"{{count}}"},{"key":"game.cashout.people.time","value":"30-31"},
             {"key":"game.cashout.sub","value":"{{sub}}"}]
            """);
        net.fx.WriteConfig("CashOut", cashOutRows);
        net.fx.WriteConfig("Language", """[{"key":"game.cashout.nextday.tips","English":"come back tomorrow"}]""");
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
        Single<LanguageManager>.Ins.language = "English";
        Single<UIManager>.Ins.Init();
        MsgManager.AddMsg(CashOutMsg.StatusChange, v => statusChanges.Add(((int)((object[])v)[0], (int)((object[])v)[1])));
        MsgManager.AddMsg(CashOutMsg.Item, v => orders.Add(((CashOutData)((object[])v)[0], (CashOutTask)((object[])v)[1])));
    }

    public App App => net.App;
    public UserData User => App.userData;
    public GameFixture fx => net.fx;

    /// <summary>Offers options (id, in_type, in_amount) in one list and builds the tasks.</summary>
    public void Offer(params (int id, string inType, double price)[] options)
    {
        App._cashoutList = new Dictionary<string, JsonNode?>();
        foreach (var (id, inType, price) in options)
        {
            if (!App._cashoutList.TryGetValue(inType, out var group)) App._cashoutList[inType] = group = new JsonArray();
            group!.AsArray().Add(new JsonObject
            {
                ["id"] = id, ["amount"] = 1, ["in_type"] = inType, ["in_amount"] = price, ["out_amount"] = price, ["method"] = "PayPal,Amazon",
            });
        }
        App.CreateCashOutTask();
    }

    /// <summary>How many tips asked the player to come back tomorrow (the tip template is not there: each one
    /// is a log line with its text).</summary>
    public int NextDayTips => fx.Lines.Count(l => l.EndsWith("(come back tomorrow)"));

    public CashOutData Option(int id) => App.cashList.Values.SelectMany(l => l).Single(d => d.id == id);

    public CashOutTask Task(int id) => User.GetTask(id) ?? throw new InvalidOperationException($"no task {id}");

    public void Dispose() => net.Dispose();
}
