/*
 * Loads and shows rewarded and interstitial ads through an IAdNetwork and tells the requester
 * whether its ad succeeded. Init creates the network and waits for its Initialized event, which
 * attaches the ad handlers and asks for the first ads; until then a show request fails at once. A
 * show request parks its callback in a field, and a later network event takes it out and calls it
 * with true or false. A delivery also starts a repeating load for that kind of ad, unless one is
 * running, and a loaded event cancels it. The two kinds keep separate callbacks, timers and
 * counters but share placement.
 */
using game.Net;

namespace game;

/// <summary>The ad-mediation wrapper: one rewarded and one interstitial unit, their loading and automatic
/// reloading, showing, and the network's events. A show request's completion gets exactly one result: the
/// first one after the request.</summary>
public sealed class MaxAdSDK : Single<MaxAdSDK>
{
    /// <summary>Makes the ad network at <see cref="Init"/>; tests put a fake here.</summary>
    public static Func<MaxAdSDK, IAdNetwork> NetworkFactory = DesktopNetwork;

    /// <summary>The desktop stand-in network, the factory a run starts with.</summary>
    public static IAdNetwork DesktopNetwork(MaxAdSDK owner) => sdk.desktop.DesktopAdNetwork.Create();

    public Action<AdInfo>? onClickAd;
    public Action<string, AdInfo, string>? adValueFun;
    public SDKData? sdkData;
    /// <summary>
    /// The rewarded request still waiting for its result; null once the result has been given.
    /// </summary>
    public Action<bool>? rewardComplete;
    public Action<bool>? InterstitialComplete;
    public string Reward_NetworkName = "";
    public string Interst_NetworkName = "";
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public string placement = "";
    /// <summary>
    /// Interval between repeated loads. It is read when a reload timer starts, so a change does not
    /// affect a timer already running.
    /// </summary>
    public float adTime = 8;
    /// <summary>
    /// True while the interstitial reload timer runs, which keeps a second one from starting.
    /// </summary>
    public bool isInstertLoad;
    /// <summary>
    /// True while the rewarded reload timer runs; it does not mean that a reward was earned.
    /// </summary>
    public bool isRewarded;

    /// <summary>From a rewarded ad's display until it is closed (or failed to display).</summary>
    public bool rewardedOnScreen;

    private readonly List<Action> afterRewardedClosed = new();

    /// <summary>The network after <see cref="Init"/>; null before.</summary>
    public IAdNetwork? network { get; private set; }

    private bool initialized;

    public void Init(SDKData sDKData, Action<string, AdInfo, string>? adValueFun)
    {
        sdkData = sDKData;
        this.adValueFun = adValueFun;
        MDebug.Log("MaxSDK 开始初始化");
        // A repeated Init keeps the first network but subscribes to Initialized again; the
        // initialized flag then keeps the ad handlers from being attached twice.
        network ??= NetworkFactory(this);
        // Subscribed before Initialize, so the event is heard even if the network raises it during
        // that call.
        network.Initialized += OnSdkInitialized;
        network.SetSdkKey(sDKData.SDKKey);
        network.SetUserId(sDKData.afId);
        network.Initialize();
    }

    private void OnSdkInitialized()
    {
        if (initialized || network == null) return;
        initialized = true;
        MDebug.Log("MaxSDK 初始化完成");
        InitializeRewardedAds();
        InitializeInterstitialAds();
    }

    /// <summary>
    /// Handlers are attached before the first load so that its result cannot be missed. This load
    /// starts no timer; if it fails, the load-failed handler starts one through DeliverReward.
    /// </summary>
    private void InitializeRewardedAds()
    {
        var n = network!;
        n.OnRewardedAdLoaded += OnRewardedAdLoadedEvent;
        n.OnRewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        n.OnRewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        n.OnRewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        n.OnRewardedAdClicked += OnRewardedAdClickedEvent;
        n.OnRewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        n.OnRewardedAdHidden += OnRewardedAdHiddenEvent;
        n.OnRewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        MDebug.Log("Load the first RewardedAd");
        LoadRewardedAd();
    }

    private void InitializeInterstitialAds()
    {
        var n = network!;
        n.OnInterstitialLoaded += OnInterstitialLoadedEvent;
        n.OnInterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        n.OnInterstitialDisplayFailed += OnInterstitialFailedToDisplayEvent;
        n.OnInterstitialDisplayed += OnInterstitialDisplayedEvent;
        n.OnInterstitialHidden += OnInterstitialHiddenEvent;
        n.OnInterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    public void LoadRewardedAd()
    {
        var id = sdkData?.RewardedID ?? "";
        MDebug.Log("Start preparing to load >> " + id);
        network?.LoadRewardedAd(id);
    }

    public void LoadInterstitial()
    {
        var id = sdkData?.InterstitialID ?? "";
        MDebug.Log("Start preparing to load >> " + id);
        network?.LoadInterstitial(id);
    }

    // ---------------------------------------------------------------- showing

    public void ShowRewardedAd(Action<bool>? rewardComplete, string type)
    {
        // With type "shop" and network name "N" this gives "shop_N". The name comes from the
        // latest rewarded event that set it.
        placement = type + "_" + Reward_NetworkName;
        // A request still waiting for its result ends now, so every request hears exactly once.
        var superseded = this.rewardComplete;
        // Cleared before the call, so the old callback cannot be delivered a second time if it
        // leads back into this class.
        this.rewardComplete = null;
        superseded?.Invoke(false);
        this.rewardComplete = rewardComplete;
        // The initialized flag is set only when network is not null, which is what allows network!
        // here.
        if (sdkData != null && initialized && network!.IsRewardedAdReady(sdkData.RewardedID))
        {
            MDebug.Log("开始播放广告" + sdkData.RewardedID);
            network.ShowRewardedAd(sdkData.RewardedID, placement);
        }
        else
        {
            // Besides answering false, this starts the reload timer, so a request that found no ad
            // also sets off loading the next one.
            DeliverReward(false);
            MDebug.Log("The reward advertisement is not ready yet");
        }
    }

    public void ShowInterstitialAD(Action<bool>? rewardComplete, string type)
    {
        placement = type + "_" + Interst_NetworkName;
        var superseded = InterstitialComplete;
        InterstitialComplete = null;
        superseded?.Invoke(false);
        InterstitialComplete = rewardComplete;
        if (sdkData != null && initialized && network!.IsInterstitialReady(sdkData.InterstitialID))
        {
            MDebug.Log(placement + " > ready call Interstitial " + sdkData.InterstitialID);
            network.ShowInterstitial(sdkData.InterstitialID, placement);
        }
        else
        {
            MDebug.Log("The Interst advertisement is not ready yet");
            DeliverInterstitial(false);
        }
    }

    /// <summary>Runs <paramref name="action"/> once no rewarded ad is on screen: at once, or when the one on screen
    /// closes. The reward is earned before the ad closes; what it pays for should play where the player sees it.</summary>
    public void WhenRewardedClosed(Action action)
    {
        if (rewardedOnScreen) afterRewardedClosed.Add(action);
        else action();
    }

    private void RewardedClosed()
    {
        // The flag drops first, so an action that calls WhenRewardedClosed again runs its work at
        // once instead of queueing it.
        rewardedOnScreen = false;
        // The copy lets an action queue new work, for instance after showing another ad, without
        // changing the list being looped over; that work waits for the next close.
        var actions = afterRewardedClosed.ToArray();
        afterRewardedClosed.Clear();
        foreach (var action in actions) action();
    }

    // ---------------------------------------------------------------- results and reloading

    private void DeliverReward(bool result)
    {
        // Runs even when no callback is waiting, because an ad that was used or failed needs
        // replacing either way.
        StartRewardReload();
        var call = rewardComplete;
        // The field is emptied before the call. Later events for the same ad then find nothing to
        // call, and a new request made inside the callback is not wiped out afterwards.
        rewardComplete = null;
        call?.Invoke(result);
    }

    private void DeliverInterstitial(bool result)
    {
        StartInterstitialReload();
        var call = InterstitialComplete;
        InterstitialComplete = null;
        call?.Invoke(result);
    }

    private void StartRewardReload()
    {
        // Without a running engine no timer is started and the flag stays false, so a later
        // delivery can still start one.
        if (isRewarded || Engine.Runtime.Current == null) return;
        isRewarded = true;
        // The first load is due after a delay of 0, then one follows every adTime until
        // StopRewardReload cancels the timer.
        InvokeRepeating(ReloadReward, 0, adTime);
    }

    private void StartInterstitialReload()
    {
        if (isInstertLoad || Engine.Runtime.Current == null) return;
        isInstertLoad = true;
        InvokeRepeating(ReloadInterstitial, 0, adTime);
    }

    private void ReloadReward()
    {
        MDebug.Log("ready call proload Reward ad > " + rewardedRetryAttempt);
        LoadRewardedAd();
    }

    private void ReloadInterstitial()
    {
        MDebug.Log("ready call proload Interstitial ad > " + interstitialRetryAttempt);
        LoadInterstitial();
    }

    private void StopRewardReload()
    {
        // Cancelling and clearing the flag belong together: with the flag left true,
        // StartRewardReload would never start another timer.
        CancelInvoke(ReloadReward);
        isRewarded = false;
    }

    private void StopInterstitialReload()
    {
        CancelInvoke(ReloadInterstitial);
        isInstertLoad = false;
    }

    /// <summary>The retry delay shown in the load-failure text: 2 to the power min(6, failures).</summary>
    public static int RetryDelay(int attempt) => 1 << Math.Min(6, attempt);

    // ---------------------------------------------------------------- rewarded events

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Reward_NetworkName = adInfo.NetworkName;
        MDebug.Log("Rewarded ad loaded " + adUnitId);
        StopRewardReload();
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        rewardedRetryAttempt++;
        // Three failures in a row give 8, and six or more give 64. The value goes only into the
        // log text; the repeating timer paces the loads by adTime.
        var d = RetryDelay(rewardedRetryAttempt);
        MDebug.Log("Rewarded ad failed to load with error code: " + errorCode + "\r\n" + "Load failed: " + errorCode + "\nRetrying in " + d + "s...");
        // Ends any waiting request with false and makes sure the reload timer runs; if it already
        // does, its pace is unchanged.
        DeliverReward(false);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode, AdInfo adInfo)
    {
        Reward_NetworkName = adInfo.NetworkName;
        MDebug.Log("Rewarded ad failed to display with error code: " + errorCode);
        // The result goes out before RewardedClosed, so work the callback queues while the ad
        // counts as on screen is run by the very next call.
        DeliverReward(false);
        RewardedClosed();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Reward_NetworkName = adInfo.NetworkName;
        rewardedOnScreen = true;
        MDebug.Log("Rewarded ad displayed");
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        MDebug.Log("Rewarded ad clicked");
        onClickAd?.Invoke(adInfo);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount, AdInfo adInfo)
    {
        Reward_NetworkName = adInfo.NetworkName;
        MDebug.Log("Rewarded ad received reward");
        // The ad is usually still on screen here, so a callback that wants to wait for its end
        // passes its work to WhenRewardedClosed.
        DeliverReward(true);
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // After a received reward the callback is already gone and this false reaches nobody; it
        // counts only when the ad closed without a reward. It also restarts reloading if a load
        // had stopped the timer.
        DeliverReward(false);
        MDebug.Log("Rewarded ad dismissed");
        Reward_NetworkName = adInfo.NetworkName;
        RewardedClosed();
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        Reward_NetworkName = adInfo.NetworkName;
        // The third argument tells the two kinds apart for the shared callback: "2" for rewarded,
        // "1" for interstitial.
        adValueFun?.Invoke(adUnitId, adInfo, "2");
        MDebug.Log("Rewarded ad revenue paid");
    }

    // ---------------------------------------------------------------- interstitial events

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Interst_NetworkName = adInfo.NetworkName;
        MDebug.Log("Interstitial loaded");
        interstitialRetryAttempt = 0;
        StopInterstitialReload();
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, int errorCode)
    {
        interstitialRetryAttempt++;
        var d = RetryDelay(interstitialRetryAttempt);
        MDebug.Log("Interstitial failed to load with error code: " + errorCode + "\r\n" + "Load failed: " + errorCode + "\nRetrying in " + d + "s...");
        // As with rewarded ads, a failed load ends a waiting request and keeps the reload timer
        // going.
        DeliverInterstitial(false);
    }

    private void OnInterstitialFailedToDisplayEvent(string adUnitId, int errorCode, AdInfo adInfo)
    {
        Interst_NetworkName = adInfo.NetworkName;
        MDebug.Log("Interstitial failed to display with error code: " + errorCode);
        DeliverInterstitial(false);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Interst_NetworkName = adInfo.NetworkName;
        MDebug.Log("Interstitial  display complete: " + adUnitId);
        // An interstitial succeeds as soon as it is displayed, so its callback runs while the ad
        // may still be showing, and loading of the next one starts then.
        DeliverInterstitial(true);
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        Interst_NetworkName = adInfo.NetworkName;
        MDebug.Log("Interstitial dismissed");
        // Reaches a callback only if no displayed event came first; otherwise it just makes sure
        // that reloading is under way.
        DeliverInterstitial(false);
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        MDebug.Log("Interstitial revenue paid");
        Interst_NetworkName = adInfo.NetworkName;
        adValueFun?.Invoke(adUnitId, adInfo, "1");
    }
}
