using Engine.Platform;
using System.Text.Json.Nodes;
using game.managers;

namespace game;

/// <summary>
/// The hub: the player record, the settings asset, the session data of the login answer, the queue of
/// currency changes waiting for upload and the timer that uploads it every <see cref="maxUpLoadTime"/> seconds
/// of fixed-step time.
/// </summary>
public sealed partial class App : Single<App>
{
    public const string PoolDataKey = CurrencyUploadStore.QueueKey;

    public SystemLanguage language;
    public GameSetting? gameSetting;
    public GameStatus gameStatus = GameStatus.None;
    public string version = "1.0.0";
    public string BI_URL = BuildSettings.Get(BuildSettings.BiUrl, "");
    public string Game_URL = BuildSettings.Get(BuildSettings.GameUrl, "");
    public string bundle_Id = BuildSettings.Get(BuildSettings.BundleId, "com.tile.brisko.pair.match");
    public UserData userData = null!;
    public string? authorization;
    public string country = "US";
    public int country_code = 86;
    public int login_days;
    public long user_create_timestamp;
    public TestFun testFun = TestFun.Default;
    public bool isClickHome;
    public double multiple = 1;
    public float maxUpLoadTime = 10;
    /// <summary>Build setting overriding <see cref="maxUpLoadTime"/> (seconds, above 0): fault tests upload often.</summary>
    public const string UploadSecondsSetting = "uploadSeconds";
    public JsonObject? playerConfigData;
    public Dictionary<string, JsonNode?>? _cashoutList;
    public List<CurrencyData>? countryDataList;
    /// <summary>The batch taken out of the queue for upload, kept (in the store too) until its success answer.</summary>
    public CurrencyBatch? uploadBatch;
    public float dt;
    public string? cashoutCount;
    public string? unitTime;
    public string? sub;

    public Dictionary<string, JsonNode?>? cashoutList => _cashoutList;

    /// <summary>The sum of the integer parts of <see cref="version"/> (1.0.3 gives 4).</summary>
    public int bundleVersionCode => version.Split('.').Sum(part => int.Parse(part, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The message names of the settings asset (loading the asset when it is not set yet).</summary>
    internal GameMsgConst GameMsg => (gameSetting ??= GameSetting.Load()).gameMsg;

    // ---------------------------------------------------------------- start-up

    public void ProInit(Action? loadConfComplete, Action? atlsComplete)
    {
        userData = BaseData.ReadData<UserData>();
        gameSetting ??= GameSetting.Load();
        if (float.TryParse(BuildSettings.TryGet(UploadSecondsSetting), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var uploadSeconds) && uploadSeconds > 0)
            maxUpLoadTime = uploadSeconds;
        if (countryDataList == null) RestorePool();
        userData.userId = DeviceTools.GenerateID(8000, 11, null);
        handler = new game.Net.GlobalHandler();
        Single<SDK>.Ins.ProInit();
        Single<AudioManager>.Ins.Init(6);
        Single<UIManager>.Ins.Init();
        ConfigManager.Ins.LoadDirConfig(gameSetting.conf_Dir, loadConfComplete);
        Single<AtlasManager>.Ins.Init(atlsComplete);
    }

    /// <summary>Puts back the currency changes that were not uploaded when the game last ran, and the batch whose
    /// upload had not been answered.</summary>
    private void RestorePool() => (countryDataList, uploadBatch) = CurrencyUploadStore.Restore();

    public void Init()
    {
        MDebug.Log("--->aid " + BaseSDK.CurrentAdid);
        userData.InitProp();
        Single<SDK>.Ins.Init(SDKComplete, MAXADComplete);
        MsgManager.AddMsg(GameMsg.WatchAd, OnWatchAdComplete);
        Invoke(WarmUpSdkChain, WarmUpSdkChainAfter);
    }

    /// <summary>Seconds after start-up that the code of the SDK chain is compiled ahead: after the lobby's first
    /// frames, before the attribution answers (a second after start on the desktop).</summary>
    private const float WarmUpSdkChainAfter = 0.2f;

    /// <summary>Compiles, on a worker, the code the SDK chain runs once in a run, on the main thread, as each answer
    /// comes (attribution, ads, the analytics and game logins, the cash-out tasks of the login's answer): see
    /// <see cref="Engine.CodeWarmUp"/>. Its answers then each take a frame of their own without waiting for the JIT.</summary>
    private static void WarmUpSdkChain() => Task.Run(() => Engine.CodeWarmUp.Compile(
    [
        typeof(App), typeof(SDK), typeof(AppFlyerSDK), typeof(MaxAdSDK), typeof(game.sdk.desktop.DesktopAttribution),
        typeof(game.sdk.desktop.DesktopAdNetwork), typeof(game.Net.BI), typeof(game.Net.DotManager), typeof(game.Net.HttpManager),
        typeof(game.Net.HttpCllient), typeof(game.Net.HttpClientTransport), typeof(game.Net.HttpRequestData),
        typeof(game.Net.HttpResponseData), typeof(game.Net.LogRedaction), typeof(game.Net.JSONTools), typeof(game.Net.BaseHandler),
        typeof(game.Net.GlobalHandler), typeof(CashOutData), typeof(CashOutTask), typeof(CashOutTaskItem), typeof(CashOutConditions),
        typeof(DeviceTools), typeof(MsgManager),
    ]));

    public void SDKComplete()
    {
        MDebug.Log("广告SDK初始化完成.....");
        if (loginSent) return;
        loginSent = true;
        handler.GameLogin(OnGameLogin);
    }

    public void OnWatchAdComplete(object value)
    {
        MDebug.Log("看广告回调");
        userData.SetTask(CashOutTaskType.WatchAd, 1, true);
    }

    // ---------------------------------------------------------------- the currency queue

    /// <summary>Queues one currency change and mirrors the queue to the store. A change the server could never
    /// take (no source, an amount that is not a number) is set aside at once instead of poisoning the queue.</summary>
    public void SaveCurrencyData(string type, string client_type, double value)
    {
        var change = new CurrencyData().Set(type, client_type, value);
        if (!CurrencyUploadStore.IsSendable(change))
        {
            CurrencyUploadStore.SetAside([(CurrencyUploadStore.ToNode(change), "not a change the server can take")]);
            return;
        }
        countryDataList ??= new List<CurrencyData>();
        countryDataList.Add(change);
        SavePool();
    }

    /// <summary>Writes the queue under "GetPoolData" as a JSON array, and the batch in flight beside it.</summary>
    public void SavePool() => CurrencyUploadStore.Save(countryDataList ??= new List<CurrencyData>(), uploadBatch);

    protected override void FixedUpdate()
    {
        dt += Engine.Time.fixedDeltaTime;
        if (dt < maxUpLoadTime) return;
        dt = 0;
        UpLoadData();
    }
}
