namespace game;

/// <summary>The ad-mediation network as the ad wrapper uses it: set-up, then per ad unit load, ready query and
/// show with a placement text, and the events of each kind. Events are raised on the main thread.</summary>
public interface IAdNetwork
{
    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void Initialize();
    event Action? Initialized;

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);

    event Action<string, AdInfo>? OnRewardedAdLoaded;
    event Action<string, int>? OnRewardedAdLoadFailed;
    event Action<string, int, AdInfo>? OnRewardedAdDisplayFailed;
    event Action<string, AdInfo>? OnRewardedAdDisplayed;
    event Action<string, AdInfo>? OnRewardedAdClicked;
    event Action<string, string, int, AdInfo>? OnRewardedAdReceivedReward;
    event Action<string, AdInfo>? OnRewardedAdHidden;
    event Action<string, AdInfo>? OnRewardedAdRevenuePaid;

    event Action<string, AdInfo>? OnInterstitialLoaded;
    event Action<string, int>? OnInterstitialLoadFailed;
    event Action<string, int, AdInfo>? OnInterstitialDisplayFailed;
    event Action<string, AdInfo>? OnInterstitialDisplayed;
    event Action<string, AdInfo>? OnInterstitialHidden;
    event Action<string, AdInfo>? OnInterstitialRevenuePaid;
}
