/*
 * Simulates an ad network in process, with one Unit per ad unit id holding at most one ready ad.
 * Load waits, draws for fill and stores a new AdInfo; a show call takes that ad out of the unit,
 * opens a DesktopAdView and raises the displayed and revenue events. The view calls back through
 * Rewarded, Clicked and Closed, which pass the news on to listeners. One ad is on screen at a
 * time, tracked by showing until Closed resets it. A shown ad is used up, so callers must load
 * again before the next show.
 */
using System.Globalization;
using Engine;

namespace game.sdk.desktop;

/// <summary>
/// The desktop ad network. A load answers after "adLoadSeconds" and fails at the rate 1 - "adFillRate"; a shown
/// ad is a full-screen view above every layer. A rewarded ad counts down "adRewardSeconds" and earns its reward
/// only when the countdown has run out; an interstitial can be closed at once. Each impression pays a small
/// random revenue with a network name.
/// </summary>
public sealed class DesktopAdNetwork : Component, IAdNetwork
{
    public const string NodeName = "DesktopAdNetwork";
    public const int NoFillError = 204;
    public const int NotReadyError = -5601;

    public static readonly string[] NetworkNames = ["DeskAds", "LoopbackMedia", "PixelReach"];

    public float loadSeconds = 1.5f;
    public float fillRate = 1f;
    public float rewardSeconds = 5f;
    public Random random = new();

    public event Action? Initialized;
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
    /// Load state of one ad unit. A request starts only while ready is null, and loading is cleared
    /// before ready is filled, so the two are not set together.
    /// </summary>
    private sealed class Unit
    {
        public AdInfo? ready;
        public bool loading;
    }

    private readonly Dictionary<string, Unit> units = new();
    private string sdkKey = "";
    private string userId = "";

    /// <summary>The ad on screen, or null.</summary>
    public DesktopAdView? showing { get; private set; }

    /// <summary>A network on its own node under the persistent root, with the build's knobs.</summary>
    public static DesktopAdNetwork Create()
    {
        var node = new Node(NodeName);
        // The ad view stretches over this node, so it must span the screen.
        node.Rect.Stretch();
        Runtime.DontDestroyOnLoad(node);
        var n = node.AddComponent<DesktopAdNetwork>();
        n.loadSeconds = Knob("adLoadSeconds", 1.5f);
        n.fillRate = Math.Clamp(Knob("adFillRate", 1f), 0f, 1f);
        n.rewardSeconds = Knob("adRewardSeconds", 5f);
        return n;
    }

    /// <summary>
    /// Reads with the invariant culture, so "1.5" means the same under any locale. Missing,
    /// unparsable, non-finite or negative text gives the fallback: "-2" for adLoadSeconds yields
    /// 1.5, while "0" is accepted.
    /// </summary>
    private static float Knob(string key, float fallback) =>
        float.TryParse(BuildSettings.Get(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0 ? v : fallback;

    public void SetSdkKey(string key) => sdkKey = key;
    public void SetUserId(string id) => userId = id;

    public void Initialize()
    {
        MDebug.Log($"desktop ad network ready (key {(sdkKey.Length > 0 ? "set" : "missing")}, user {(userId.Length > 0 ? "set" : "none")})");
        // Handed to the engine's scheduler rather than raised inline; the listeners are looked up
        // when it fires, so it reaches those subscribed by then.
        Invoke(() => Initialized?.Invoke(), 0f);
    }

    /// <summary>
    /// Creates the unit on first use, so even a readiness query registers an unknown id, as not
    /// ready.
    /// </summary>
    private Unit UnitOf(string id) => units.TryGetValue(id, out var u) ? u : units[id] = new Unit();

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, "REWARDED", info => OnRewardedAdLoaded?.Invoke(adUnitId, info), code => OnRewardedAdLoadFailed?.Invoke(adUnitId, code));
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, "INTER", info => OnInterstitialLoaded?.Invoke(adUnitId, info), code => OnInterstitialLoadFailed?.Invoke(adUnitId, code));
    public bool IsRewardedAdReady(string adUnitId) => UnitOf(adUnitId).ready != null;
    public bool IsInterstitialReady(string adUnitId) => UnitOf(adUnitId).ready != null;

    private void Load(string adUnitId, string format, Action<AdInfo> loaded, Action<int> failed)
    {
        var unit = UnitOf(adUnitId);
        // The pending request answers for this one too: two quick calls raise one loaded or failed
        // event.
        if (unit.loading) return;
        if (unit.ready != null)
        {
            var info = unit.ready;
            // An ad is already waiting, so the loaded event is raised again for it without a new
            // draw. The local info keeps the argument valid even if the ad is shown meanwhile and
            // unit.ready becomes null.
            Invoke(() => loaded(info), 0f);
            return;
        }
        unit.loading = true;
        Invoke(() =>
        {
            // Cleared before the callbacks, so a listener that retries from inside the failed
            // event starts a new request instead of being ignored.
            unit.loading = false;
            // NextDouble lies in [0, 1), so a fillRate of 1 never fails and 0 always does; 0.25
            // fails for draws of 0.25 and up, about three in four.
            if (random.NextDouble() >= fillRate)
            {
                failed(NoFillError);
                return;
            }
            unit.ready = NewAd(adUnitId, format);
            loaded(unit.ready);
        }, loadSeconds);
    }

    /// <summary>
    /// Revenue lies between 0.0005 and 0.02: a draw of 0.5 gives 0.0005 + 0.00975 = 0.01025.
    /// </summary>
    private AdInfo NewAd(string adUnitId, string format) => new()
    {
        AdUnitIdentifier = adUnitId,
        AdFormat = format,
        NetworkName = NetworkNames[random.Next(NetworkNames.Length)],
        NetworkPlacement = "desktop",
        CreativeIdentifier = Guid.NewGuid().ToString("N")[..12],
        Revenue = Math.Round(0.0005 + random.NextDouble() * 0.0195, 6),
        RevenuePrecision = "estimated",
    };

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        var unit = UnitOf(adUnitId);
        var info = unit.ready;
        // Refused when nothing is loaded or another ad is on screen. In the second case the ready
        // ad stays in its unit and can be shown later.
        if (info == null || showing != null)
        {
            OnRewardedAdDisplayFailed?.Invoke(adUnitId, NotReadyError, info ?? new AdInfo { AdUnitIdentifier = adUnitId });
            return;
        }
        // Taken out before the events fire, so a listener that loads from the displayed event
        // requests a new ad instead of being given this one again.
        unit.ready = null;
        info.Placement = placement;
        showing = DesktopAdView.Show(this, info, rewardSeconds, rewarded: true);
        OnRewardedAdDisplayed?.Invoke(adUnitId, info);
        OnRewardedAdRevenuePaid?.Invoke(adUnitId, info);
    }

    public void ShowInterstitial(string adUnitId, string placement)
    {
        var unit = UnitOf(adUnitId);
        var info = unit.ready;
        if (info == null || showing != null)
        {
            OnInterstitialDisplayFailed?.Invoke(adUnitId, NotReadyError, info ?? new AdInfo { AdUnitIdentifier = adUnitId });
            return;
        }
        unit.ready = null;
        info.Placement = placement;
        // With rewarded false the view runs no countdown and never calls Rewarded.
        showing = DesktopAdView.Show(this, info, 0f, rewarded: false);
        OnInterstitialDisplayed?.Invoke(adUnitId, info);
        OnInterstitialRevenuePaid?.Invoke(adUnitId, info);
    }

    // ---- called by the view

    internal void Rewarded(DesktopAdView view) =>
        OnRewardedAdReceivedReward?.Invoke(view.info.AdUnitIdentifier, "coins", 1, view.info);

    internal void Clicked(DesktopAdView view)
    {
        if (view.rewarded) OnRewardedAdClicked?.Invoke(view.info.AdUnitIdentifier, view.info);
    }

    internal void Closed(DesktopAdView view)
    {
        // Freed before the hidden event, so a listener can show the next ad from there. The
        // comparison keeps an older view from clearing a newer one.
        if (showing == view) showing = null;
        if (view.rewarded) OnRewardedAdHidden?.Invoke(view.info.AdUnitIdentifier, view.info);
        else OnInterstitialHidden?.Invoke(view.info.AdUnitIdentifier, view.info);
    }
}
