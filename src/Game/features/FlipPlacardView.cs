using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using game.Components;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// The flip cards. Four cards are dealt face up for a look, turned face down and shuffled after the 5-second
/// intro; then each card may be turned for a rewarded ad. A turned card's prize is booked the moment its ad is
/// earned, and its icon flies into the balance panel, which counts up to the new balance; close only closes.
/// One ad request runs at a time, and a turned card takes no more presses. Non-organic players who close the
/// cards several times in a row without turning one see an interstitial.
/// </summary>
public sealed class FlipPlacardView : UIBehaviour, IPopupKeys
{
    public const float IntroSeconds = 5f;

    /// <summary>When the previewed cards turn face down, before the shuffle.</summary>
    public const float CoverSeconds = 3.5f;

    /// <summary>The gold entry of the panel alone (organic) or beside the cash entry.</summary>
    public static readonly Vector3 GoldAlonePos = new(325, 15, 0);
    public static readonly Vector3 GoldBesidePos = new(170, 15, 0);

    public Button? CloseBtn;

    public Button? BackButton => CloseBtn;
    /// <summary>None: which card to turn is the player's choice.</summary>
    public Button? DefaultButton => null;
    public Label? LText;
    public Label? CText;
    public Image? CashImage;
    public List<FlipPlacardItemRender> itemList = new();
    public List<FlipPlacardConfig?> configList = new();
    public List<FlipPlacardConfig> configs = new();
    public RectTransform? parentRect;
    public RectTransform? Assets;
    public Label? GoldText;
    public Label? MoneyText;
    public bool isFlip;
    public int insertAdLimit;
    public Animator? anim;
    public Node? GoldAsset;
    public Node? CashAsset;

    /// <summary>The panel's balances in cents: what it shows once every flight has arrived.</summary>
    public long moneyCents, goldCents;

    /// <summary>A rewarded ad for a card is on screen; no other card may ask for one.</summary>
    public bool isRequesting;

    public double money => Cents.ToAmount(moneyCents);
    public double gold => Cents.ToAmount(goldCents);

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    /// <summary>Decimals of the gold in the panel: none for "US", two elsewhere (none for "ID"); it counts up in
    /// whole coins either way.</summary>
    private static int GoldDecimals => App.country == "US" ? 0 : 2;

    protected override void Awake()
    {
        insertAdLimit = ConfigManager.Ins.GetGlobalIntValue("game.flip.close.max.limit.count", 3);
        parentRect = RequireNode("Bg")?.Rect;
        CloseBtn = Require<Button>("Bg/CloseBtn");
        LText = Require<Label>("Bg/TileText/LText");
        CText = Require<Label>("Bg/TileText/CText");
        Assets = RequireNode("Bg/Assets")?.Rect;
        GoldAsset = RequireNode("Bg/Assets/Gold");
        CashAsset = RequireNode("Bg/Assets/Cash");
        GoldText = Require<Label>("Bg/Assets/Gold/Text");
        MoneyText = Require<Label>("Bg/Assets/Cash/Text");
        CashImage = Require<Image>("Bg/Assets/Cash/Icon");
        anim = Require<Animator>("Bg/FourCards");
        Deal();
        CloseBtn?.node.SetActive(false);
        Invoke(CoverCards, CoverSeconds);
        Invoke(OnAnimPlayComplete, IntroSeconds);
    }

    protected override void Start()
    {
        if (LText != null) LText.text = Text("game.flip.card.title1.text");
        if (CText != null) CText.text = Text("game.flip.card.title2.text");
        Single<AtlasManager>.Ins.SetSpriteCountry(CashImage, "game.dollar1.symbol", true);
        CloseBtn?.onClick.AddListener(OnClickClose);
        Single<SDK>.Ins.dotManager?.AddDot(DotEventConst.Flip_Trigger, 1, false);
        var organic = PlayerKind.IsOrganic;
        CashAsset?.SetActive(!organic);
        if (GoldAsset != null) GoldAsset.Rect.anchoredPosition3D = organic ? GoldAlonePos : GoldBesidePos;
    }

    /// <summary>Deals one row per card: a prize row may force the n-th card turned ever, the weighted draw
    /// decides the others.</summary>
    public void Deal()
    {
        configs = RewardRows.ForPlayer<FlipPlacardConfig, FlipPlacardOrganicConfig>(r => r.balance);
        var cards = new[]
        {
            RequirePart<FlipPlacardItemRender>("Bg/FourCards/Item1"), RequirePart<FlipPlacardItemRender>("Bg/FourCards/Item2"),
            RequirePart<FlipPlacardItemRender>("Bg/FourCards/Item3"), RequirePart<FlipPlacardItemRender>("Bg/FourCards/Item4"),
        };
        for (var i = 1; i <= cards.Length; i++)
        {
            var card = cards[i - 1];
            if (card == null) continue;
            card.OnClick = OnClickCardItem;
            card.id = i;
            var prize = RewardRows.ForcedPrize(2, User.ftotalCount + i);
            var row = RewardRows.Land(configs, prize, RewardRows.SecondSet, r => r.Type(), r => r.Reward(), r => r.Weight(), out var forced);
            card.isPrize = forced;
            card.SetData(row);
            card.ShowFace(true);
            configList.Add(row);
            itemList.Add(card);
        }
    }

    private void CoverCards()
    {
        foreach (var card in itemList) card.Cover();
    }

    public void OnAnimPlayComplete()
    {
        CancelInvoke(OnAnimPlayComplete);
        if (anim != null) anim.enabled = false;
        CloseBtn?.node.SetActive(true);
        GameTools.ListRandom(configList);
        for (var k = 0; k < itemList.Count && k < configList.Count; k++)
        {
            itemList[k].SetData(configList[k]);
            itemList[k].ShowFace(false);
        }
        FlayTitle();
    }

    /// <summary>Fills the balance panel with the player's balances and slides it in; cards take presses once it
    /// is in place.</summary>
    public void FlayTitle()
    {
        moneyCents = Cents.Of(User.money);
        goldCents = Cents.Of(User.gold);
        ShowGold();
        ShowMoney();
        if (Assets == null)
        {
            isFlip = true;
            return;
        }
        Assets.anchoredPosition3D = new Vector3(0, 1000, 0);
        Assets.node.SetActive(true);
        Assets.DOAnchorPosY(-200, 0.1f).OnComplete(() =>
        {
            Assets.DOKill();
            isFlip = true;
        });
    }

    private void ShowGold()
    {
        if (GoldText != null) GoldText.text = GameTools.ThousandthToStr(gold, GoldDecimals);
    }

    private void ShowMoney()
    {
        if (MoneyText != null) MoneyText.text = GameTools.CashToStr(money);
    }

    public void OnClickCardItem(FlipPlacardItemRender card)
    {
        if (!isFlip || isRequesting || card.isTurned || card.config == null) return;
        isRequesting = true;
        if (card.BackBtn != null) card.BackBtn.interactable = false;
        Single<SDK>.Ins.RewardAd(earned =>
        {
            isRequesting = false;
            if (isDestroyed) return;
            if (earned) ShowReward(card);
            else if (card.BackBtn != null) card.BackBtn.interactable = true;
        }, true, BIConst.Flip_Card);
    }

    /// <summary>The card's ad was watched: the counters move on and the prize is booked, saved at once; the card
    /// turns once the ad has closed, and the flight that follows only shows the prize.</summary>
    public void ShowReward(FlipPlacardItemRender card)
    {
        Single<MaxAdSDK>.Ins.WhenRewardedClosed(() =>
        {
            if (isDestroyed) return;
            Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Flip);
            card.Play(OnAnimComplete);
        });
        card.isTurned = true;
        User.flipCloseCount = 0;
        User.flipCardCount += 1;
        User.ftotalCount += 1;
        var row = card.config!;
        switch (row.Type())
        {
            case 1:
                User.AddGold(row.Reward(), BICurrency.Flip);
                break;
            case 2:
                User.AddMoney(Cents.Times(row.Reward(), App.multiple), BICurrency.Flip, false);
                break;
        }
        User.Save();
    }

    public void OnAnimComplete(FlipPlacardItemRender card)
    {
        if (isDestroyed) return;
        Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Coin);
        var fly = Single<FlyManager>.Ins;
        fly.parent = Single<UIManager>.Ins.Getlayer(UILayerIndex.SpecialLayer).Rect;
        var start = card.targetRect != null && parentRect != null ? GameTools.ConvertlPoint(card.targetRect.node, parentRect.node) : Vector3.Zero;
        var type = card.config?.Type() ?? 0;
        var target = type switch
        {
            1 => GoldText?.node.Rect,
            2 => MoneyText?.node.Rect,
            _ => null,
        };
        if (target != null) fly.ExplodeAndFly(new Vector2(start.X, start.Y), target, type, 0, 1, 0.5f, OnFlyComplete, card);
    }

    /// <summary>The icon arrived: the panel counts up by the card's amount and ends on the exact balance.</summary>
    public void OnFlyComplete(object? value)
    {
        if (isDestroyed || value is not FlipPlacardItemRender { config: { } row }) return;
        switch (row.Type())
        {
            case 1 when GoldText != null:
            {
                var from = gold;
                goldCents += Cents.Of(row.Reward());
                NumberRoll.Roll(GoldText, (float)from, (float)gold, 0.5f, 0, "", ShowGold, true, GoldDecimals);
                break;
            }
            case 2 when MoneyText != null:
            {
                var from = money;
                moneyCents += Cents.Of(row.Reward() * App.multiple);
                NumberRoll.Roll(MoneyText, (float)from, (float)money, 0.5f, 2, GameTools.CurrencySign(), ShowMoney, true, 2);
                break;
            }
        }
    }

    public void OnClickClose()
    {
        if (isRequesting) return;
        User.flipCloseCount = ClosesInARow.Add(User.flipCloseCount, insertAdLimit, BIConst.Flip_Card_Insert);
        User.Save();
        Views.Hide<FlipPlacardView>();
    }
}
