using System.Numerics;
using Engine;
using Engine.UI;
using game.Components;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// The prize wheel. Each spin costs a rewarded ad and counts against the daily limit; its prize is drawn and
/// booked when the ad is earned, and the wheel turns onto it: gold or cash then fly into the top bar, props and
/// strength need no flight. Spin and close are locked from the press until the landing, so one ad gives one
/// spin and one prize. Non-organic players who close it several times in a row without spinning see an
/// interstitial.
/// </summary>
public sealed class TurntableView : UIBehaviour, IPopupKeys
{
    public const string EffectPool = "WheelItemEffect";
    public const float EffectSeconds = 5f;

    public Button? CloseBtn;
    public Button? SpinBtn;

    public Button? BackButton => CloseBtn;
    public Button? DefaultButton => SpinBtn;
    public Label? Super;
    public Label? Spin;
    public Label? TipsText;
    public int maxLimitCount;
    public List<TurntableItemRender> itemRenders = new();
    public List<TurntableConfig> turntables = new();
    public TruntableWheelComp? truntableWheel;
    public Node? Anim_SpinStopLight;
    public GameTopCommView? _top;
    public RectTransform? StartPosRect;
    public RectTransform? parentRect;
    public string tipsInfo = "";
    public int insertAdLimit;

    /// <summary>The landed segment's highlight, under the pointer.</summary>
    public Node? Highlight;

    /// <summary>From the press of Spin until the wheel has landed (or the ad brought nothing).</summary>
    public bool isBusy;

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    protected override void Awake()
    {
        parentRect = RequireNode("Bg")?.Rect;
        tipsInfo = Text("game.turntable.count.text");
        maxLimitCount = ConfigManager.Ins.GetGlobalIntValue("game.turntable.limit.count", 20);
        insertAdLimit = ConfigManager.Ins.GetGlobalIntValue("game.turntable.limit.insert.ad", 3);
        CloseBtn = Require<Button>("Bg/CloseBtn");
        SpinBtn = Require<Button>("Bg/SpinBtn");
        Super = Require<Label>("Bg/Title/Super");
        Spin = Require<Label>("Bg/Title/Spin");
        TipsText = Require<Label>("Bg/TipsText");
        Anim_SpinStopLight = RequireNode("Bg/Wheel/Anim_SpinStopLight");
        Highlight = RequireNode("Bg/Wheel/Highlight");
        StartPosRect = RequireNode("Bg/Wheel/StartPos")?.Rect;
        _top = RequirePart<GameTopCommView>("Bg/TopComm");
        // The segments in their order on the wheel, segment 1 first.
        itemRenders = new List<TurntableItemRender?>
        {
            RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item1"), RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item2"),
            RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item3"), RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item4"),
            RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item5"), RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item6"),
            RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item7"), RequirePart<TurntableItemRender>("Bg/Wheel/Content/Item8"),
        }.OfType<TurntableItemRender>().ToList();
        truntableWheel = RequirePart<TruntableWheelComp>("Bg/Wheel/Content");
        if (truntableWheel != null) truntableWheel.OnFinish = OnWheelComplete;
    }

    protected override void Start()
    {
        if (parentRect != null)
        {
            parentRect.sizeDelta = Vector2.Zero;
            parentRect.anchoredPosition3D = Vector3.Zero;
        }
        CloseBtn?.onClick.AddListener(OnClickClose);
        SpinBtn?.onClick.AddListener(OnClickSpin);
        InitData();
        Single<SDK>.Ins.dotManager?.AddDot(DotEventConst.Spin_Trigger, 1, false);
    }

    public void InitData()
    {
        if (Super != null) Super.text = Text("game.turntable.tile.super.text");
        if (Spin != null) Spin.text = Text("game.turntable.tile.spin.text");
        turntables = RewardRows.ForPlayer<TurntableConfig, TurntableOrganicConfig>(r => r.balance);
        foreach (var row in turntables)
            if (row.index >= 1 && row.index <= itemRenders.Count) itemRenders[row.index - 1].SetData(row);
        Highlight?.SetActive(false);
        ShowTips();
    }

    public void ShowTips()
    {
        if (TipsText == null) return;
        TipsText.text = tipsInfo.Replace("{0}", User.turntableCount.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{1}", maxLimitCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnClickSpin()
    {
        if (isBusy) return;
        if (User.turntableCount >= maxLimitCount)
        {
            Single<TipsManager>.Ins.Show(Text("game.turntable.count.not.enough.tips"));
            return;
        }
        SetBusy(true);
        Single<SDK>.Ins.RewardAd(earned =>
        {
            if (isDestroyed) return;
            if (earned) StartSpin();
            else SetBusy(false);
        }, true, BIConst.Wheel);
    }

    /// <summary>Locks (or frees) Spin and close together; the idle light shows only while free.</summary>
    private void SetBusy(bool busy)
    {
        isBusy = busy;
        if (SpinBtn != null) SpinBtn.interactable = !busy;
        if (CloseBtn != null)
        {
            CloseBtn.interactable = !busy;
            CloseBtn.node.SetActive(!busy);
        }
        Anim_SpinStopLight?.SetActive(!busy);
    }

    /// <summary>
    /// The ad was watched: the spin counts and its prize is drawn and booked now, saved at once, so leaving
    /// during the turn loses nothing. The top bar keeps showing the old balance until the prize has flown in;
    /// the wheel turns once the ad has closed.
    /// </summary>
    public void StartSpin()
    {
        var spinOfDay = User.turntableCount + 1;
        var row = truntableWheel?.Choose(turntables, spinOfDay);
        if (row == null)
        {
            SetBusy(false);
            return;
        }
        User.turntableCloseCount = 0;
        User.turntableCount = spinOfDay;
        ShowTips();
        Highlight?.SetActive(false);
        if (_top != null) _top.holdRolls = true;
        Book(row);
        Single<MaxAdSDK>.Ins.WhenRewardedClosed(() =>
        {
            if (isDestroyed) return;
            Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Wheel);
            truntableWheel!.StartSpin();
        });
    }

    private void Book(TurntableConfig row)
    {
        var reward = row.Reward();
        switch (row.Type())
        {
            case 1:
                User.AddGold(reward, BICurrency.Wheel);
                break;
            case 2:
                User.AddMoney(Cents.Times(reward, App.multiple), BICurrency.Wheel, false);
                break;
            case 3:
                User.AddProp(row.PropId(), (int)Math.Round(reward, MidpointRounding.ToEven));
                break;
            case 4:
                User.AddStrength((int)Math.Round(reward, MidpointRounding.ToEven), 0);
                break;
        }
        User.Save();
    }

    /// <summary>The wheel stopped on the booked row: the burst, and gold or cash flying to the top bar, which
    /// counts it in on arrival.</summary>
    public void OnWheelComplete(TurntableConfig row)
    {
        var ui = Single<UIManager>.Ins;
        var fly = Single<FlyManager>.Ins;
        fly.parent = ui.Getlayer(UILayerIndex.SpecialLayer).Rect;
        var start = StartPosRect != null && parentRect != null ? GameTools.ConvertlPoint(StartPosRect.node, parentRect.node) : Vector3.Zero;
        SetBusy(false);
        Highlight?.SetActive(true);
        ShowWinEffect(start);
        Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Coin);
        var target = row.Type() switch
        {
            1 => _top?.goldRect,
            2 => _top?.moneyRect,
            _ => null,
        };
        if (target != null) fly.ExplodeAndFly(new Vector2(start.X, start.Y), target, row.Type(), 0, 1, 0.5f, _ => ReleaseTopBar(), null);
        else ReleaseTopBar();
        ShowTips();
    }

    private void ReleaseTopBar()
    {
        if (!isDestroyed) _top?.ReleaseRolls();
    }

    private void ShowWinEffect(Vector3 at)
    {
        var effect = Pool.Ins.GetgameObject(EffectPool, App.gameSetting!.prefab.Eff_WinItem, (int)UILayerIndex.EffectLayer);
        if (effect == null) return;
        effect.SetActive(true);
        effect.Rect.position = at;
        var timer = effect.GetComponent<AutoDestroyComp>() ?? effect.AddComponent<AutoDestroyComp>();
        timer.dt = 0f;
        timer.time = EffectSeconds;
    }

    public void OnClickClose()
    {
        if (isBusy) return;
        User.turntableCloseCount = ClosesInARow.Add(User.turntableCloseCount, insertAdLimit, BIConst.Wheel_Insert);
        User.Save();
        Views.Hide<TurntableView>();
    }
}
