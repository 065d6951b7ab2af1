using game.managers;

namespace game;

/// <summary>The attribution SDK as the game uses it: start, one conversion report, the install id, events.</summary>
public interface IAttributionSdk
{
    Action<Dictionary<string, object?>>? onConversionDataSuccess { get; set; }
    string GetAttributionId();
    void LogEvent(string eventName, Dictionary<string, string> eventValues);
}

/// <summary>The attribution wrapper: organic or not, the install id, in-app events. Its first conversion report
/// starts the ad network and both server logins.</summary>
public sealed class AppFlyerSDK : Engine.Component
{
    public const string AppFlyerSDKComplete = "AppFlyerSDKComplete";

    /// <summary>Finds or makes the attribution SDK's component on the wrapper's node; tests put a fake here.</summary>
    public static Func<AppFlyerSDK, IAttributionSdk> SdkFactory = DesktopAttribution;

    /// <summary>The desktop stand-in on the wrapper's node, the factory a run starts with.</summary>
    public static IAttributionSdk DesktopAttribution(AppFlyerSDK owner) =>
        owner.GetComponent<sdk.desktop.DesktopAttribution>() ?? owner.AddComponent<sdk.desktop.DesktopAttribution>();

    public string userId = "";
    public bool _isOrganic = true;
    private IAttributionSdk? attribution;

    /// <summary>Test switch first (organic / not organic), then the stored result.</summary>
    public bool isOrganic => Single<App>.Ins.testFun switch
    {
        TestFun.isOrganic => true,
        TestFun.isNotOrganic => false,
        _ => _isOrganic,
    };

    public bool isNotOrganic => !_isOrganic;

    public string afId => attribution?.GetAttributionId() ?? "";

    /// <summary>The attribution id of the running game's wrapper, or empty before there is one.</summary>
    public static string CurrentAfId =>
        Single<SDK>.HasInstance ? Single<SDK>.Ins.GetComponent<AppFlyerSDK>()?.afId ?? "" : "";

    public void Init()
    {
        attribution = SdkFactory(this);
        attribution.onConversionDataSuccess = OnConversionDataSuccess;
        MDebug.Log("AppFlyerSDK Init: 等待归因数据");
    }

    public void OnConversionDataSuccess(Dictionary<string, object?>? value)
    {
        if (value == null || !value.TryGetValue("af_status", out var status)) return;
        var text = status?.ToString() ?? "";
        MDebug.Log("af_status: " + text + " afId: " + afId);
        _isOrganic = text == "Organic";
        var data = Single<SDK>.Ins.SDKData;
        if (data != null) data.afId = afId;
        MsgManager.SendMsg(AppFlyerSDKComplete);
    }

    public void AddEvent(string EventName, Dictionary<string, string> eventValues) => attribution?.LogEvent(EventName, eventValues);

    public void AddEvent(string EventName, params object[] values) => AddEvent(EventName, GetParams(values));

    /// <summary>Pairs: each even element's text is a key, the next element's text its value.</summary>
    public static Dictionary<string, string> GetParams(params object[] values)
    {
        var result = new Dictionary<string, string>();
        for (var i = 0; i + 1 < values.Length; i += 2)
            result[Text(values[i])] = Text(values[i + 1]);
        return result;

        static string Text(object? o) => o switch
        {
            null => "",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => o.ToString() ?? "",
        };
    }
}

/// <summary>The bridge to the native Android part, which reports the advertising id. Off Android nothing
/// answers and <see cref="adid"/> stays "none".</summary>
public sealed class BaseSDK : Engine.Component
{
    public static BaseSDK? Ins;
    public string adid = "none";

    public static string CurrentAdid => Ins is { isDestroyed: false } b ? b.adid : "none";

    protected override void Awake()
    {
        Ins = this;
        Init();
    }

    public void Init() => GetGoogleADSID();

    public void GetGoogleADSID()
    {
        if (!Engine.Platform.Device.platformIsAndroid) return;
    }

    public void FromAndroid(string msg)
    {
        var parts = (msg ?? "").Split(':');
        if (parts[0] != "adid" || parts.Length < 2) return;
        adid = parts[1];
        MDebug.Log("获取GoogleADSID ： " + adid);
    }
}
