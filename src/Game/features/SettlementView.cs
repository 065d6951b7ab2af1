/*
 * Shows amounts to the player in three separate pieces: a level-end popup, a strength offer and a
 * floating reward label. The settlement popup takes its amounts through SetData, and on collect
 * passes them to a callback before closing, so it credits nothing itself. The strength offer reads
 * its limits in Awake, runs an ad on collect and writes the grant to the user record from the ad's
 * callback. The label is filled by SetData, which starts its rise at once, and it leaves the scene
 * when the tween completes. The three share no state with each other.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using game.managers;
using Engine.Tweening;
using game.Net;

namespace game;
using game.Components;

/// <summary>
/// The level settlement: the cleared level's gold and cash reward. Collect flies coin icons to the play
/// screen's top bar, hands both amounts to <see cref="onFinish"/> (the level controller credits them) and
/// closes; Close only closes. Keys: Space and Enter collect; Escape does nothing, since closing here gives up
/// the level's reward.
/// </summary>
public sealed class SettlementView : UIBehaviour, IPopupKeys
{
    /// <summary>
    /// Local positions of the reward items: a lone item sits at the centre, a pair sits 122 units
    /// to either side at the same height of -18.
    /// </summary>
    public static readonly Vector3 CentrePos = new(0, -18, 0);
    public static readonly Vector3 LeftPos = new(-122, -18, 0);
    public static readonly Vector3 RightPos = new(122, -18, 0);

    public Button? CloseBtn;
    public Button? CollectBtn;
    public Label? TalkText;
    public Label? levelText;
    public Label? GoldText;
    public Label? MoneyText;
    public Image? MoneyItem;
    public RectTransform? GoldItemRect;
    public RectTransform? MoneyItemRect;
    /// <summary>
    /// The raw amounts from SetData. Collect hands these on, not the formatted label texts, so
    /// rounding for display doesn't change what the callback receives.
    /// </summary>
    public double _money;
    public double _gold;
    public Action<double, double>? onFinish;

    private static App App => Single<App>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    public Button? BackButton => null;
    public Button? DefaultButton => CollectBtn;

    protected override void Awake()
    {
        CloseBtn = Require<Button>("Bg/ItemBg/CloseBtn");
        CollectBtn = Require<Button>("Bg/ItemBg/CollectBtn");
        TalkText = Require<Label>("Bg/ItemBg/TitleCon/Talk/Text");
        levelText = Require<Label>("Bg/ItemBg/levelText");
        GoldText = Require<Label>("Bg/ItemBg/GoldItem/Text");
        MoneyText = Require<Label>("Bg/ItemBg/MoneyItem/Text");
        MoneyItem = Require<Image>("Bg/ItemBg/MoneyItem");
        GoldItemRect = RequireNode("Bg/ItemBg/GoldItem")?.Rect;
        MoneyItemRect = RequireNode("Bg/ItemBg/MoneyItem")?.Rect;
    }

    /// <summary>
    /// Stores the amounts for a later collect and lays the two items out by which amount is
    /// positive. It also sets the game status to Result, which stays until OnClickClose resets it
    /// to None.
    /// </summary>
    public void SetData(double money, double gold)
    {
        App.gameStatus = GameStatus.Result;
        _money = money;
        _gold = gold;
        if (GoldText != null) GoldText.text = GameTools.ThousandthToStr(gold, 0);
        if (MoneyText != null)
            MoneyText.text = GameTools.CashToStr(money);
        var moneyNode = MoneyText?.node.parent;
        var goldNode = GoldText?.node.parent;
        // A single positive amount is centred and the other item hidden: money 0.05 with gold 0
        // shows only money, at x = 0.
        if (money > 0 && gold <= 0)
        {
            Place(moneyNode, true, CentrePos);
            goldNode?.SetActive(false);
        }
        else if (money <= 0 && gold > 0)
        {
            moneyNode?.SetActive(false);
            Place(goldNode, true, CentrePos);
        }
        else
        {
            // Reached when both amounts are positive and also when neither is: 0 and 0 still shows
            // both items side by side.
            Place(moneyNode, true, LeftPos);
            Place(goldNode, true, RightPos);
        }
    }

    private static void Place(Node? item, bool show, Vector3 pos)
    {
        if (item == null) return;
        item.SetActive(show);
        item.Rect.anchoredPosition3D = pos;
    }

    protected override void Start()
    {
        // The level shown is one below the stored one: a stored level of 8 reads "LV.7".
        if (levelText != null) levelText.text = "LV." + (App.userData.level - 1);
        if (TalkText != null) TalkText.text = Text("game.settlement.talk.text");
        var collectLabel = Require<Label>("Bg/ItemBg/CollectBtn/Text");
        if (collectLabel != null) collectLabel.text = Text("game.collect.text");
        CloseBtn?.onClick.AddListener(OnClickClose);
        CollectBtn?.onClick.AddListener(OnClickCollect);
        Single<AtlasManager>.Ins.SetSpriteCountry(MoneyItem, "game.dollar1.symbol", true);
        Single<SDK>.Ins.dotManager?.AddDot(DotEventConst.Card_Click, 1, false);
        var goldNode = GoldText?.node.parent;
        // This layout depends on the kind of player, not on the amounts. It sets the money item's
        // visibility and the gold item's position, both of which SetData also sets, so whichever
        // of the two methods runs last decides them.
        if (PlayerKind.IsOrganic)
        {
            MoneyItem?.node.SetActive(false);
            if (goldNode != null) goldNode.Rect.anchoredPosition3D = CentrePos;
        }
        else
        {
            MoneyItem?.node.SetActive(true);
            if (goldNode != null) goldNode.Rect.anchoredPosition3D = RightPos;
        }
    }

    public void OnClickCollect()
    {
        Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Coin);
        var ui = Single<UIManager>.Ins;
        var fly = Single<FlyManager>.Ins;
        // The fly manager is shared, so its parent is set here before either flight starts.
        fly.parent = ui.Getlayer(UILayerIndex.SpecialLayer).Rect;
        var effectLayer = ui.Getlayer(UILayerIndex.EffectLayer);
        var top = GameController.Ins.view?.top;
        if (_money > 0 && MoneyItemRect != null)
        {
            // The start point is taken from the item while the popup is still open; closing comes
            // last in this method.
            var start = GameTools.ConvertlPoint(MoneyItemRect.node, effectLayer);
            fly.ExplodeAndFly(new Vector2(start.X, start.Y), top?.moneyRect, 2, 0, 1, 0.5f, null, null);
        }
        if (_gold > 0 && GoldItemRect != null)
        {
            var start = GameTools.ConvertlPoint(GoldItemRect.node, effectLayer);
            fly.ExplodeAndFly(new Vector2(start.X, start.Y), top?.goldRect, 1, 0, 1, 0.5f, null, null);
        }
        // Runs even when both amounts are zero or no icon flew, and before closing, so the
        // callback still sees the status Result unless something else has changed it.
        onFinish?.Invoke(_money, _gold);
        OnClickClose();
    }

    public void OnClickClose()
    {
        App.gameStatus = GameStatus.None;
        Views.Hide<SettlementView>();
    }
}

/// <summary>
/// The extra-strength offer: a rewarded ad grants "game.strength.add.count" strength, while today's grants
/// (<see cref="UserData.strengthAdCount"/>) are at most "game.strength.day.limit.count". Keys: Escape closes,
/// Space and Enter collect.
/// </summary>
public sealed class GameExtraView : UIBehaviour, IPopupKeys
{
    public Button? CloseBtn;
    public Button? CollectBt;
    public Label? TileText;
    public Label? StrengthText;
    public int strengthlimit;
    public int strengthPoint;

    private static App App => Single<App>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    public Button? BackButton => CloseBtn;
    public Button? DefaultButton => CollectBt;

    protected override void Awake()
    {
        // Read in Awake because Start already prints strengthPoint in the label.
        strengthlimit = ConfigManager.Ins.GetGlobalIntValue("game.strength.day.limit.count", 0);
        strengthPoint = ConfigManager.Ins.GetGlobalIntValue("game.strength.add.count", 0);
        CloseBtn = Require<Button>("Bg/ItemBg/CloseBtn");
        CollectBt = Require<Button>("Bg/ItemBg/CollectBt");
        TileText = Require<Label>("Bg/ItemBg/TileText");
        StrengthText = Require<Label>("Bg/ItemBg/StrengthText");
    }

    protected override void Start()
    {
        var collectLabel = Require<Label>("Bg/ItemBg/CollectBt/Text");
        if (collectLabel != null) collectLabel.text = Text("game.collect.text");
        if (TileText != null) TileText.text = Text("game.extra.tile.text");
        if (StrengthText != null) StrengthText.text = "+" + strengthPoint;
        CloseBtn?.onClick.AddListener(OnClickClose);
        CollectBt?.onClick.AddListener(OnClickCollect);
        AddMsg("OnGetServerData", OnOnGetServerData);
    }

    /// <summary>The login answer changes nothing this offer shows.</summary>
    public void OnOnGetServerData(object? value) { }

    public void OnClickCollect()
    {
        // Checked before the ad is requested, so a refused press shows only the tip and leaves the
        // offer open.
        if (strengthlimit < App.userData.strengthAdCount)
        {
            Single<TipsManager>.Ins.Show(Text("game.use.strength.tips"));
            return;
        }
        // The grant hangs on the ad's outcome: a callback with false changes nothing, and the
        // offer stays open for another try.
        Single<SDK>.Ins.RewardAd(ok => { if (ok) AddGameStrength(); }, true, BIConst.TiLi);
    }

    public void AddGameStrength()
    {
        OnClickClose();
        var user = App.userData;
        user.strengthAdCount += 1;
        user.AddStrength(strengthPoint, 0);
        // With a configured grant of 0 the day's count has still gone up, so the record is saved
        // explicitly here.
        if (strengthPoint == 0) user.Save();
    }

    public void OnClickClose() => Views.Hide<GameExtraView>();
}

/// <summary>The "+25" / "+$0.05" label that rises one world unit from a linked tile in a second, then goes back
/// to its pool (<see cref="PoolName"/>; one made elsewhere is destroyed).</summary>
public sealed class GameDollarTipView : Component
{
    public const string PoolName = "GameDollarTip";

    public RectTransform? rectTransform;
    public Label? Text;
    /// <summary>
    /// The tile position handed to SetData, without the rise; MovePosition adds the offset. It is
    /// fixed at that moment and doesn't follow the tile.
    /// </summary>
    public Vector3 targetPos;
    public Vector3 offset = new(0, 1, 0);
    public TileItem? parent;

    protected override void Awake()
    {
        rectTransform = node.Rect;
        Text = node.Find("Bg/Text")?.GetComponent<Label>();
    }

    public void SetData(TileItem tileItem, double reward, Vector3 pos, int type)
    {
        targetPos = pos;
        parent = tileItem;
        if (Text != null)
        {
            // Type 1 is printed as a whole number and type 2 as cash. Any other type leaves the
            // label's previous text, which on a reused node is that of its last use.
            if (type == 1) Text.text = "+" + GameTools.ThousandthToStr(reward, 0);
            else if (type == 2) Text.text = "+" + GameTools.CashToStr(reward);
            Single<AtlasManager>.Ins.SetTextColor(Text, type == 1);
        }
        MovePosition();
    }

    public void MovePosition()
    {
        // Starts at the linked tile if its node is still alive; otherwise the label rises from
        // wherever it currently stands.
        if (parent != null && Node.Alive(parent.node)) node.Rect.position = parent.node.Rect.position;
        // Ends any tween still running on this node, so that two moves don't compete for its
        // position. The new one goes from the start to targetPos plus the offset: a target of (2,
        // 3, 0) ends at (2, 4, 0) after one second.
        node.Rect.DOKill();
        node.Rect.DOMove(targetPos + offset, 1f).OnComplete(() =>
        {
            node.Rect.DOKill();
            // The pool's answer decides the node's fate: when it doesn't take the node, the node
            // is destroyed so that it doesn't stay in the scene.
            if (!Pool.Ins.PutGameObject(PoolName, node)) Node.Destroy(node);
        });
    }
}
