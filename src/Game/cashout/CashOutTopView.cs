using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>The two tabs of the cash-out screen: "1" the options paid from cash, "2" those paid from coins.</summary>
public sealed class CashOutTopView : ViewComponent
{
    public Button? cashBtn;
    public Button? redeemBtn;
    public Node? cashSelect;
    public Node? redeemSelect;
    public Action<string>? onClick;

    protected override void Awake()
    {
        cashBtn = Require<Button>("CashBtn");
        redeemBtn = Require<Button>("RedeemBtn");
        cashSelect = RequireNode("CashBtn/Select");
        redeemSelect = RequireNode("RedeemBtn/Select");
        init();
    }

    public void init()
    {
        var lang = Single<LanguageManager>.Ins;
        var cashText = Require<Label>("CashBtn/Text");
        var redeemText = Require<Label>("RedeemBtn/Text");
        if (cashText != null) cashText.text = lang.GetKeyValue("game.cash.main.cast.text");
        if (redeemText != null) redeemText.text = lang.GetKeyValue("game.cash.main.redeem.text");
        cashBtn?.onClick.AddListener(OnClickCash);
        redeemBtn?.onClick.AddListener(OnClickRedeem);
    }

    public void OnClickCash() => Select(CashOutView.CashTab);

    public void OnClickRedeem() => Select(CashOutView.RedeemTab);

    /// <summary>Turns the marker of the chosen tab on, the other off, and hands the tab to <see cref="onClick"/>.</summary>
    public void Select(string type)
    {
        if (type == CashOutView.CashTab || type == CashOutView.RedeemTab)
        {
            cashSelect?.SetActive(type == CashOutView.CashTab);
            redeemSelect?.SetActive(type == CashOutView.RedeemTab);
        }
        onClick?.Invoke(type);
    }
}
