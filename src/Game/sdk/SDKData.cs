/*
 * Holds the plain data of the ad and analytics code: the configured keys and identity, the ad
 * kinds, the placement codes and the AdInfo that travels with ad events. Nothing here checks its
 * values; strings start empty rather than null.
 */
namespace game;

/// <summary>The keys and identifiers the SDKs need.</summary>
public sealed class SDKData
{
    public string SDKKey = "";
    public string RewardedID = "";
    public string InterstitialID = "";
    public string devKey = "";
    public string bundle_id = "";
    public string UserId = "";
    public string afId = "";
}

public enum ADType
{
    Reward = 0,
    Interst = 1,
}

/// <summary>Ad placement codes: 1001x rewarded, 2001x interstitial.</summary>
public static class BIConst
{
    public const string TiLi = "10010";
    public const string Wheel = "10011";
    public const string Flip_Card = "10012";
    public const string Scratch_Card = "10013";
    public const string SingnIn = "10014";
    public const string Prop_1 = "10015";
    public const string Prop_2 = "10016";
    public const string Prop_3 = "10017";
    public const string Wheel_Insert = "20010";
    public const string Flip_Card_Insert = "20011";
    public const string CashOut_Insert = "20012";
    public const string Open_Insert = "20013";
    public const string Level_Insert = "20014";
}

/// <summary>What the ad network tells about an ad with each event.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string NetworkPlacement = "";
    /// <summary>
    /// Still empty when the desktop network raises its loaded event; the show call writes it into
    /// the same object, so later events carry the placement.
    /// </summary>
    public string Placement = "";
    public string CreativeIdentifier = "";
    public double Revenue;
    public string RevenuePrecision = "";
}
