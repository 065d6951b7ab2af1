/*
 * Starts the SDK family and routes ad requests to MaxAdSDK. Init fills the SDKData if ProInit has
 * not, creates the DotManager and hooks ad clicks. SDK_Dot_Complete, handed to the DotManager,
 * starts its game tracking, runs the start-up callback and schedules OnEnterGame two seconds
 * later. For rewarded ads, RewardAd puts the caller's callback and flag into rewardCallAction and
 * isReward, which SendServerSeeAdvComplete reads, so both must be set just before that call.
 */
using System.Text.Json.Nodes;
using game.managers;
using game.Net;

namespace game;

/// <summary>The ads facade every feature calls, and the start-up of the SDK family (attribution and analytics
/// through <see cref="DotManager"/>, then the ad network and the admin-server login).</summary>
public sealed class SDK : Single<SDK>
{
    public const string NotReadyTipKey = "game.ad.not.ready.tips";

    /// <summary>
    /// While true, RewardAd shows no ad and reports success at once; InterstAd does not look at
    /// this flag.
    /// </summary>
    public bool isDebug = true;
    public Action<bool>? rewardCallAction;
    public bool isReward;
    private DotManager? _dotManager;
    private SDKData? _sdkData;
    public int loadAdTime = 5;
    public bool isLoadAd;

    /// <summary>The start-up completion handed over by <c>App.Init</c>; called once, then cleared.</summary>
    private Action? sdkDotComplete;

    public DotManager? dotManager => _dotManager;
    public SDKData? SDKData => _sdkData;

    /// <summary>Raised with the text of every not-ready tip, after the toast is shown.</summary>
    public static event Action<string>? TipShown;

    internal static void ClearTipListeners() => TipShown = null;

    public void ProInit()
    {
        MDebug.Log(".........SDK...ProInit...........");
        _sdkData = new SDKData
        {
            SDKKey = BuildSettings.Get("SDKKey", ""),
            RewardedID = BuildSettings.Get("RewardedID", ""),
            InterstitialID = BuildSettings.Get("InterstitialID", ""),
            devKey = BuildSettings.Get("devKey", ""),
            bundle_id = Single<App>.Ins.bundle_Id,
            UserId = Single<App>.Ins.userData.userId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public void Init(Action? complete, Action<string, AdInfo, string>? adValueCall)
    {
        sdkDotComplete = complete;
        MDebug.Log(".........开始初始化SDK..............");
        // ProInit reads the bundle id and the user id from App, so App must hold both by now. Data
        // from an earlier ProInit call is kept.
        if (_sdkData == null) ProInit();
        _dotManager = new DotManager(this, SDK_Dot_Complete, adValueCall);
        Single<MaxAdSDK>.Ins.onClickAd = OnClickAd;
    }

    public void SDK_Dot_Complete(JsonNode? value)
    {
        MDebug.Log(".........SDK初始化完成..............");
        _dotManager?.StartGame();
        var complete = sdkDotComplete;
        // Cleared before the call, so a second completion, even one raised from inside the
        // callback, finds null and start-up does not finish twice.
        sdkDotComplete = null;
        complete?.Invoke();
        loadAdTime = GlobalSettings.Int("ad.load.maxTime");
        Invoke(OnEnterGame, 2f);
    }

    public void OnEnterGame()
    {
        CancelInvoke(OnEnterGame);
        _dotManager?.EnterGame();
    }

    public void LoadAdTimeAt() => isLoadAd = false;

    public void RewardAd(Action<bool>? call, bool isReward, string type)
    {
        MDebug.Log("RewardAd type is " + type);
        if (string.IsNullOrEmpty(type)) MDebug.LogError("RewardAd type is empty ");
        if (isDebug)
        {
            rewardCallAction = call;
            this.isReward = isReward;
            SendServerSeeAdvComplete(true);
            return;
        }
        // Each request keeps its own callback, so a result always reaches the request it belongs to.
        Single<MaxAdSDK>.Ins.ShowRewardedAd(ok =>
        {
            rewardCallAction = call;
            this.isReward = isReward;
            SendServerSeeAdvComplete(ok);
        }, type);
    }

    /// <summary>
    /// Success sends SeeAdComplete only when isReward is set; failure shows the not-ready tip
    /// instead. WatchAd goes out either way, ahead of the requester's callback.
    /// </summary>
    public void SendServerSeeAdvComplete(bool isGet)
    {
        var gameMsg = Single<App>.Ins.GameMsg;
        if (isGet)
        {
            isLoadAd = false;
            if (isReward) MsgManager.SendMsg(gameMsg.SeeAdComplete);
        }
        else
        {
            ShowTip(Single<LanguageManager>.Ins.GetKeyValue(NotReadyTipKey));
        }
        MsgManager.SendMsg(gameMsg.WatchAd);
        var call = rewardCallAction;
        // Cleared before the call, so a nested completion from inside the callback cannot run the
        // same callback again.
        rewardCallAction = null;
        call?.Invoke(isGet);
    }

    public void InterstAd(Action<bool>? call, string type)
    {
        MDebug.Log("InterstAd type is " + type);
        if (string.IsNullOrEmpty(type)) MDebug.LogError("InterstAd type is empty ");
        Single<MaxAdSDK>.Ins.ShowInterstitialAD(call, type);
    }

    public void OnClickAd(AdInfo adInfo) => _dotManager?.AddDot(DotEventConst.Ad_click_N + adInfo.NetworkName, 1, false);

    /// <summary>The not-ready toast.</summary>
    private static void ShowTip(string text)
    {
        Single<TipsManager>.Ins.Show(text);
        TipShown?.Invoke(text);
    }
}
