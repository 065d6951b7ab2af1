/*
 * Collects a payout method and account details for one cash-out option and turns them into a
 * single order. SetData must run first: it stores the option and its task, fills the labels and
 * icons, and lets ShowMethodButtons decide which methods can be chosen. Button presses then change
 * only the chosen method and the markers. OnClickConfirm checks the typed fields against that
 * method and starts a PayoutRequest, whose outcome comes back to OnOrderAnswered. A paid outcome
 * goes on to CashOutFlow with Close as its callback, while a failed one leaves the pop-up as it is
 * for another try.
 */
using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// The payout pop-up of the cash-out screen: the payout and its price, the method buttons of the option's
/// country, name and account (twice). Confirm checks the form and places the order; it stays disabled from the
/// press until the answer, so one press places one order. A paid order moves the option's task on.
/// </summary>
public sealed class PopCashOutView : ViewComponent
{
    public CashOutData? _data;
    public CashOutTask? _task;
    /// <summary>
    /// Kind of balance the price is taken from: 2 shows the coin symbol, any other value the money
    /// symbol. The request reads the option's own in_type rather than this copy.
    /// </summary>
    public int in_type;
    public double in_amount;
    public double out_amount;
    public string method = "";

    public GameTopCommView? topComm;
    public Button? backBtn;
    public Button? okBtn;
    public Label? okText;
    public Button? btn1;
    public Button? btn2;
    public Image? btn1Image;
    public Image? btn2Image;
    public Node? btn1UnSelect;
    public Node? btn2UnSelect;
    public Image? icon;
    public Label? iconText;
    public Label? costText;
    public Image? goldIcon;
    public Label? goldText;
    public Label? tipsText;
    public Label? methText;
    public InputField? userName;
    public InputField? account;
    public InputField? okAccount;

    /// <summary>
    /// Method behind each button, Btn1 at index 0 and Btn2 at index 1. Null means the button offers
    /// nothing, and Choose ignores its press.
    /// </summary>
    private readonly string?[] btnMethods = new string?[2];
    private bool placing;

    public CashOutData? data => _data;
    public CashOutTask? task => _task;

    private static App App => Single<App>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    protected override void Awake()
    {
        topComm = RequirePart<GameTopCommView>("Bg/TopComm");
        backBtn = Require<Button>("Bg/BackBtn");
        okBtn = Require<Button>("Bg/Mid/OkBtn");
        okText = Require<Label>("Bg/Mid/OkBtn/Text");
        btn1 = Require<Button>("Bg/Mid/ButtonCon/Btn1");
        btn2 = Require<Button>("Bg/Mid/ButtonCon/Btn2");
        btn1Image = Require<Image>("Bg/Mid/ButtonCon/Btn1/Image");
        btn2Image = Require<Image>("Bg/Mid/ButtonCon/Btn2/Image");
        btn1UnSelect = RequireNode("Bg/Mid/ButtonCon/Btn1/UnSelect");
        btn2UnSelect = RequireNode("Bg/Mid/ButtonCon/Btn2/UnSelect");
        icon = Require<Image>("Bg/Icon");
        iconText = Require<Label>("Bg/Icon/Text");
        costText = Require<Label>("Bg/Mid/CostText");
        goldIcon = Require<Image>("Bg/Mid/Gold");
        goldText = Require<Label>("Bg/Mid/Gold/Text");
        tipsText = Require<Label>("Bg/Mid/TipsText");
        methText = Require<Label>("Bg/Mid/MethText");
        userName = Require<InputField>("Bg/Mid/UserName");
        account = Require<InputField>("Bg/Mid/Account");
        okAccount = Require<InputField>("Bg/Mid/OkAccount");
        SetText(costText, Text("game.cash.cost"));
        SetText(methText, Text("game.cash.methode"));
        SetText(tipsText, Text("cashout.details.tips.text"));
        SetText(Require<Label>("Bg/Mid/UserName/Placeholder"), Text(PayoutAccountForm.NameEmptyKey));
        SetText(Require<Label>("Bg/Mid/Account/Placeholder"), Text(PayoutAccountForm.AccountEmptyKey));
        SetText(Require<Label>("Bg/Mid/OkAccount/Placeholder"), Text(PayoutAccountForm.AccountAgainEmptyKey));
        SetText(okText, Text("game.cash.confirm.text"));
        backBtn?.onClick.AddListener(OnClickBack);
        okBtn?.onClick.AddListener(OnClickConfirm);
        btn1?.onClick.AddListener(OnClickBtn1);
        btn2?.onClick.AddListener(OnClickBtn2);
    }

    /// <summary>
    /// Empties the typed fields when the pop-up is enabled, so name and account are entered afresh;
    /// the fields' change listeners are not told.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var field in new[] { userName, account, okAccount }) field?.SetTextWithoutNotify("");
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    public void SetData(CashOutData value, CashOutTask outTask)
    {
        node.SetActive(true);
        _data = value;
        _task = outTask;
        in_amount = GameTools.ToDouble(GameTools.JsonText(value.data["in_amount"]));
        out_amount = GameTools.ToDouble(GameTools.JsonText(value.data["out_amount"]));
        in_type = GameTools.ToInt32(GameTools.JsonText(value.data["in_type"]));
        var methods = PayoutMethods.Split(value.method);
        var atlas = Single<AtlasManager>.Ins;
        // Only a single "Amazon" can reach the second title icon. With "PayPal,Amazon" two methods
        // are split out, null is passed and the first icon is shown.
        if (App.country == "BR" && methods.Length == 1) atlas.SetSprite(icon, "withdraw_card_pagbank_portugal", PayoutMethods.Atlas, false);
        else atlas.SetSprite(icon, GetTitleIcon(methods.Length >= 2 ? null : methods.FirstOrDefault()), false, '|');
        SetText(iconText, CashOutStep.AmountText(value));
        SetText(goldText, GameTools.ThousandthToStr(in_amount, 2));
        atlas.SetSpriteCountry(goldIcon, in_type == 2 ? "game.gold1.symbol" : "game.dollar1.symbol", false);
        ShowMethodButtons(methods);
        // Reads what ShowMethodButtons has just stored, so it has to follow that call; with both
        // buttons hidden the method is an empty string.
        method = btnMethods[0] ?? "";
        ShowSelected(1);
        placing = false;
        if (okBtn != null) okBtn.interactable = true;
    }

    private void ShowMethodButtons(string[] methods)
    {
        // Line breaks are stripped so they don't end up inside a sprite name. An empty text still
        // splits into one empty entry, which is why the first entry's length is tested below.
        var images = CountryManager.Ins.GetKeyValue("game.cash.btn.name.icon").Replace("\r", "").Replace("\n", "").Split(',');
        // Cleared before the early return, so methods of the option shown earlier can't stay
        // selectable.
        btnMethods[0] = btnMethods[1] = null;
        var atlas = Single<AtlasManager>.Ins;
        if (images.Length == 0 || images[0].Length == 0 || methods.Length == 0)
        {
            btn1?.node.SetActive(false);
            btn2?.node.SetActive(false);
            return;
        }
        btn1?.node.SetActive(true);
        // Two buttons take their sprites by position from the country's list, not by method name,
        // so that list must follow the order of the option's methods. A third method gets no
        // button. A single method takes its logo by name instead.
        if (methods.Length >= 2)
        {
            btnMethods[0] = methods[0];
            btnMethods[1] = methods[1];
            atlas.SetSprite(btn1Image, images[0], false, '|');
            atlas.SetSprite(btn2Image, images.Length > 1 ? images[1] : images[0], false, '|');
            btn2?.node.SetActive(true);
        }
        else
        {
            btnMethods[0] = methods[0];
            atlas.SetSprite(btn1Image, GetItemName(methods[0]), PayoutMethods.Atlas, false);
            btn2?.node.SetActive(false);
        }
    }

    /// <summary>The payout icon: the second of "game.cash.title.icon" for Amazon, the first otherwise.</summary>
    public static string GetTitleIcon(string? method)
    {
        var icons = CountryManager.Ins.GetKeyValue("game.cash.title.icon").Split(',');
        // Split gives at least one entry, so the first icon can be read even when the country's
        // text is empty.
        return method == "Amazon" && icons.Length > 1 ? icons[1] : icons[0];
    }

    public static string GetItemName(string? method) => PayoutMethods.Logo(method);

    public void OnClickBtn1() => Choose(1);

    public void OnClickBtn2() => Choose(2);

    private void Choose(int button)
    {
        if (btnMethods[button - 1] is not { } chosen) return;
        method = chosen;
        ShowSelected(button);
    }

    /// <summary>
    /// The UnSelect node marks the button that is not chosen: for button 1, Btn1's goes off and
    /// Btn2's goes on.
    /// </summary>
    private void ShowSelected(int button)
    {
        btn1UnSelect?.SetActive(button != 1);
        btn2UnSelect?.SetActive(button != 2);
    }

    public void OnClickConfirm()
    {
        if (placing || _data == null || _task == null) return;
        var form = new PayoutAccountForm(userName?.text, account?.text, okAccount?.text);
        if (form.Problem(method) is { } problem)
        {
            Single<TipsManager>.Ins.Show(Text(problem));
            return;
        }
        // Set before Start because the queue flush calls back at once when nothing is waiting; set
        // afterwards, it could overwrite an answer that had already cleared it.
        placing = true;
        if (okBtn != null) okBtn.interactable = false;
        // Local copies tie the answer to the option that was ordered, even if SetData has put
        // another one into the fields meanwhile.
        var data = _data;
        var task = _task;
        new PayoutRequest(data, method, form, outcome => OnOrderAnswered(data, task, outcome)).Start();
    }

    private void OnOrderAnswered(CashOutData data, CashOutTask task, PayoutRequest.Outcome outcome)
    {
        placing = false;
        // The answer can arrive after the screen is gone, so the button's node is checked first.
        if (Node.Alive(okBtn?.node)) okBtn!.interactable = true;
        // Shown before the paid test because success carries a tip too; an empty tip means the
        // server gave no usable answer, and nothing is shown.
        if (outcome.tip.Length > 0) Single<TipsManager>.Ins.Show(outcome.tip);
        if (!outcome.paid) return;
        if (!PlayerKind.IsOrganic) Single<SDK>.Ins.InterstAd(null, BIConst.CashOut_Insert);
        CashOutFlow.AfterOrder(data, task, Close);
    }

    public void OnClickBack() => Close();

    /// <summary>
    /// Only hides the node: the option, the task and a running request are kept. The check allows
    /// for a late call from the order flow, when the node may no longer exist.
    /// </summary>
    public void Close()
    {
        if (Node.Alive(node)) node.SetActive(false);
    }
}
