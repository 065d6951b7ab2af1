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

    /// <summary>One prop button: the prop id, its effect, the count label, the badge and the ad placement.</summary>
    private sealed record PropSlot(int id, string label, string placement);

    private static readonly PropSlot[] Slots =
    [
        new(PropConst.Hide, "Bottom/Prop/Prop1/Text", BIConst.Prop_1),
        new(PropConst.Tips, "Bottom/Prop/Prop2/Text", BIConst.Prop_2),
        new(PropConst.Reset, "Bottom/Prop/Prop3/Text", BIConst.Prop_3),
    ];

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static GameLogic Logic => Single<GameLogic>.Ins;

    protected override void Awake()
    {
        blankUIClick = GetComponent<BlankUIClick>() ?? AddComponent<BlankUIClick>();
        Prop1Btn = node.Find("Bottom/Prop/Prop1/Image")?.GetComponent<Button>();
        Prop2Btn = node.Find("Bottom/Prop/Prop2/Image")?.GetComponent<Button>();
        Prop3Btn = node.Find("Bottom/Prop/Prop3/Image")?.GetComponent<Button>();
        AD1 = Prop1Btn?.node.parent?.Find("AD");
        AD2 = Prop2Btn?.node.parent?.Find("AD");
        AD3 = Prop3Btn?.node.parent?.Find("AD");
        HomeBtn = node.Find("Top/HomeBtn")?.GetComponent<Button>();
        RightProgressBar = node.Find("Top/RightProgressBar")?.Rect;
        gameSlider = node.Find("Top/RightProgressBar/Slider")?.GetComponent<Slider>();
        gameSliderText = gameSlider?.node.Find("Text")?.GetComponent<Label>();
        LevelText = node.Find("Top/LevelText")?.GetComponent<Label>();
        LevelTextRect = LevelText?.node.Rect;
        var topNode = node.Find("Top/TopComm");
        if (topNode != null) _gameTopComm = topNode.GetComponent<GameTopCommView>() ?? topNode.AddComponent<GameTopCommView>();
        Logic.content = node.Find("Content");
        Logic.lineRenderer = node.Find("Line")?.GetComponent<LineRenderer>();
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
            var label = node.Find(Slots[slot].label)?.GetComponent<Label>();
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
        Single<SkinManager>.Ins.Hide();
    }

    public void SetSliderValue(float value, bool showEffect)
    {
        if (gameSlider == null) return;
        if (!showEffect)
        {
            gameSlider.value = value;
            if (gameSliderText != null) gameSliderText.text = ((int)(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        var effect = Pool.Ins.GetgameObject("FlipSliderEffect", App.gameSetting!.prefab.Eff_ProgressBar, gameSlider.node.parent);
        if (effect == null) return;
        effect.SetActive(true);
        effect.Rect.anchoredPosition3D = new Vector3(-152, 5.9f, 0);
        var life = effect.GetComponent<AutoDestroyComp>() ?? effect.AddComponent<AutoDestroyComp>();
        life.time = 1.5f;
        life.dt = 0;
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
