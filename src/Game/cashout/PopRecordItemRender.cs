/*
 * Fills one row of the order list from an order's JSON. Awake finds the row's controls and the
 * translated text that stands before the order id; SetData then stores the order and writes the
 * controls, with the status text and colour coming from OrderState by way of GetStatus. Awake has
 * to run first, because SetData skips labels that are still null.
 */
using System.Text.Json.Nodes;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>One order of the record list: method icon, payout, state, order id and time.</summary>
public sealed class PopRecordItemRender : ViewComponent
{
    public JsonObject? _data;
    public string orderStr = "";
    public Image? icon;
    public Label? moneyText;
    public Label? stateText;
    public Label? idText;
    public Label? timeText;

    protected override void Awake()
    {
        orderStr = Single<LanguageManager>.Ins.GetKeyValue("cashout.cashoutlist.orderid.text");
        icon = Require<Image>("Icon");
        moneyText = Require<Label>("MoneyText");
        stateText = Require<Label>("StateText");
        idText = Require<Label>("IDText");
        timeText = Require<Label>("TimeText");
    }

    public void SetData(JsonObject value)
    {
        // Stored before anything else, since GetStatus further down reads the order from this
        // field and not from the parameter.
        _data = value;
        CashOutItemRender.SetIcon(icon, GameTools.JsonText(value["method"]));
        if (value["out_amount"] != null && moneyText != null)
        {
            var amount = (float)GameTools.ToDouble(GameTools.JsonText(value["out_amount"]));
            var prefix = GameTools.CurrencySign();
            NumberRoll.Roll(moneyText, amount, amount, 0.1f, 2, prefix, null, true, 2);
        }
        if (idText != null) idText.text = orderStr + GameTools.JsonText(value["id"]);
        if (timeText != null) timeText.text = GameTools.JsonText(value["created_at"]) ?? "";
        var (state, colour) = GetStatus();
        if (stateText != null)
            stateText.text = colour + Single<LanguageManager>.Ins.GetKeyValue("cashout.cashoutlist.order.status." + state) + "</color>";
    }

    /// <summary>The state of the order and its colour tag.</summary>
    public (string state, string colour) GetStatus() => OrderState(GameTools.ToInt32(GameTools.JsonText(_data?["status"])));

    /// <summary>
    /// The state name is also the last part of a translation key, so renaming one needs a matching
    /// table entry. Status 5 gives "Failure" with its opening colour tag, which SetData closes; a
    /// code not listed here counts as "Pending".
    /// </summary>
    public static (string state, string colour) OrderState(int status) => status switch
    {
        3 => ("Success", "<color=#00FF18>"),
        4 or 5 => ("Failure", "<color=#FF3500>"),
        107 => ("Reject", "<color=#FF3535>"),
        _ => ("Pending", "<color=#FFE21C>"),
    };
}
