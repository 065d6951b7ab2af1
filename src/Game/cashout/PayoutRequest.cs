using System.Globalization;
using System.Text.Json.Nodes;
using game.managers;

namespace game;

/// <summary>
/// One payout order from a checked account form: the waiting currency changes go up first, then the account is
/// registered ("api/payout/payinfo"), its record found in the answer, and the order placed ("api/payout/pay").
/// On success the balance the server sends back replaces the local one. The outcome is handed over once.
/// </summary>
public sealed class PayoutRequest
{
    public const string UploadFailedKey = "ui.cashout.upload.failed";
    public const string NoAccountRecordKey = "ui.cashout.account.notfound";

    /// <summary>How a request ended: <see cref="paid"/>, or a tip to show (empty when there was no answer).</summary>
    public sealed record Outcome(bool paid, string tip);

    private readonly CashOutData data;
    private readonly string inType;
    private readonly string method;
    private readonly PayoutAccountForm form;
    private Action<Outcome>? done;

    public PayoutRequest(CashOutData data, string method, PayoutAccountForm form, Action<Outcome> done)
    {
        this.data = data;
        inType = data.in_type;
        this.method = method;
        this.form = form;
        this.done = done;
    }

    private static App App => Single<App>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    public void Start() => CurrencyQueueFlush.Run(App, uploaded =>
    {
        if (!uploaded) Finish(false, Text(UploadFailedKey));
        else App.handler.GameAddUserCashOutInfo(form.account, form.name, null, null, null, null, OnAddPlayerInfoSucc);
    });

    public void OnAddPlayerInfoSucc(JsonNode? json)
    {
        if (json is not JsonObject answer)
        {
            Finish(false, "");
            return;
        }
        if (!App.IsSuccess(answer) || !answer.ContainsKey("data"))
        {
            Finish(false, ServerTip(answer));
            return;
        }
        var record = GetCashItem(answer["data"]);
        var id = GameTools.JsonText(record?["id"]);
        if (string.IsNullOrEmpty(id))
        {
            // Without the record's id there is nothing to pay to.
            Finish(false, Text(NoAccountRecordKey));
            return;
        }
        App.handler.GameCashOutPay(data.id, id, method, OnPlayerCashOutSucc);
    }

    /// <summary>The first account record whose number and name are exactly the ones typed.</summary>
    public JsonObject? GetCashItem(JsonNode? itemData) =>
        (itemData as JsonArray)?.OfType<JsonObject>().FirstOrDefault(r =>
            GameTools.JsonText(r["payee_account_no"]) == form.account && GameTools.JsonText(r["payee_name"]) == form.name);

    public void OnPlayerCashOutSucc(JsonNode? json)
    {
        if (json is not JsonObject answer)
        {
            Finish(false, "");
            return;
        }
        // Only code 0 is success: a missing, negative or unreadable code is a failure too.
        if (!App.IsSuccess(answer))
        {
            Finish(false, ServerTip(answer));
            return;
        }
        BookBalance((answer["data"] as JsonObject)?["balance"] as JsonObject);
        Finish(true, Text("game.cashout.scu.tips.text"));
    }

    /// <summary>The server's balance of the kind paid from replaces the local one; a value that is not a number
    /// keeps the local one. No currency change is queued: the server booked the price itself.</summary>
    private void BookBalance(JsonObject? balance)
    {
        var user = App.userData;
        var coins = inType == "2";
        var text = GameTools.JsonText(balance?[coins ? "chips" : "money"]);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= 0)
        {
            if (coins) user.gold = value;
            else user.money = value;
            user.Save();
        }
        else
        {
            MDebug.Warning("payout answer without a readable balance; the local balance stays");
        }
        MsgManager.SendMsg(coins ? App.GameMsg.AddGold : App.GameMsg.AddMoney);
    }

    private static string ServerTip(JsonObject answer) =>
        answer["errors"] is JsonArray { Count: > 0 } errors ? GameTools.JsonText(errors[0]) ?? "" : GameTools.JsonText(answer["message"]) ?? "";

    private void Finish(bool paid, string tip)
    {
        var call = done;
        done = null;
        call?.Invoke(new Outcome(paid, tip));
    }
}
