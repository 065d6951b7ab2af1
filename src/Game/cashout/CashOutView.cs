using Engine.UI;
using game.Components;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// The cash-out screen: a tab for the options paid from cash and one for those paid from coins, one row per
/// option in the step its task is in, and the payout and record pop-ups as hidden children. Opening it ends the
/// lobby's hint ("cashPop"), records "cash_click" and sends the waiting currency changes.
/// </summary>
public sealed class CashOutView : UIBehaviour, IPopupKeys
{
    public const string CashTab = "1";
    public const string RedeemTab = "2";

    public Label? title;
    public Button? closeBtn;
    public Button? recordBtn;
    public CashOutTopView? topView;
    public CashOutConterView? conterView;
    public PopCashOutView? popCashOut;
    public PopRecordView? popRecord;
    public GameTopCommView? topComm;

    /// <summary>The record list or the payout pop-up when one is open over the screen, else the screen's own close.</summary>
    public Button? BackButton =>
        popRecord is { node.activeSelf: true } ? popRecord.closeBtn
        : popCashOut is { node.activeSelf: true } ? popCashOut.backBtn
        : closeBtn;

    /// <summary>None: an order is placed only by its own button, after the player has checked the account.</summary>
    public Button? DefaultButton => null;

    private static App App => Single<App>.Ins;

    protected override void Awake()
    {
        title = Require<Label>("Bg/TileText/LText");
        closeBtn = Require<Button>("Bg/CloseBtn");
        recordBtn = Require<Button>("Bg/RecordBtn");
        topView = RequirePart<CashOutTopView>("Bg/Top");
        conterView = RequirePart<CashOutConterView>("Bg/Mid");
        popCashOut = RequirePart<PopCashOutView>("PopCashOut");
        popRecord = RequirePart<PopRecordView>("PopRecord");
        topComm = RequirePart<GameTopCommView>("Bg/TopComm");
        if (conterView != null) conterView.view = this;
        popRecord?.node.SetActive(false);
    }

    protected override void Start()
    {
        InitData();
        closeBtn?.onClick.AddListener(OnClickClose);
        recordBtn?.onClick.AddListener(OnClickRecord);
        AddMsg(CashOutMsg.Item, OnCashOutItem);
        AddMsg(CashOutMsg.DrawUIData, OnDrawUIData);
        Single<SDK>.Ins.dotManager?.AddDot(DotEventConst.Cash_Click, 1, false);
        App.UpLoadData();
        Single<CacheManager>.Ins.SetString(App.CashPopKey, "1");
    }

    public void InitData()
    {
        if (title != null) title.text = Single<LanguageManager>.Ins.GetKeyValue("game.cashout.title.text");
        SetText(Require<Label>("Bg/RecordBtn/Text"), "ui.cashout.record");
        popCashOut?.Close();
        if (App.cashoutList != null) InitView();
        else App.GameQuestDrawsList(InitView);
    }

    public void InitView()
    {
        if (App.cashoutList == null || topView == null || !Engine.Node.Alive(node)) return;
        topView.onClick = ShowContent;
        topView.Select(CashTab);
    }

    /// <summary>The rows of one tab; a tab without options shows no rows (never the other tab's, whose presses
    /// would act on options the tab does not hold).</summary>
    public void ShowContent(string method) => conterView?.SetData(App.GetItemlist(method) ?? [], this);

    public void OnCashOutItem(object value)
    {
        if (value is not object[] { Length: >= 2 } args || args[0] is not CashOutData data || args[1] is not CashOutTask task) return;
        if (task.GetNotFinish() != null) CashOutFlow.SetStatus(task, CashOutStatus.Conditions);
        else popCashOut?.SetData(data, task);
    }

    public void OnDrawUIData(object value) => InitView();

    public void OnClickRecord() => popRecord?.Show();

    public void OnClickClose() => Views.Hide<CashOutView>();

    private static void SetText(Label? label, string key)
    {
        if (label != null) label.text = Single<LanguageManager>.Ins.GetKeyValue(key);
    }
}
