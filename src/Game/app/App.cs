using Engine.Platform;
using System.Text.Json;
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
    public const string PoolDataKey = "GetPoolData";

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
    public JsonObject? playerConfigData;
    public Dictionary<string, JsonNode?>? _cashoutList;
    public List<CurrencyData>? countryDataList;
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
        if (countryDataList == null)
        {
            countryDataList = new List<CurrencyData>();
            RestorePool();
        }
        userData.userId = DeviceTools.GenerateID(8000, 11, null);
        handler = new game.Net.GlobalHandler();
        Single<SDK>.Ins.ProInit();
        Single<AudioManager>.Ins.Init(6);
        Single<UIManager>.Ins.Init();
        ConfigManager.Ins.LoadDirConfig(gameSetting.conf_Dir, loadConfComplete);
        Single<AtlasManager>.Ins.Init(atlsComplete);
    }

    /// <summary>Puts back the currency changes that were not uploaded when the game last ran.</summary>
    private void RestorePool()
    {
        var cache = Single<CacheManager>.Ins;
        var text = cache.GetString(PoolDataKey, "");
        if (text.Length <= 6) return;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray items) throw new JsonException("not a JSON array");
            var restored = new List<CurrencyData>();
            foreach (var item in items)
            {
                if (item is not JsonObject obj) throw new JsonException("an element is not an object");
                restored.Add(new CurrencyData().Set(
                    GameTools.JsonText(obj["type"]) ?? "",
                    GameTools.JsonText(obj["client_type"]) ?? "",
                    GameTools.ToDouble(GameTools.JsonText(obj["amount"]))));
            }
            countryDataList!.AddRange(restored);
        }
        catch (JsonException e)
        {
            CacheManager.ReportDamaged(PoolDataKey, "not a JSON array of changes: " + e.Message);
            cache.SetString(PoolDataKey, "");
        }
    }

    public void Init()
    {
        MDebug.Log("--->aid " + BaseSDK.CurrentAdid);
        userData.InitProp();
        Single<SDK>.Ins.Init(SDKComplete, MAXADComplete);
        MsgManager.AddMsg(GameMsg.WatchAd, OnWatchAdComplete);
    }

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

    /// <summary>Queues one currency change and mirrors the queue to the store.</summary>
    public void SaveCurrencyData(string type, string client_type, double value)
    {
        countryDataList ??= new List<CurrencyData>();
        countryDataList.Add(new CurrencyData().Set(type, client_type, value));
        SavePool();
    }

    /// <summary>Writes the queue under "GetPoolData" as a JSON array.</summary>
    public void SavePool() =>
        Single<CacheManager>.Ins.SetString(PoolDataKey, JsonSerializer.Serialize(countryDataList ?? new List<CurrencyData>(), GameTools.RecordJson));

    protected override void FixedUpdate()
    {
        dt += Engine.Time.fixedDeltaTime;
        if (dt < maxUpLoadTime) return;
        dt = 0;
        UpLoadData();
    }
}
