using Engine;
using Engine.UI;
using game.managers;

namespace game;
using game.Components;

/// <summary>
/// The top bar of the lobby, the play screen and the prize wheel: coins, cash with the country's currency sign,
/// and the cash-out button. Counts roll to each new balance; after a change it may open the rating prompt, once
/// per bar, once the login data arrived.
/// </summary>
public sealed class GameTopCommView : ViewComponent
{
    public const string AppraiseGoldKey = "game.appraise.gold";
    public const string AppraiseDollarKey = "game.appraise.dollar";

    public Label? GoldText;
    public Label? MoneyText;
    public Image? Icon;
    public double lastGold;
    public double lastMoney;
    public Button? FalgBtn;
    public double gold2;
    public double dollar2;
    public double dollarMax;
    public bool init;
    public bool isOpenAppraise;

    private bool registered;

    public RectTransform? moneyRect => MoneyText?.node.Rect;
    public RectTransform? goldRect => GoldText?.node.Rect;

    private static GameMsgConst Msg => Single<App>.Ins.GameMsg;
    private static UserData User => Single<App>.Ins.userData;

    protected override void Awake()
    {
        gold2 = ConfigManager.Ins.GetGlobalIntValue(AppraiseGoldKey, 0);
        dollarMax = ConfigManager.Ins.GetGlobalIntValue(AppraiseDollarKey, 0);
        GoldText = Require<Label>("GoldItem/Text");
        MoneyText = Require<Label>("MoneyItem/Text");
        Icon = Require<Image>("MoneyItem/Icon");
        FalgBtn = Require<Button>("Falg");
    }

    protected override void OnEnable()
    {
        if (GoldText == null) return;
        InitData();
        InitEvent();
    }

    protected override void Start() => ShowCashOutAndDollar(!PlayerKind.IsOrganic);

    protected override void OnDestroy()
    {
        MsgManager.Remove(Msg.AddGold, OnChangedGold);
        MsgManager.Remove(Msg.AddMoney, OnChangedMoney);
        MsgManager.Remove("OnGetServerData", OnOnGetServerData);
        registered = false;
    }

    public void ShowCashOutAndDollar(bool isShow)
    {
        FalgBtn?.node.SetActive(isShow);
        MoneyText?.node.parent?.SetActive(isShow);
    }

    public void InitData()
    {
        OnChangedGold(null);
        OnChangedMoney(null);
        OnOnGetServerData(null);
        FalgBtn?.node.SetActive(false);
    }

    public void InitEvent()
    {
        MsgManager.AddMsg(Msg.AddGold, OnChangedGold);
        MsgManager.AddMsg(Msg.AddMoney, OnChangedMoney);
        MsgManager.AddMsg("OnGetServerData", OnOnGetServerData);
        if (!registered && FalgBtn != null) FalgBtn.onClick.AddListener(OnClickCashOut);
        registered = true;
    }

    /// <summary>While set, the counts keep showing the balances they showed: a prize that is booked before its
    /// reveal (the prize wheel's, while it turns) rolls in only when <see cref="ReleaseRolls"/> is called.</summary>
    public bool holdRolls;

    /// <summary>Ends <see cref="holdRolls"/>: the counts roll to the balances now.</summary>
    public void ReleaseRolls()
    {
        holdRolls = false;
        OnChangedGold(null);
        OnChangedMoney(null);
    }

    public void OnChangedGold(object? value)
    {
        if (holdRolls) return;
        var gold = User.gold;
        if (GoldText != null) NumberRoll.Roll(GoldText, (float)lastGold, (float)gold, 0.5f, 0, "", null, true, 0);
        lastGold = gold;
        PopAppraiseWindow();
    }

    public void OnChangedMoney(object? value)
    {
        if (holdRolls) return;
        var money = User.money;
        var prefix = GameTools.CurrencySign();
        if (MoneyText != null) NumberRoll.Roll(MoneyText, (float)lastMoney, (float)money, 0.5f, 2, prefix, null, true, 2);
        lastMoney = money;
        PopAppraiseWindow();
    }

    public void OnOnGetServerData(object? value)
    {
        if (value != null) init = true;
        Single<AtlasManager>.Ins.SetSpriteCountry(Icon, "game.dollar1.symbol", true);
        dollar2 = dollarMax * Single<App>.Ins.multiple;
        OnChangedMoney(null);
        ShowBuyBtn();
    }

    public void ShowBuyBtn() => FalgBtn?.node.SetActive(!PlayerKind.IsOrganic);

    public void OnClickCashOut() => Views.Open<CashOutView>();

    /// <summary>Opens the rating prompt when today's gains call for it (see the class comment).</summary>
    public void PopAppraiseWindow()
    {
        var user = User;
        if (!init || isOpenAppraise || user.isAppraise > 0) return;
        bool open;
        if (user.isFristDay) open = dollar2 > 0 && user.money >= dollar2;
        else open = user.gold2 >= gold2 || user.money2 > 0;
        if (!open) return;
        isOpenAppraise = true;
        Views.OpenQuietly<AppraiseView>();
    }
}
