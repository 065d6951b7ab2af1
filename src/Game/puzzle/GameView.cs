using System.Numerics;
using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// The play screen of a skin: the board ("Content", with the "Line" template), the level label, the
/// flip-card bar, the top bar, the three prop buttons with their ad badges and the home button. It hands its
/// board to the match rules and starts the level controller before its first frame.
/// </summary>
public sealed class GameView : UIBehaviour
{
    public static readonly Vector3 BarPos = new(-200, -240, 0);
    public static readonly Vector3 BarPosOrganic = new(-200, -120, 0);
    public static readonly Vector3 LevelPos = new(-73, -108, 0);
    public static readonly Vector3 LevelPosOrganic = new(0, -108, 0);

    public BlankUIClick? blankUIClick;
    public Button? Prop1Btn;
    public Button? Prop2Btn;
    public Button? Prop3Btn;
    public Node? AD1;
    public Node? AD2;
    public Node? AD3;
    public Button? HomeBtn;
    public RectTransform? RightProgressBar;
    public RectTransform? LevelTextRect;
    public Slider? gameSlider;
    public Label? gameSliderText;
    public Label? LevelText;
    public GameTopCommView? _gameTopComm;

    public GameTopCommView? top => _gameTopComm;

    /// <summary>One prop button (Prop1 .. Prop3, in this order): the prop id and the ad placement.</summary>
    private sealed record PropSlot(int id, string placement);

    private static readonly PropSlot[] Slots =
    [
        new(PropConst.Hide, BIConst.Prop_1),
        new(PropConst.Tips, BIConst.Prop_2),
        new(PropConst.Reset, BIConst.Prop_3),
    ];

    /// <summary>The count labels of the prop buttons, in the order of <see cref="Slots"/>.</summary>
    private Label?[] propCounts = new Label?[3];

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static GameLogic Logic => Single<GameLogic>.Ins;

    protected override void Awake()
    {
        blankUIClick = node.GetOrAddComponent<BlankUIClick>();
        Prop1Btn = Require<Button>("Bottom/Prop/Prop1/Image");
        Prop2Btn = Require<Button>("Bottom/Prop/Prop2/Image");
        Prop3Btn = Require<Button>("Bottom/Prop/Prop3/Image");
        AD1 = RequireNode("Bottom/Prop/Prop1/AD");
        AD2 = RequireNode("Bottom/Prop/Prop2/AD");
        AD3 = RequireNode("Bottom/Prop/Prop3/AD");
        propCounts = [Require<Label>("Bottom/Prop/Prop1/Text"), Require<Label>("Bottom/Prop/Prop2/Text"), Require<Label>("Bottom/Prop/Prop3/Text")];
        HomeBtn = Require<Button>("Top/HomeBtn");
        RightProgressBar = RequireNode("Top/RightProgressBar")?.Rect;
        gameSlider = Require<Slider>("Top/RightProgressBar/Slider");
        gameSliderText = Require<Label>("Top/RightProgressBar/Slider/Text");
        LevelText = Require<Label>("Top/LevelText");
        LevelTextRect = LevelText?.node.Rect;
        _gameTopComm = RequirePart<GameTopCommView>("Top/TopComm");
        Logic.content = RequireNode("Content");
        Logic.lineRenderer = Require<LineRenderer>("Line");
    }

    protected override void Start()
    {
        InitData();
        InitMsg();
        InitEvent();
        Logic.InitMap();
        GameController.Ins.Init(this);
        LayOut(null);
    }

    /// <summary>Cash shown or not and the top row placed by the attribution result; again when it answers.</summary>
    public void LayOut(object? value)
    {
        var organic = PlayerKind.IsOrganic;
        _gameTopComm?.ShowCashOutAndDollar(!organic);
        if (RightProgressBar != null) RightProgressBar.anchoredPosition3D = organic ? BarPosOrganic : BarPos;
        if (LevelTextRect != null) LevelTextRect.anchoredPosition3D = organic ? LevelPosOrganic : LevelPos;
    }

    public void InitData()
    {
        App.isClickHome = false;
        OnPropChanaged(null);
        SetSliderValue(0, false);
        if (LevelText != null) LevelText.text = Single<LanguageManager>.Ins.GetKeyValue("game.level.tex") + " " + User.level;
        for (var i = 0; i < Slots.Length; i++)
        {
            var prop = User.GetProp(Slots[i].id);
            if (prop != null) Badge(i)?.SetActive(prop.num <= 0);
        }
    }

    private Node? Badge(int slot) => slot switch { 0 => AD1, 1 => AD2, _ => AD3 };

    public void InitMsg()
    {
        AddMsg(App.GameMsg.AddProp, OnPropChanaged);
        AddMsg(AppFlyerSDK.AppFlyerSDKComplete, LayOut);
    }

    public void InitEvent()
    {
        if (blankUIClick != null) blankUIClick.onClick = OnClickGameBlank;
        Prop3Btn?.onClick.AddListener(OnClickProp3);
        Prop2Btn?.onClick.AddListener(OnClickProp2);
        Prop1Btn?.onClick.AddListener(OnClickProp1);
        HomeBtn?.onClick.AddListener(OnClickBackHome);
    }

    public void OnPropChanaged(object? value)
    {
        foreach (var prop in User.propList)
        {
            var slot = Array.FindIndex(Slots, s => s.id == prop.id);
            if (slot < 0) continue;
            var label = propCounts[slot];
            if (label != null) label.text = prop.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void OnClickGameBlank(Node? go) => Logic.OnClickItem(go);

    public void OnClickProp1() => UseProp(0, () => Logic.ClearUpRandomAt());

    public void OnClickProp2() => UseProp(1, () =>
    {
        var points = new TileItem?[2];
        Logic.TipTile(ref points, true);
        return Logic.tipsList[0] != null;
    });

    public void OnClickProp3() => UseProp(2, () =>
    {
        Logic.Refresh();
        return true;
    });

    /// <summary>Runs the prop when the player owns one (or the prop test switch is on), else after a watched ad.
    /// A prop is spent only when its effect found something to act on (a second Remove press while the only
    /// free pair is already on its way out costs nothing).</summary>
    private void UseProp(int slot, Func<bool> effect)
    {
        Single<AudioManager>.Ins.PlaySound(App.gameSetting!.sound.Btn);
        var id = Slots[slot].id;
        if (App.testFun == TestFun.Prop || (User.GetProp(id)?.num ?? 0) > 0)
        {
            if (effect()) User.AddProp(id, -1);
            return;
        }
        Single<SDK>.Ins.RewardAd(ok =>
        {
            if (ok && effect()) User.AddProp(id, -1);
        }, true, Slots[slot].placement);
    }

    public void OnClickBackHome()
    {
        App.isClickHome = true;
        Single<AtlasManager>.Ins.PrepareLobby();
        Single<SkinManager>.Ins.Hide();
    }

    private const string SliderEffectPool = "FlipSliderEffect";

    public void SetSliderValue(float value, bool showEffect)
    {
        if (gameSlider == null) return;
        if (!showEffect)
        {
            gameSlider.value = value;
            if (gameSliderText != null) gameSliderText.text = ((int)(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        var effect = Pool.Ins.GetgameObject(SliderEffectPool, App.gameSetting!.prefab.Eff_ProgressBar, gameSlider.node.parent);
        if (effect == null) return;
        effect.SetActive(true);
        effect.Rect.anchoredPosition3D = new Vector3(-152, 5.9f, 0);
        var life = effect.GetComponent<AutoDestroyComp>() ?? effect.AddComponent<AutoDestroyComp>();
        life.time = 1.5f;
        life.dt = 0;
        life.poolName = SliderEffectPool;
        life.onFinish = () =>
        {
            if (gameSlider == null || !Node.Alive(gameSlider.node)) return;
            gameSlider.value = value;
            if (gameSliderText != null) gameSliderText.text = User.fexp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        };
    }

    /// <summary>A badge hidden when the level started shows again once its prop runs out.</summary>
    protected override void LateUpdate()
    {
        if (App.gameStatus != GameStatus.Game) return;
        for (var i = 0; i < Slots.Length; i++)
        {
            var badge = Badge(i);
            if (badge == null || badge.activeSelf) continue;
            var prop = User.GetProp(Slots[i].id);
            if (prop != null && prop.num <= 0) badge.SetActive(true);
        }
    }
}

/// <summary>The full-screen tap catcher behind pop-ups: any press calls <see cref="onClick"/>.</summary>
public sealed class HoldBackComponent : Component
{
    public Image? image;
    public Action? onClick;

    protected override void Awake()
    {
        image = GetComponent<Image>() ?? AddComponent<Image>();
        var r = node.Rect;
        r.anchoredPosition = Vector2.Zero;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        image.raycastTarget = true;
        var button = GetComponent<Button>() ?? AddComponent<Button>();
        button.interactable = true;
        button.pressedScale = 1f;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) onClick?.Invoke();
    }
}
