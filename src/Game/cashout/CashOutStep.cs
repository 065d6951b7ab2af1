using System.Globalization;
using System.Text.Json.Nodes;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>What the four steps of a cash-out row share: the option and its task, the payout icon and the
/// payout amount.</summary>
public abstract class CashOutStep : ViewComponent
{
    public CashOutData? _data;
    public CashOutTask? _task;

    public abstract void SetData(CashOutData value, CashOutTask outTask);

    protected static App App => Single<App>.Ins;
    protected static UserData User => App.userData;

    protected static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    protected static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    protected static double Number(JsonObject data, string member) => GameTools.ToDouble(GameTools.JsonText(data[member]));

    /// <summary>The option's payout in the country's currency: "$1,234.50", "Rp12,345".</summary>
    public static string AmountText(CashOutData data) =>
        GameTools.CashToStr(Number(data.data, "out_amount"));

    /// <summary>The payout icon of a row: PagBank's in Brazil for an option with a single method, else the row
    /// icon of the first method.</summary>
    protected static void ShowPayoutIcon(Image? icon, CashOutData data)
    {
        var methods = PayoutMethods.Split(data.method);
        if (App.country == "BR" && methods.Length == 1) Single<AtlasManager>.Ins.SetSprite(icon, "ic_pagbank", PayoutMethods.Atlas, false);
        else CashOutItemRender.SetIcon(icon, methods.FirstOrDefault());
    }

    /// <summary>A number as it stands in a progress text: at most two decimals, no group separators.</summary>
    protected static string Plain(double value) => Math.Round(value, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
