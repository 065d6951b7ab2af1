/*
 * Drives the lobby from the shared UserData: it displays level and strength, refills strength as
 * real time passes and opens the other screens. Awake reads the settings and finds the nodes,
 * OnEnable fetches the countdown component, and Start fills in the texts, registers the handlers
 * and lays out the top for the kind of player, each step using what the earlier ones found. A
 * strength message goes to OnChangStrength, which draws the pips and lets IniStrengthTime credit
 * elapsed intervals and start a countdown; its end comes back through OnTimeComplete. The start
 * button leads through OnClickStart, which handles ads, to EnterGame, which spends a point and
 * opens the level.
 */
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
    /// <summary>
    /// Holds the start of the running interval in seconds. A missing key reads as 0, which
    /// IniStrengthTime takes to mean that no interval is running.
    /// </summary>
    public const string RecoveryKey = "strengthRecovery";
    public const int MaxStrength = 5;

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
    /// <summary>
    /// Length of one recovery interval in seconds. IniStrengthTime divides by it, so the setting
    /// must be above zero.
    /// </summary>
    public int time;
    /// <summary>
    /// Points that IniStrengthTime credits for each whole interval that has passed.
    /// </summary>
    public int strengthCount;
    public int strengthPoint;
    public int adScratchCount;
    public Button? cashTipsBtn;
    /// <summary>
    /// Null for organic players, which makes LateUpdate leave the hint alone; OnOnGetServerData
    /// clears and restores it.
    /// </summary>
    public Button? scratchTipsBtn;
    public RectTransform? Top;

    // The full-screen picture behind the lobby (the only sprite of its atlas).
    private Image? background;

    /// <summary>The scratch hint, kept while organic players' <see cref="scratchTipsBtn"/> is cleared.</summary>
    private Button? scratchTip;
    /// <summary>
    /// Lit overlays of the pips, in the same order as StrengthArr: index 0 is the first to light
    /// up.
    /// </summary>
    private Node?[] pipMarks = new Node?[MaxStrength];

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

        background = Require<Image>("Bg");
        StrengthText = Require<Label>("Bg/Top/Strength/Text");
        LevelText = Require<Label>("Bg/StartBtn/Level/Text");
        StrengthTimeObj = RequireNode("Bg/Top/StrengthTime");
        TimeText = Require<Label>("Bg/Top/StrengthTime/TimeText");
        StartBtn = Require<Button>("Bg/StartBtn/Bg");
        settingBtn = Require<Button>("Bg/SettingBtn");
        AddStrengthBtn = Require<Button>("Bg/Top/Strength/AddStrengthBtn");
        SignBtn = Require<Button>("Bg/Bottom/SignBtn");
        ScratchBtn = Require<Button>("Bg/Bottom/ScratchBtn");
        SkinBtn = Require<Button>("Bg/Bottom/SkinBtn");
        cashTipsBtn = Require<Button>("Bg/Tip");
        scratchTipsBtn = scratchTip = Require<Button>("Bg/Bottom/ScratchBtn/Tip");
        Top = RequireNode("Bg/Top")?.Rect;
        cashTipsBtn?.node.SetActive(false);
        scratchTipsBtn?.node.SetActive(false);
        _gameTopView = RequirePart<GameTopCommView>("Bg/TopComm");
        // Pip i lights up from i + 1 points on; the template numbers the pips from the other end.
        StrengthArr = [Require<Image>("Bg/Top/Strength/Item5"), Require<Image>("Bg/Top/Strength/Item4"),
            Require<Image>("Bg/Top/Strength/Item3"), Require<Image>("Bg/Top/Strength/Item2"), Require<Image>("Bg/Top/Strength/Item1")];
        pipMarks = [RequireNode("Bg/Top/Strength/Item5/Select"), RequireNode("Bg/Top/Strength/Item4/Select"),
            RequireNode("Bg/Top/Strength/Item3/Select"), RequireNode("Bg/Top/Strength/Item2/Select"), RequireNode("Bg/Top/Strength/Item1/Select")];
    }

    /// <summary>
    /// Runs before Start, so countDownComp is in place when InitData starts the first countdown.
    /// Enabling the lobby again reuses the component already on the node.
    /// </summary>
    protected override void OnEnable()
    {
        Single<AudioManager>.Ins.PlayMusic(App.gameSetting!.sound.BG);
        if (TimeText != null) countDownComp = TimeText.node.GetOrAddComponent<CountDownComp>();
    }

    protected override void Start()
    {
        InitData();
        // Must come before OnOnGetServerData, which clears scratchTipsBtn for organic players: the
        // hint would then get no listener, and would not react to presses if a later answer
        // brought it back.
        InitEvent();
        InitView();
        OnOnGetServerData(null);
        // after the lobby's first frames, which the player waits for
        Invoke(PrepareNextLevel, PrepareLevelAfter);
    }

    /// <summary>Seconds after the lobby opens that it prepares the next level (see <see cref="GameLogic.PrepareNextLevel"/>).</summary>
    public const float PrepareLevelAfter = 0.2f;

    private void PrepareNextLevel() => Single<GameLogic>.Ins.PrepareNextLevel();

    // ---------------------------------------------------------------- data and events

    public void InitData()
    {
        OnChangeLevel(null);
        OnChangStrength(null);
        SetText(Require<Label>("Bg/Bottom/SignBtn/Text"), "game.hall.sign.txt");
        SetText(Require<Label>("Bg/Bottom/ScratchBtn/Text"), "game.hall.scratch.txt");
        SetText(Require<Label>("Bg/Bottom/SkinBtn/Text"), "game.hall.skin.txt");
        SetText(Require<Label>("Bg/Tip/Text"), "game.bubble.cashout.text");
        SetText(Require<Label>("Bg/Bottom/ScratchBtn/Tip/Text"), "game.bubble.scratch.text");
    }

    private static void SetText(Label? label, string key)
    {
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
        if (userData.loginDay > 1 && userData.signIn <= 0) Views.OpenQuietly<SignInView>();
    }

    public void OnChangeLevel(object? value)
    {
        if (LevelText != null) LevelText.text = "LV." + userData.level;
    }

    /// <summary>
    /// Handles strength messages and is also called directly by InitData and OnTimeComplete. An
    /// inactive lobby skips the work; the stored interval start lets a later call catch up on the
    /// time that passed.
    /// </summary>
    public void OnChangStrength(object? value)
    {
        if (!node.activeInHierarchy) return;
        ShowPips();
        IniStrengthTime();
    }

    /// <summary>
    /// Pip i is lit while strength is above i: with 3 points, indices 0 to 2 are lit and 3 and 4
    /// are dark.
    /// </summary>
    private void ShowPips()
    {
        for (var i = 0; i < MaxStrength; i++) pipMarks[i]?.SetActive(userData.strength > i);
    }

    /// <summary>
    /// The pips cannot show more than MaxStrength, so a number appears only above it: 5 points give
    /// an empty text, 7 give "7".
    /// </summary>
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
            // At full strength no interval runs. Dropping the start makes the next spent point
            // begin a fresh interval instead of being refunded from an old one.
            Cache.DeleteKey(RecoveryKey);
            return;
        }
        var start = Cache.GetInt(RecoveryKey, 0);
        var now = GameTools.TimeStampSeconds();
        if (start < 1)
        {
            // No interval is running yet, so it starts now and the countdown covers its full
            // length.
            Cache.SetInt(RecoveryKey, now);
            if (userData.strength < MaxStrength) StartCountDown(time);
            CheckShowStrength();
            return;
        }
        var elapsed = now - start;
        // Whole intervals since the start. With time 3600 and 8000 seconds elapsed, n is 2.
        var n = (int)Math.Floor((float)elapsed / time);
        long remaining;
        if (n < 1)
        {
            remaining = time - elapsed;
        }
        else
        {
            var gain = strengthCount * n;
            // Credit stops at MaxStrength, and the surplus is dropped together with the interval
            // start.
            if (userData.strength + gain > MaxStrength)
            {
                userData.strength = MaxStrength;
                Cache.DeleteKey(RecoveryKey);
            }
            else
            {
                userData.strength += gain;
                // Moves the start on by whole intervals only, so the begun part still counts:
                // after 8000 seconds it moves by 7200 and 800 stay credited. The cast to long
                // keeps the product from overflowing int.
                Cache.SetInt(RecoveryKey, start + (long)n * time);
            }
            userData.Save();
            ShowPips(); // the pips show the credited points too
            // What is left of the begun interval: 3600 - (8000 - 7200) = 2800 seconds.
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
        // The key has to go before OnChangStrength runs: IniStrengthTime then finds no start and
        // opens a new interval at the present time. With the old start left in place, it would
        // credit the finished interval a second time.
        Cache.DeleteKey(RecoveryKey);
        if (TimeText != null) TimeText.text = timeStr;
        userData.strength = Math.Min(userData.strength + 1, MaxStrength);
        userData.Save();
        OnChangStrength(null);
    }

    /// <summary>
    /// Hides the countdown at full strength, whichever path changed the points.
    /// </summary>
    protected override void FixedUpdate() => StrengthTimeObj?.SetActive(userData.strength < MaxStrength);

    // ---------------------------------------------------------------- bubbles and layout

    protected override void LateUpdate()
    {
        // Both hints are re-evaluated only while no game status is set. The cash hint is skipped
        // for organic players, for whom OnOnGetServerData hides it.
        if (App.gameStatus != GameStatus.None) return;
        if (!PlayerKind.IsOrganic) cashTipsBtn?.node.SetActive(App.CheckCashOut());
        scratchTipsBtn?.node.SetActive(userData.scratchCount < adScratchCount);
    }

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
            scratchTipsBtn = scratchTip;
            if (Top != null) Top.anchoredPosition3D = new System.Numerics.Vector3(0, -320, 0);
        }
    }

    // ---------------------------------------------------------------- buttons

    public void OnClickStart()
    {
        var sdk = Single<SDK>.Ins;
        if (userData.strength > 0 && userData.level >= 5 && PlayerKind.IsOrganic)
        {
            // The level opens from the ad's callback, whatever result it reports. This path leaves
            // startGameCount as it is.
            sdk.InterstAd(_ => EnterGame(), BIConst.Level_Insert);
            return;
        }
        // Checked before the count goes up, so only every second start can show an ad.
        // CheckPopInsertAd also needs a count above 1, so 0 passes without one and 2, 4, 6 are the
        // first candidates. The level does not wait for this ad.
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
        // Without strength the press leads to the screen for extra strength, and nothing is spent.
        if (userData.strength <= 0)
        {
            OnClickAddStrength();
            return;
        }
        // one write of the store for both saves, in the frame that opens the level
        using (Engine.Storage.Prefs.Batch())
        {
            userData.AddStrength(-1, 0);
            userData.Save();
        }
        OpenPlayScreen();
    }

    /// <summary>While a play screen covers the lobby, the lobby's background is not drawn: no one sees it, and
    /// its atlas can leave the GPU for the level.</summary>
    public void SetCovered(bool covered)
    {
        // Switches off only the image, because its node "Bg" is also the parent of the lobby's
        // buttons and labels.
        if (background != null) background.enabled = !covered;
    }

    private static void OpenPlayScreen() => Single<SkinManager>.Ins.ShowSkin<GameView>(UILayerIndex.UILayer);

    public void OnClickSign() => Views.Open<SignInView>();

    public void OnClickScratch()
    {
        // If the scratch view did not open, the tutorial is neither shown nor counted, so it
        // remains due for the next press. Once scratchGuide is above 0 it no longer appears.
        if (Views.Open<LuckyScratchView>() == null) return;
        if (userData.scratchGuide > 0) return;
        Views.OpenQuietly<TutorialScratchCardView>();
        userData.scratchGuide += 1;
        userData.Save();
    }

    public void OnClickSkin() => Single<TipsManager>.Ins.Show(Text(Views.NotAvailableKey));

    public void OnClickAddStrength() => Views.Open<GameExtraView>();

    public void onClickSetting() => Views.Open<GameSettingView>();

    public void OnClickCashOut() => Views.Open<CashOutView>();
}
