using game.managers;

namespace game;

/// <summary>The install-attribution result as the features read it.</summary>
public static class PlayerKind
{
    /// <summary>True when the attribution component exists and says organic (its test switches included); a
    /// missing component counts as non-organic.</summary>
    public static bool IsOrganic => Single<SDK>.HasInstance && (Single<SDK>.Ins.dotManager?.appFlyerSDK?.isOrganic ?? false);

    /// <summary>The rows a feature reads: the organic twin's rows, turned into the plain record class, for organic
    /// players, else the plain table. A table that is not loaded gives no rows.</summary>
    public static List<TPlain> Rows<TPlain, TOrganic>() where TPlain : class where TOrganic : class =>
        IsOrganic
            ? GameTools.CopyRangle<TOrganic, TPlain>(ConfigManager.Ins.GetConfigList<TOrganic>()) ?? new List<TPlain>()
            : ConfigManager.Ins.GetConfigList<TPlain>() ?? new List<TPlain>();
}
