using Engine;
using Engine.UI;
using game.managers;

namespace game;
using game.Components;

/// <summary>
/// The lobby: the next level, the strength pips with the recovery countdown, the top bar, and the buttons to
/// the reward features. It owns strength recovery over real time (one point per interval, up to 5, the start
/// of the running interval kept in the store under <see cref="RecoveryKey"/>) and the interstitials shown when
/// a level starts.
/// </summary>
public sealed class GameHallView : UIBehaviour
{
    public const string RecoveryKey = "strengthRecovery";
    public const int MaxStrength = 5;
    private const string ScratchTipPath = "Bg/Bottom/ScratchBtn/Tip";

    public Label? StrengthText;
    public Label? LevelText;
    public Label? TimeText;
    public Image?[] StrengthArr = new Image?[MaxStrength];
    public Image? TileBg;
    public Button? StartBtn;
    public Button? settingBtn;
    public Button? AddStrengthBtn;
    public Button? SignBtn;
    public Button? ScratchBtn;
    public Button? SkinBtn;
    public UserData userData = null!;
    public GameTopCommView? _gameTopView;
    public CountDownComp? countDownComp;
    public Node? StrengthTimeObj;
    public int time;
    public int strengthCount;
    public int strengthPoint;
    public int adScratchCount;
    public Button? cashTipsBtn;
    public Button? scratchTipsBtn;
    public RectTransform? Top;

    private static App App => Single<App>.Ins;
    private static PrefabConst Prefab => App.gameSetting!.prefab;
    private static CacheManager Cache => Single<CacheManager>.Ins;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        userData = App.userData;
        strengthPoint = ConfigManager.Ins.GetGlobalIntValue("game.strength.add.count", 0);
        adScratchCount = ConfigManager.Ins.GetGlobalIntValue("game.scratch.ad.limit.count", 20);
        strengthCount = ConfigManager.Ins.GetGlobalIntValue("game.strength.recovery.count", 1);
        time = ConfigManager.Ins.GetGlobalIntValue("game.strength.recovery.text", 3600);

        StrengthText = Find<Label>("Bg/Top/Strength/Text");
        LevelText = Find<Label>("Bg/StartBtn/Level/Text");
        StrengthTimeObj = node.Find("Bg/Top/StrengthTime");
        TimeText = StrengthTimeObj?.Find("TimeText")?.GetComponent<Label>();
        StartBtn = Find<Button>("Bg/StartBtn/Bg");
        settingBtn = Find<Button>("Bg/SettingBtn");
        AddStrengthBtn = Find<Button>("Bg/Top/Strength/AddStrengthBtn");
        SignBtn = Find<Button>("Bg/Bottom/SignBtn");
        ScratchBtn = Find<Button>("Bg/Bottom/ScratchBtn");
        SkinBtn = Find<Button>("Bg/Bottom/SkinBtn");
        cashTipsBtn = Find<Button>("Bg/Tip");
        scratchTipsBtn = Find<Button>(ScratchTipPath);
        Top = node.Find("Bg/Top")?.Rect;
        cashTipsBtn?.node.SetActive(false);
        scratchTipsBtn?.node.SetActive(false);
        var topNode = node.Find("Bg/TopComm");
        if (topNode != null) _gameTopView = topNode.GetComponent<GameTopCommView>() ?? topNode.AddComponent<GameTopCommView>();
        for (var i = 0; i < MaxStrength; i++) StrengthArr[i] = Find<Image>("Bg/Top/Strength/Item" + (MaxStrength - i));
    }

    protected override void OnEnable()
    {
        Single<AudioManager>.Ins.PlayMusic(App.gameSetting!.sound.BG);
        if (TimeText != null) countDownComp = TimeText.node.GetComponent<CountDownComp>() ?? TimeText.node.AddComponent<CountDownComp>();
    }

    protected override void Start()
    {
        InitData();
        InitEvent();
        InitView();
        OnOnGetServerData(null);
    }

    private T? Find<T>(string path) where T : Component => node.Find(path)?.GetComponent<T>();

    // ---------------------------------------------------------------- data and events

    public void InitData()
    {
        OnChangeLevel(null);
        OnChangStrength(null);
        SetChildText(SignBtn, "game.hall.sign.txt");
        SetChildText(ScratchBtn, "game.hall.scratch.txt");
        SetChildText(SkinBtn, "game.hall.skin.txt");
        SetChildText(cashTipsBtn, "game.bubble.cashout.text");
        SetChildText(scratchTipsBtn, "game.bubble.scratch.text");
    }

    private static void SetChildText(Button? button, string key)
    {
        var label = button?.node.Find("Text")?.GetComponent<Label>();
        if (label != null) label.text = Text(key);
    }

    public void InitEvent()
    {
        StartBtn?.onClick.AddListener(OnClickStart);
        SignBtn?.onClick.AddListener(OnClickSign);
        ScratchBtn?.onClick.AddListener(OnClickScratch);
        scratchTipsBtn?.onClick.AddListener(OnClickScratch);
        SkinBtn?.onClick.AddListener(OnClickSkin);
        AddStrengthBtn?.onClick.AddListener(OnClickAddStrength);
        settingBtn?.onClick.AddListener(onClickSetting);
        cashTipsBtn?.onClick.AddListener(OnClickCashOut);
        var msg = App.GameMsg;
        AddMsg(msg.AddLevel, OnChangeLevel);
        AddMsg(msg.AddStrength, OnChangStrength);
        AddMsg("OnGetServerData", OnOnGetServerData);
        AddMsg(AppFlyerSDK.AppFlyerSDKComplete, OnOnGetServerData);
    }

    public void InitView()
    {
        if (userData.loginDay > 1 && userData.signIn <= 0) OnClickSign();
    }

    public void OnChangeLevel(object? value)
    {
        if (LevelText != null) LevelText.text = "LV." + userData.level;
    }

    public void OnChangStrength(object? value)
    {
        if (!node.activeInHierarchy) return;
        ShowPips();
        IniStrengthTime();
    }

    private void ShowPips()
    {
        for (var i = 0; i < MaxStrength; i++)
            StrengthArr[i]?.node.Find("Select")?.SetActive(userData.strength > i);
    }

    public void CheckShowStrength()
    {
        if (StrengthText != null) StrengthText.text = userData.strength > MaxStrength ? userData.strength.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    // ---------------------------------------------------------------- strength recovery

    public void IniStrengthTime()
    {
        CheckShowStrength();
        if (userData.strength >= MaxStrength)
        {
            Cache.DeleteKey(RecoveryKey);
            return;
        }
        var start = Cache.GetInt(RecoveryKey, 0);
        var now = GameTools.TimeStampSeconds();
        if (start < 1)
        {
            Cache.SetInt(RecoveryKey, now);
            if (userData.strength < MaxStrength) StartCountDown(time);
            CheckShowStrength();
            return;
        }
        var elapsed = now - start;
        var n = (int)Math.Floor((float)elapsed / time);
        long remaining;
        if (n < 1)
        {
            remaining = time - elapsed;
        }
        else
        {
            var gain = strengthCount * n;
            if (userData.strength + gain > MaxStrength)
            {
                userData.strength = MaxStrength;
                Cache.DeleteKey(RecoveryKey);
            }
            else
            {
                userData.strength += gain;
                Cache.SetInt(RecoveryKey, start + (long)n * time);
            }
            userData.Save();
            ShowPips(); // the pips show the credited points too
            remaining = time - (elapsed - (long)n * time);
        }
        CheckShowStrength();
        if (userData.strength < MaxStrength) StartCountDown(remaining);
    }

    private void StartCountDown(long seconds) => countDownComp?.SetTime(seconds, OnTimeComplete, OnTimeUpdate, false);

    public void OnTimeUpdate(string timeStr, long count)
    {
        if (TimeText != null) TimeText.text = timeStr;
    }

    public void OnTimeComplete(string timeStr)
    {
        Cache.DeleteKey(RecoveryKey);
        if (TimeText != null) TimeText.text = timeStr;
        userData.strength = Math.Min(userData.strength + 1, MaxStrength);
        userData.Save();
        OnChangStrength(null);
    }

    protected override void FixedUpdate() => StrengthTimeObj?.SetActive(userData.strength < MaxStrength);

    // ---------------------------------------------------------------- bubbles and layout

    protected override void LateUpdate()
    {
        if (App.gameStatus != GameStatus.None) return;
        if (!PlayerKind.IsOrganic) cashTipsBtn?.node.SetActive(CheckCashOut());
        scratchTipsBtn?.node.SetActive(userData.scratchCount < adScratchCount);
    }

    /// <summary>Whether some cash-out option is ready: the hub's check when the cash-out part is built in.</summary>
    public static Func<bool> CheckCashOut = () => false;

    public void OnOnGetServerData(object? value)
    {
        // Laid out again when attribution answers, so both branches set everything they change.
        if (PlayerKind.IsOrganic)
        {
            _gameTopView?.ShowCashOutAndDollar(false);
            cashTipsBtn?.node.SetActive(false);
            scratchTipsBtn = null;
            if (Top != null) Top.anchoredPosition3D = new System.Numerics.Vector3(0, -160, 0);
        }
        else
        {
            _gameTopView?.ShowCashOutAndDollar(true);
            scratchTipsBtn ??= Find<Button>(ScratchTipPath);
            if (Top != null) Top.anchoredPosition3D = new System.Numerics.Vector3(0, -320, 0);
        }
    }

    // ---------------------------------------------------------------- buttons

    public void OnClickStart()
    {
        var sdk = Single<SDK>.Ins;
        if (userData.strength > 0 && userData.level >= 5 && PlayerKind.IsOrganic)
        {
            sdk.InterstAd(_ => EnterGame(), BIConst.Level_Insert);
            return;
        }
        if (userData.startGameCount % 2 == 0) CheckPopInsertAd();
        userData.startGameCount += 1;
        EnterGame();
    }

    public void CheckPopInsertAd()
    {
        if (userData.loginDay > 2 && userData.startGameCount > 1 && !PlayerKind.IsOrganic)
            Single<SDK>.Ins.InterstAd(null, BIConst.Open_Insert);
    }

    public void EnterGame()
    {
        if (userData.strength <= 0)
        {
            OnClickAddStrength();
            return;
        }
        userData.AddStrength(-1, 0);
        userData.Save();
        OpenPlayScreen();
    }

    private static void OpenPlayScreen() => Single<SkinManager>.Ins.ShowSkin<GameView>(UILayerIndex.UILayer);

    public void OnClickSign() => ViewOpener.Show("SignInView", Prefab.Game_Signin, UILayerIndex.TopLayer);

    public void OnClickScratch()
    {
        if (!ViewOpener.Show("LuckyScratchView", Prefab.Game_LuckyScratch, UILayerIndex.TopLayer)) return;
        if (userData.scratchGuide > 0) return;
        ViewOpener.Show("TutorialScratchCardView", Prefab.Game_TutorialScratchCard, UILayerIndex.EffectLayer, false);
        userData.scratchGuide += 1;
        userData.Save();
    }

    public void OnClickSkin() => Single<TipsManager>.Ins.Show(Text(ViewOpener.NotAvailableKey));

    public void OnClickAddStrength() =>
        Single<UIManager>.Ins.Show<GameExtraView>(Prefab.Game_Extra, UILayerIndex.TopLayer);

    public void onClickSetting() => ViewOpener.Show("GameSettingView", Prefab.Game_Setting, UILayerIndex.TopLayer);

    public void OnClickCashOut() => ViewOpener.Show("CashOutView", Prefab.Game_CashOut, UILayerIndex.SpecialLayer);
}
