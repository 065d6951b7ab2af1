using game.managers;

namespace game;

/// <summary>The install-attribution result as the features read it.</summary>
public static class PlayerKind
{
    /// <summary>The test switch when one is set, else the attribution result. Until attribution has answered
    /// (its component not made yet, or no report yet) the player counts as organic: no cash is shown to a
    /// player who may turn out organic. Screens re-lay themselves on <see cref="AppFlyerSDK.AppFlyerSDKComplete"/>.</summary>
    public static bool IsOrganic => Single<App>.Ins.testFun switch
    {
        TestFun.isOrganic => true,
        TestFun.isNotOrganic => false,
        _ => !Single<SDK>.HasInstance || (Single<SDK>.Ins.dotManager?.appFlyerSDK?.isOrganic ?? true),
    };

    /// <summary>The rows a feature reads: the organic twin's rows, turned into the plain record class, for organic
    /// players, else the plain table. A table that is not loaded gives no rows.</summary>
    public static List<TPlain> Rows<TPlain, TOrganic>() where TPlain : class where TOrganic : class =>
        IsOrganic
            ? GameTools.CopyRangle<TOrganic, TPlain>(ConfigManager.Ins.GetConfigList<TOrganic>()) ?? new List<TPlain>()
            : ConfigManager.Ins.GetConfigList<TPlain>() ?? new List<TPlain>();
}
