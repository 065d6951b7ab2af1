using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using game.managers;
using game.Net;

namespace game;
using game.Components;

/// <summary>
/// Lucky scratch cards: a grid of symbol cells under one of eight covers. Rubbing away
/// <see cref="totalValue"/> percent of the cover judges the card: at least <see cref="maxCount"/> gold (or
/// else cash) symbols win that amount. Every judged card uses one of the player's daily cards; a rewarded ad
/// buys <see cref="prCount"/> more, at most <see cref="adLimitCount"/> times a day.
///
/// The card's use and its prize are booked and saved together at judgement; the coin flight and the number
/// roll only show what is already in the balance, so quitting at any moment loses nothing.
/// </summary>
public sealed class LuckyScratchView : UIBehaviour, IPopupKeys
{
    public const string CoverSprite = "luckyscratch_bg_card_cover_";
    public static readonly Vector3 CoverPos = new(0, 400, 0);
    public static readonly Vector3 OrganicGoldPos = new(325, 15, 0);
    public static readonly Vector3 GoldPos = new(90, 15, 0);

    /// <summary>The headline's caption and gold amount as the template places them, next to the cash amount.</summary>
    private static readonly Vector2 WinTextPos = new(16, 0), HeadlineGoldPos = new(318, 0);
    private const float OrganicHeadlineShift = 82;

    public EraseMask eraseMask = null!;
    public Button? CloseBtn;
    public Button? BtnConfirm;

    public Button? BackButton => CloseBtn;
    /// <summary>None: the card is rubbed, and more cards cost an ad the player did not ask for.</summary>
    public Button? DefaultButton => null;
    public Label? LText;
    public Label? SText;
    public Label? TagText;
    public Label? ExtraText;
    public Node? Front;
    public double totalValue;
    public int adLimitCount;
    public int prCount;
    public int maxCount;
    public double gold;
    public double money;
    public bool isGameOver;
    public RectTransform? GoldRect;
    public RectTransform? MoneyRect;
    public Label? GoldText;
    public Label? MoneyText;
    public RectTransform? Assets;
    public RectTransform? parentRect;
    public List<ScratchConfig> configs = new();
    public List<ScratchRewardItemRender> items = new();
    public Node? TipObj;
    public Image? tipsIcon;
    public Label? tipsText;
    public RawImage? FrontImg;
    public Label? WinText;
    public Label? ShowGold;
    public Label? ShowMoney;
    public Image? CoinIcon;
    public Image? CashIcon;
    public Image? MoneyIcon;
    public Node? GoldAsset;
    public Node? Dollar;
    public double reward;

    /// <summary>The node whose children are the cells of the card.</summary>
    private Node? grid;

    /// <summary>The balances shown before the current card's prize was booked, where its number roll starts.</summary>
    private double goldBeforePrize, moneyBeforePrize;

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        maxCount = ConfigManager.Ins.GetGlobalIntValue("game.scratch.max.count", 3);
        prCount = ConfigManager.Ins.GetGlobalIntValue("game.scratch.ad.count", 3);
        adLimitCount = ConfigManager.Ins.GetGlobalIntValue("game.scratch.ad.limit.count", 20);
        totalValue = ConfigManager.Ins.GetGlobalFloatValue("game.scratch.limit.progress", 50);
        configs = ScratchRewards.Rows();

        CloseBtn = Require<Button>("Bg/CloseBtn");
        BtnConfirm = Require<Button>("Bg/BtnConfirm");
        LText = Require<Label>("Bg/TileText/LText");
        SText = Require<Label>("Bg/TileText/SText");
        TagText = Require<Label>("Bg/BottomCards/Tag/Text");
        ExtraText = Require<Label>("Bg/BtnConfirm/Text");
        Front = RequireNode("Bg/TopCard/ScartchCard1/Front");
        FrontImg = Require<RawImage>("Bg/TopCard/ScartchCard1/Front");
        Assets = RequireNode("Bg/Assets")?.Rect;
        GoldText = Require<Label>("Bg/Assets/Gold/Text");
        MoneyText = Require<Label>("Bg/Assets/Cash/Text");
        GoldRect = GoldText?.node.Rect;
        MoneyRect = MoneyText?.node.Rect;
        MoneyIcon = Require<Image>("Bg/Assets/Cash");
        GoldAsset = RequireNode("Bg/Assets/Gold");
        parentRect = RequireNode("Bg")?.Rect;
        TipObj = RequireNode("Tip");
        tipsIcon = Require<Image>("Tip/Bg/Icon");
        tipsText = Require<Label>("Tip/Bg/Text");
        WinText = Require<Label>("Bg/Headline/WinText");
        ShowGold = Require<Label>("Bg/Headline/Gold/Gold");
        ShowMoney = Require<Label>("Bg/Headline/Dollar/Cash");
        CoinIcon = Require<Image>("Bg/Headline/Gold/CoinIcon");
        CashIcon = Require<Image>("Bg/Headline/Dollar/CashIcon");
        Dollar = RequireNode("Bg/Headline/Dollar");
        grid = RequireNode("Bg/TopCard/ScartchCard1/Back/Grid");

        Front?.SetActive(false);
        eraseMask = RequirePart<EraseMask>("Bg/TopCard/ScartchCard1")
            ?? throw new InvalidOperationException($"{TemplatePath} has no scratch card node");
        eraseMask.eraserProgressEvent = OnEraserProgressEvent;
        eraseMask.eraserStartEvent = OnEraserStartEvent;
        eraseMask.tipsEvent = OnTipsEvent;
    }

    protected override void Start()
    {
        Reset();
        InitData();
        InitEvent();
    }

    protected override void FixedUpdate()
    {
        if (TagText != null) TagText.text = User.scratch.ToString(System.Globalization.CultureInfo.InvariantCulture);
        eraseMask.isEndEraser = User.scratch <= 0;
    }

    public void InitData()
    {
        if (LText != null) LText.text = Text("game.scratch.title1.text");
        if (SText != null) SText.text = Text("game.scratch.title2.text");
        if (ExtraText != null) ExtraText.text = Text("game.scratch.extra.text");
        if (WinText != null) WinText.text = Text("game.cashout.show.win.text");
        if (ShowGold != null) ShowGold.text = GameTools.ThousandthToStr(ConfigManager.Ins.GetGlobalFloatValue("game.scratch.show.gold", 0), 0);
        if (ShowMoney != null)
            ShowMoney.text = GameTools.ThousandthToStr(App.multiple * ConfigManager.Ins.GetGlobalFloatValue("game.cashout.show.money", 0), 2);
        eraseMask.isEndEraser = User.scratch <= 0;
        var atlas = Single<AtlasManager>.Ins;
        atlas.SetSpriteCountry(MoneyIcon, "game.dollar1.symbol", true);
        atlas.SetSpriteCountry(CashIcon, "game.dollar1.symbol", true);
        ShowBalancePanel();
        var organic = PlayerKind.IsOrganic;
        Dollar?.SetActive(!organic);
        MoneyIcon?.node.SetActive(!organic);
        if (GoldAsset != null) GoldAsset.Rect.anchoredPosition3D = organic ? OrganicGoldPos : GoldPos;
        // Without the cash amount the rest of the headline moves to the middle.
        var shift = new Vector2(organic ? OrganicHeadlineShift : 0, 0);
        if (WinText != null) WinText.transform.anchoredPosition = WinTextPos + shift;
        if (CoinIcon?.node.parent is { } goldGroup) goldGroup.Rect.anchoredPosition = HeadlineGoldPos + shift;
    }

    /// <summary>The balance panel drops in from above, then its numbers roll to the player's balances.</summary>
    private void ShowBalancePanel()
    {
        gold = User.gold;
        money = User.money;
        if (GoldText != null) GoldText.text = "0";
        if (MoneyText != null) MoneyText.text = "0";
        if (Assets == null) return;
        Assets.anchoredPosition3D = new Vector3(0, 1000, 0);
        Assets.node.SetActive(true);
        Assets.DOAnchorPosY(-200, 0.5f).OnComplete(() =>
        {
            Assets.DOKill();
            RollGold(gold, null);
            RollMoney(money, null);
        });
    }

    private void RollGold(double from, Action? then)
    {
        if (GoldText != null) NumberRoll.Roll(GoldText, (float)from, (float)User.gold, 0.5f, 0, "", then, true, 0);
        else then?.Invoke();
    }

    private void RollMoney(double from, Action? then)
    {
        if (MoneyText != null) NumberRoll.Roll(MoneyText, (float)from, (float)User.money, 0.5f, 2, GameTools.CurrencySign(), then, true, 2);
        else then?.Invoke();
    }

    public void InitEvent()
    {
        CloseBtn?.onClick.AddListener(OnClickClose);
        BtnConfirm?.onClick.AddListener(OnClickExtraCard);
    }

    public void OnClickClose() => Views.Hide<LuckyScratchView>();

    // ---------------------------------------------------------------- a new card

    /// <summary>Deals a new card: a fresh cover over a freshly filled grid.</summary>
    public void Reset()
    {
        ScratchRewardItemRender.count = 0;
        isGameOver = false;
        TipObj?.SetActive(false);
        StartRoutine(FillGrid());
        if (eraseMask.uiTex != null && Node.Alive(eraseMask.uiTex.node)) Node.Destroy(eraseMask.uiTex.node);
        eraseMask.uiTex = null;
        if (FrontImg == null) return;
        var n = GameTools.Range(1, 9);
        var cover = Node.Instantiate(FrontImg.node, FrontImg.node.parent);
        cover.name = "Cover";
        cover.Rect.localScale = Vector3.One;
        cover.Rect.anchoredPosition3D = CoverPos;
        cover.SetActive(true);
        var image = cover.GetComponent<RawImage>()!;
        image.texture = Single<AtlasManager>.Ins.GetTexture(CoverSprite + n, n < 5 ? "ScratchCardCover1" : "ScratchCardCover2");
        eraseMask.uiTex = image;
        eraseMask.Reset();
    }

    /// <summary>One frame after a new card: the prize row goes into <see cref="maxCount"/> random cells, which
    /// pulse; every other cell gets a decoy.</summary>
    private IEnumerator FillGrid()
    {
        yield return null;
        items.Clear();
        var candidates = new List<ScratchRewardItemRender>();
        foreach (var cell in grid?.Children.ToList() ?? [])
        {
            var item = cell.GetComponent<ScratchRewardItemRender>() ?? cell.AddComponent<ScratchRewardItemRender>();
            item.isPriz = false;
            item.ShowGray(false); // the last card's judgement grayed it
            items.Add(item);
            candidates.Add(item);
            item.HideEffect();
        }
        var prize = ScratchRewards.PrizeRow(configs, User.scrathCount, PlayerKind.IsOrganic);
        for (var k = 0; k < maxCount && candidates.Count > 0; k++)
        {
            var item = candidates[GameTools.Range(0, candidates.Count)];
            candidates.Remove(item);
            item.isPriz = true;
            item.SetData(prize);
            item.ShowEffect();
        }
        foreach (var item in candidates) item.SetData(null);
    }

    // ---------------------------------------------------------------- rubbing and judging

    /// <summary>The first rub of a card needs nothing from the view.</summary>
    public void OnEraserStartEvent() { }

    public void OnEraserProgressEvent(double percent, double total)
    {
        if (percent < totalValue || isGameOver) return;
        isGameOver = true;
        if (eraseMask.uiTex != null && Node.Alive(eraseMask.uiTex.node)) Node.Destroy(eraseMask.uiTex.node);
        Resoult();
    }

    /// <summary>Uses the card and books its prize in one save, then shows the outcome.</summary>
    public void Resoult()
    {
        var user = User;
        user.scratch = Math.Max(0, user.scratch - 1);
        user.scrathCount += 1;
        var winner = ScratchRewards.Winner(items.Select(i => i.config), maxCount);
        reward = winner != null ? ScratchRewards.Payout(winner) : 0;
        goldBeforePrize = user.gold;
        moneyBeforePrize = user.money;
        user.Save();
        if (winner != null && ScratchRewards.Type(winner) == ScratchRewards.Gold) user.AddGold(reward, BICurrency.Scratch);
        else if (winner != null) user.AddMoney(reward, BICurrency.Scratch, false);
        StartRoutine(ShowReawrd(winner));
    }

    private IEnumerator ShowReawrd(ScratchConfig? winner)
    {
        yield return null;
        foreach (var item in items) item.ShowGray();
        if (winner == null)
        {
            Single<TipsManager>.Ins.Show(Text("game.scratch.not.reward.tips"));
            Invoke(OnComplete, 1f);
            yield break;
        }
        var ui = Single<UIManager>.Ins;
        var fly = Single<FlyManager>.Ins;
        fly.parent = ui.Getlayer(UILayerIndex.SpecialLayer).Rect;
        Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Coin);
        TipObj?.SetActive(true);
        var isGold = ScratchRewards.Type(winner) == ScratchRewards.Gold;
        Single<AtlasManager>.Ins.SetSpriteCountry(tipsIcon, isGold ? "game.gold2.symbol" : "game.dollar2.symbol", false);
        if (tipsText != null)
            tipsText.text = isGold ? GameTools.ThousandthToStr(reward, 0) : GameTools.CashToStr(reward);
        var start = tipsIcon != null && parentRect != null ? GameTools.ConvertlPoint(tipsIcon.node, parentRect.node) : Vector3.Zero;
        var target = isGold ? GoldRect : MoneyRect;
        if (target == null)
        {
            Invoke(OnComplete, 1f);
            yield break;
        }
        fly.ExplodeAndFly(new Vector2(start.X, start.Y), target, isGold ? 1 : 2, 0, 1, 0.5f, _ =>
        {
            if (isDestroyed) return;
            if (isGold) RollGold(goldBeforePrize, OnComplete);
            else RollMoney(moneyBeforePrize, OnComplete);
        }, null);
    }

    /// <summary>Ends the judged card and deals the next one.</summary>
    public void OnComplete()
    {
        if (isDestroyed) return;
        CancelInvoke(OnComplete);
        if (eraseMask.uiTex != null && Node.Alive(eraseMask.uiTex.node)) eraseMask.uiTex.node.SetActive(false);
        Reset();
    }

    /// <summary>A touch while rubbing is off: there are no cards left.</summary>
    public void OnTipsEvent()
    {
        if (User.scratch > 0) return;
        eraseMask.isEndEraser = true;
        Single<TipsManager>.Ins.Show(Text("game.scratch.not.enough.count.tips"));
    }

    // ---------------------------------------------------------------- extra cards

    /// <summary>A rewarded ad for <see cref="prCount"/> more cards, while today's ads are below the limit. The
    /// button stays off until the ad reports back, and the cards are saved at once.</summary>
    public void OnClickExtraCard()
    {
        if (User.scratchCount >= adLimitCount)
        {
            Single<TipsManager>.Ins.Show(Text("game.scratch.not.enough.tips"));
            return;
        }
        if (BtnConfirm != null) BtnConfirm.interactable = false;
        Single<SDK>.Ins.RewardAd(ok =>
        {
            if (ok) RewardScratch();
            if (!isDestroyed && BtnConfirm != null) BtnConfirm.interactable = true;
        }, true, BIConst.Scratch_Card);
    }

    public void RewardScratch()
    {
        var user = User;
        user.scratch += prCount;
        user.scratchCount += 1;
        user.Save();
    }
}
