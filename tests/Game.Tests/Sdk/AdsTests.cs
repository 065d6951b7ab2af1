/*
 * Checks how ad requests are answered, using a fake network that counts loads, records shows and
 * raises events when a test tells it to. A request goes through SDK to MaxAdSDK and on to the
 * fake; the fake's events then come back as one true or false to the caller, along with tips and
 * messages. The constructor installs the fake before the SDK is initialised and collects
 * callbacks, messages and revenue in lists that the tests compare. Loads never complete by
 * themselves, so a test must raise the loaded event or set the ready flag before an ad can be
 * shown.
 */
using game;
using game.managers;

namespace Game.Tests;

/// <summary>An ad network whose events the test raises.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// Readiness is whatever the test last set. Showing an ad clears the flag of its kind, so one
    /// load serves one show.
    /// </summary>
    public bool rewardedReady, interstitialReady;
    public int rewardedLoads, interstitialLoads;
    public readonly List<string> shows = new();

    public void SetSdkKey(string sdkKey) { }
    public void SetUserId(string userId) { }
    /// <summary>
    /// Raises its event before returning, so initialisation completes within the caller's own call.
    /// </summary>
    public void Initialize() => Initialized?.Invoke();
    public event Action? Initialized;
    /// <summary>
    /// Counts the request and nothing more; success or failure follows when the test raises it.
    /// </summary>
    public void LoadRewardedAd(string adUnitId) => rewardedLoads++;
    public bool IsRewardedAdReady(string adUnitId) => rewardedReady;
    public void ShowRewardedAd(string adUnitId, string placement) { shows.Add(placement); rewardedReady = false; }
    public void LoadInterstitial(string adUnitId) => interstitialLoads++;
    public bool IsInterstitialReady(string adUnitId) => interstitialReady;
    public void ShowInterstitial(string adUnitId, string placement) { shows.Add(placement); interstitialReady = false; }

    /// <summary>
    /// Passed with nearly all the events below. Its network name is what appears after the
    /// underscore in a recorded placement.
    /// </summary>
    public static readonly AdInfo Info = new() { NetworkName = "PixelReach", Revenue = 0.002 };
    public event Action<string, AdInfo>? OnRewardedAdLoaded;
    public event Action<string, int>? OnRewardedAdLoadFailed;
    public event Action<string, int, AdInfo>? OnRewardedAdDisplayFailed;
    public event Action<string, AdInfo>? OnRewardedAdDisplayed;
    public event Action<string, AdInfo>? OnRewardedAdClicked;
    public event Action<string, string, int, AdInfo>? OnRewardedAdReceivedReward;
    public event Action<string, AdInfo>? OnRewardedAdHidden;
    public event Action<string, AdInfo>? OnRewardedAdRevenuePaid;
    public event Action<string, AdInfo>? OnInterstitialLoaded;
    public event Action<string, int>? OnInterstitialLoadFailed;
    public event Action<string, int, AdInfo>? OnInterstitialDisplayFailed;
    public event Action<string, AdInfo>? OnInterstitialDisplayed;
    public event Action<string, AdInfo>? OnInterstitialHidden;
    public event Action<string, AdInfo>? OnInterstitialRevenuePaid;

    /// <summary>
    /// The flag goes up before the event, so a handler that asks at once finds the ad ready.
    /// </summary>
    public void RewardLoaded() { rewardedReady = true; OnRewardedAdLoaded?.Invoke("r", Info); }
    public void RewardLoadFailed() => OnRewardedAdLoadFailed?.Invoke("r", 204);
    public void RewardDisplayFailed() => OnRewardedAdDisplayFailed?.Invoke("r", -1, Info);
    public void RewardDisplayed() => OnRewardedAdDisplayed?.Invoke("r", Info);
    public void RewardClicked() => OnRewardedAdClicked?.Invoke("r", Info);
    public void RewardEarned() => OnRewardedAdReceivedReward?.Invoke("r", "coins", 1, Info);
    public void RewardHidden() => OnRewardedAdHidden?.Invoke("r", Info);
    public void RewardRevenue() => OnRewardedAdRevenuePaid?.Invoke("r", Info);
    public void InterLoaded() { interstitialReady = true; OnInterstitialLoaded?.Invoke("i", Info); }
    public void InterLoadFailed() => OnInterstitialLoadFailed?.Invoke("i", 204);
    public void InterDisplayed() => OnInterstitialDisplayed?.Invoke("i", Info);
    public void InterHidden() => OnInterstitialHidden?.Invoke("i", Info);
    public void InterDisplayFailed() => OnInterstitialDisplayFailed?.Invoke("i", -1, Info);
    public void InterRevenue() => OnInterstitialRevenuePaid?.Invoke("i", Info);
}

public class AdsTests : IDisposable
{
    private readonly NetWorld w = new();
    private readonly FakeAdNetwork ads = new();
    private readonly List<string> events = new();
    private readonly List<bool> results = new();
    private readonly List<(string unit, string kind)> revenue = new();
    private readonly SDK sdk;
    private readonly MaxAdSDK max;

    public AdsTests()
    {
        // The factory has to be in place before MaxAdSDK is initialised below, since that is where
        // the network comes from.
        w.fx.Use(() => MaxAdSDK.NetworkFactory = _ => ads);
        Single<UIManager>.Ins.Init(); // the not-ready tip shows on the tips layer
        sdk = Single<SDK>.Ins;
        // In debug a rewarded request succeeds without reaching the network, which would bypass
        // the fake.
        sdk.isDebug = false;
        sdk.ProInit();
        max = Single<MaxAdSDK>.Ins;
        max.Init(sdk.SDKData!, (unit, info, kind) => revenue.Add((unit, kind)));
        MsgManager.AddMsg("see_ad_complete", _ => events.Add("see_ad_complete"));
        MsgManager.AddMsg("WatchAd", _ => events.Add("WatchAd"));
        SDK.TipShown += OnTip;
    }

    private void OnTip(string text) => events.Add("tip");

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The results list receives one entry per callback, so its length shows whether a request was
    /// answered twice.
    /// </summary>
    private void Reward() => sdk.RewardAd(results.Add, true, BIConst.Prop_1);

    [Fact]
    public void ARewardedRequestWithNoAdEndsFalseAtOnceWithTheTipAndStartsTheReload()
    {
        // Initialisation has already asked for the first ad, so the counts below start from 1.
        Assert.Equal(1, ads.rewardedLoads);
        Reward();
        Assert.Equal([false], results);
        Assert.Equal(["tip", "WatchAd"], events);
        Assert.Equal("10015_", max.placement);
        Assert.True(max.isRewarded);
        Assert.Contains(w.fx.Lines, l => l.EndsWith("The reward advertisement is not ready yet"));
        // The failed request brings a second load almost at once, and a third comes within the
        // next 8 seconds while no ad has arrived.
        w.fx.Run(0.1f);
        Assert.Equal(2, ads.rewardedLoads);
        w.fx.Run(8f);
        Assert.Equal(3, ads.rewardedLoads);
        ads.RewardLoaded();
        // Twice the time that brought the third load passes without another, so the loaded event
        // has ended the repeated requests.
        w.fx.Run(16f);
        Assert.Equal(3, ads.rewardedLoads);
        Assert.False(max.isRewarded);
    }

    [Fact]
    public void AWatchedAdCallsBackTrueOnceAndTheLaterHiddenEventAddsNothing()
    {
        ads.RewardLoaded();
        Reward();
        Assert.Equal(["10015_PixelReach"], ads.shows);
        ads.RewardDisplayed();
        ads.RewardRevenue();
        // Neither being displayed nor paying revenue completes a rewarded ad; the answer waits for
        // the reward or the end of the ad.
        Assert.Empty(results);
        ads.RewardEarned();
        ads.RewardHidden();
        Assert.Equal([true], results);
        Assert.Equal(["see_ad_complete", "WatchAd"], events);
        // Rewarded revenue is reported as kind 2; the interstitial test below expects kind 1.
        Assert.Equal([("r", "2")], revenue);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("display failed")]
    public void AnAdThatEndsWithoutItsRewardCallsBackFalseWithTheTip(string ending)
    {
        ads.RewardLoaded();
        Reward();
        ads.RewardDisplayed();
        if (ending == "hidden") ads.RewardHidden(); else ads.RewardDisplayFailed();
        // A reward raised after the ad has ended must not change the false already given or add a
        // second answer.
        ads.RewardEarned();
        Assert.Equal([false], results);
        Assert.Equal(["tip", "WatchAd"], events);
    }

    [Fact]
    public void InDebugARewardedRequestSucceedsAtOnceWithoutTheNetwork()
    {
        // No ad was loaded, yet the answer is true and the completion message is still sent, so
        // listeners behave as after a real ad.
        sdk.isDebug = true;
        Reward();
        Assert.Equal([true], results);
        Assert.Equal(["see_ad_complete", "WatchAd"], events);
        Assert.Empty(ads.shows);
    }

    [Fact]
    public void LoadFailuresLogTheGrowingDelayAndALoadResetsTheCount()
    {
        // The delay is 2 to the power of the attempt, with the power held at 6: attempt 3 waits 8
        // seconds, and attempts 6, 7 and 8 each wait 64. The attempt count itself goes on to 8.
        for (var i = 1; i <= 8; i++) ads.RewardLoadFailed();
        Assert.Equal(8, max.rewardedRetryAttempt);
        // The text searched for and the space after it take 12 characters, so the slice starts at
        // the number of seconds.
        var lines = w.fx.Lines.Where(l => l.Contains("Retrying in")).Select(l => l[(l.IndexOf("Retrying in", StringComparison.Ordinal) + 12)..]).ToList();
        Assert.Equal(["2s...", "4s...", "8s...", "16s...", "32s...", "64s...", "64s...", "64s..."], lines);
        ads.RewardLoaded();
        Assert.Equal(0, max.rewardedRetryAttempt);
        ads.RewardLoadFailed();
        Assert.EndsWith("Retrying in 2s...", w.fx.Lines.Last(l => l.Contains("Retrying in")));
        // Interstitials keep their own count. The third failure logs 8 seconds; sharing the
        // rewarded count, which stands at 1, would have given 16.
        ads.InterLoadFailed();
        ads.InterLoadFailed();
        ads.InterLoadFailed();
        Assert.Contains(w.fx.Lines, l => l.Contains("Interstitial failed to load with error code: 204") && l.EndsWith("Retrying in 8s..."));
    }

    [Fact]
    public void AnInterstitialCallsBackOnceWhenDisplayed()
    {
        ads.InterLoaded();
        sdk.InterstAd(results.Add, BIConst.Level_Insert);
        Assert.Empty(results);
        // An interstitial is answered when it appears, unlike a rewarded ad, and hiding it later
        // adds nothing.
        ads.InterDisplayed();
        ads.InterRevenue();
        ads.InterHidden();
        Assert.Equal([true], results);
        Assert.Equal(["20014_PixelReach"], ads.shows);
        // Interstitials send neither the completion message nor WatchAd, and so do not count as
        // watched ads.
        Assert.Empty(events);
        Assert.Equal([("i", "1")], revenue);
    }

    [Fact]
    public void AnInterstitialThatIsNotReadyCallsBackFalseWithoutATip()
    {
        sdk.InterstAd(results.Add, BIConst.Open_Insert);
        Assert.Equal([false], results);
        Assert.Empty(events);
        Assert.Equal("20013_", max.placement);
    }

    [Fact]
    public void ASecondRequestWhilstOneIsPendingEndsTheFirstSoEachHearsOnce()
    {
        ads.RewardLoaded();
        var first = new List<bool>();
        sdk.RewardAd(first.Add, true, BIConst.Wheel);
        // Showing the first ad cleared the flag, so it is raised again to let the second request
        // reach the network too.
        ads.rewardedReady = true;
        Reward();
        ads.RewardEarned();
        // The pending callback is ended with false, and the one reward event goes to the newer
        // request.
        Assert.Equal([false], first);
        Assert.Equal([true], results);
    }
}
