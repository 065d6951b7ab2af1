/*
 * Sends analytics events to the attribution SDK and the admin server, and keeps a record of them
 * in the cache. Constructing DotManager loads that record, subscribes to the attribution result
 * and starts the attribution SDK; the first result then initialises the ad SDK and makes BI log
 * in. AddDot checks the record, sends through both channels and saves, while StartGame and
 * EnterGame go to the attribution SDK alone and leave no record. BI builds its login from the
 * identity given to SetData, which therefore has to come first.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using game.managers;

namespace game.Net;

/// <summary>
/// The member's name, not its number, goes to the server as "event_type", so renaming one changes
/// the upload.
/// </summary>
public enum BIType
{
    REWARD = 0,
    INTER = 1,
}

/// <summary>Analytics event names.</summary>
public static class DotEventConst
{
    public const string Game_Start = "game_start";
    public const string Game_Enter = "game_enter";
    /// <summary>
    /// The "_N" is the place that EventKey fills: "level_N" with value 12 gives the key "level_12".
    /// </summary>
    public const string Level_N = "level_N";
    public const string Card_Click = "card_click";
    public const string Flip_Trigger = "flip_trigger";
    public const string Spin_Trigger = "spin_trigger";
    public const string Cash_Click = "cash_click";
    public const string Token_N = "token_N";
    public const string Coin_N = "coin_N";
    public const string PushClick1 = "push_click_1";
    public const string PushClick2 = "push_click_2";
    public const string Ad_click_N = "ad_click_";
}

/// <summary>The admin server: its login (whose answer starts the game-server login) and events.</summary>
public sealed class BI : Engine.Component
{
    public string Login_CMD = "api/login";
    public string AddEvent_CMD = "api/event_record";

    private string _bundle_id = "";
    private string _afId = "";
    private string _userId = "";

    public void SetData(string bundle_id, string afId, string userId)
    {
        _bundle_id = bundle_id;
        _afId = afId;
        _userId = userId;
    }

    private string Nonce() => CryptoJS.EncryptByAES(_userId, 16);

    public void Login(Action<JsonNode?>? callback)
    {
        var json = new JsonObject
        {
            ["appsflyer_id"] = _afId,
            ["bundle_id"] = _bundle_id,
            ["idfa"] = Engine.Platform.Device.platformIsAndroid ? BaseSDK.CurrentAdid : "",
            ["timestamp"] = GameTools.TimeStampSeconds(),
            ["nonce"] = Nonce(),
            ["version"] = Single<App>.Ins.version,
        };
        MDebug.Log("--Login--->");
        MDebug.Log("--发送BI登录数据--->" + JSONTools.ToJson(json));
        Single<HttpManager>.Ins.SendCustom(Single<App>.Ins.BI_URL, Login_CMD, json, answer =>
        {
            MDebug.Log("--收到数据--->" + (answer == null ? "" : JSONTools.ToJson(answer)));
            // Runs before the callback, which is also called for a missing or refused answer and
            // has to check it itself.
            ReportFailure(Login_CMD, answer);
            callback?.Invoke(answer);
        });
    }

    /// <summary>
    /// The value travels as "duration", and the attribution id is read at the time of the call, not
    /// taken from the SetData copy.
    /// </summary>
    public void AddEvent(string eventName, int value, BIType bIType, Action<JsonNode?>? callBack)
    {
        var json = new JsonObject
        {
            ["event_type"] = bIType.ToString(),
            ["event_name"] = eventName,
            ["duration"] = value,
            ["appsflyer_id"] = AppFlyerSDK.CurrentAfId,
            ["bundle_id"] = _bundle_id,
            ["timestamp"] = GameTools.TimeStampSeconds(),
            ["nonce"] = Nonce(),
        };
        Single<HttpManager>.Ins.SendCustom(Single<App>.Ins.BI_URL, AddEvent_CMD, json, answer =>
        {
            ReportFailure(AddEvent_CMD, answer);
            callBack?.Invoke(answer);
        });
    }

    /// <summary>
    /// Holds path and kind together, such as "api/login no answer". It lives as long as this
    /// component, so a new instance warns again.
    /// </summary>
    private readonly HashSet<string> failuresLogged = new();

    /// <summary>One warning per kind of failure (no answer, or each refusal code) and path, so a wrong admin URL
    /// is seen at once without a line for every event.</summary>
    private void ReportFailure(string path, JsonNode? answer)
    {
        if (answer is JsonObject o && App.IsSuccess(o)) return;
        // JSON that is not an object also counts as "no answer".
        var kind = answer is JsonObject refusal ? "code " + GameTools.JsonText(refusal["code"]) : "no answer";
        if (!failuresLogged.Add(path + " " + kind)) return;
        MDebug.Warning($"analytics upload to {HttpManager.JoinUrl(Single<App>.Ins.BI_URL, path)} failed ({kind}); " +
                       "further failures of this kind are not logged");
    }
}

/// <summary>Decides which analytics events are sent and remembers the once-only ones across runs.</summary>
public sealed class DotManager
{
    public const string DotReportDataKey = "DotReportData";

    public AppFlyerSDK? appFlyerSDK;
    public Action<string, AdInfo, string>? _adValueCall;
    public Action<JsonNode?>? _complete;
    public JsonObject dotData = new();
    public SDK sdk;
    public BI _bi;

    private bool attributionReady;

    public DotManager(SDK sdk, Action<JsonNode?>? complete, Action<string, AdInfo, string>? adValueCall)
    {
        this.sdk = sdk;
        _complete = complete;
        _adValueCall = adValueCall;
        // Subscribed before Init below, so the result cannot be announced while nobody listens.
        MsgManager.AddMsg(AppFlyerSDK.AppFlyerSDKComplete, OnAppFlyerSDKComplete);
        dotData = Load();
        MDebug.Log("------准备初始化appFlyerSDK-----");
        appFlyerSDK = sdk.GetComponent<AppFlyerSDK>() ?? sdk.AddComponent<AppFlyerSDK>();
        appFlyerSDK.userId = sdk.SDKData?.UserId ?? "";
        appFlyerSDK.Init();
        MDebug.Log("-------appFlyerSDK-----");
        _bi = sdk.GetComponent<BI>() ?? sdk.AddComponent<BI>();
    }

    /// <summary>
    /// Blank text gives an empty record, and text that parses to something other than an object is
    /// reported first; either way, earlier once-only events count as unsent.
    /// </summary>
    private static JsonObject Load()
    {
        var text = Single<CacheManager>.Ins.GetString(DotReportDataKey, "");
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        if (JSONTools.FromJson<JsonNode>(text) is JsonObject obj) return obj;
        CacheManager.ReportDamaged(DotReportDataKey, "not a JSON object");
        return new JsonObject();
    }

    /// <summary>The first attribution result starts the ad SDK and the admin-server login; later ones do nothing here.</summary>
    public void OnAppFlyerSDKComplete(object? value)
    {
        // Unsubscribing ends the messages; the flag below also covers a direct call, since this
        // method is public.
        MsgManager.Remove(AppFlyerSDK.AppFlyerSDKComplete, OnAppFlyerSDKComplete);
        if (attributionReady) return;
        attributionReady = true;
        MDebug.Log("<<<<<<<AppFlyer初始化完成>>>>>>");
        var data = sdk.SDKData;
        // Without SDK data only the ad SDK is skipped; the admin login still runs.
        if (data != null) Single<MaxAdSDK>.Ins.Init(data, _adValueCall);
        _bi.SetData(Single<App>.Ins.bundle_Id, AppFlyerSDK.CurrentAfId,
            Single<App>.Ins.userData.userId.ToString(CultureInfo.InvariantCulture));
        _bi.Login(_complete);
    }

    public void StartGame()
    {
        if (appFlyerSDK == null) return;
        MDebug.Log(">> dot >>game_start > " + 1);
        appFlyerSDK.AddEvent(DotEventConst.Game_Start, new Dictionary<string, string> { [DotEventConst.Game_Start] = "1" });
    }

    public void EnterGame()
    {
        if (appFlyerSDK == null) return;
        MDebug.Log(">> dot >>game_enter > " + 1);
        appFlyerSDK.AddEvent(DotEventConst.Game_Enter, new Dictionary<string, string>
        {
            [DotEventConst.Game_Enter] = "1",
            ["UserId"] = Single<App>.Ins.userData.userId.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>The memory key: the name in lower case with every "_n" replaced by "_" and the value.</summary>
    public static string EventKey(string eventName, int value) =>
        eventName.ToLowerInvariant().Replace("_n", "_" + value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Also true for events sent without the limit, because AddDot records both kinds.
    /// </summary>
    public bool HasDot(string eventName, int value) => dotData.ContainsKey(EventKey(eventName, value));

    /// <summary>
    /// With isLimit, an event goes out once per name and value: "level_N" with 5 is sent as
    /// "level_5" with value 1, and a second call stops because that key exists. Without it,
    /// "spin_trigger" is sent at each call and its entry is only overwritten.
    /// </summary>
    public void AddDot(string eventName, int value, bool isLimit)
    {
        if (appFlyerSDK == null) return;
        var name = eventName.ToLowerInvariant();
        var key = EventKey(eventName, value);
        if (isLimit)
        {
            if (dotData.ContainsKey(key)) return;
            name = key;
            value = 1;
        }
        MDebug.Log("上传事件--->" + name);
        // Recorded without waiting for any answer, so a limited event whose upload fails is not
        // sent again.
        dotData[key] = value;
        appFlyerSDK.AddEvent(name, new Dictionary<string, string> { [name] = value.ToString(CultureInfo.InvariantCulture) });
        _bi.AddEvent(name, value, BIType.REWARD, null);
        Save();
    }

    public void Save()
    {
        // An empty record returns before the write, so the stored text stays as it is.
        if (dotData.Count == 0) return;
        Single<CacheManager>.Ins.SetString(DotReportDataKey, JSONTools.ToJson(dotData));
    }
}
