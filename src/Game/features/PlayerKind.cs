namespace game;

/// <summary>The install-attribution result as the screens read it.</summary>
public static class PlayerKind
{
    /// <summary>True when the attribution component exists and says organic; a missing component counts as
    /// non-organic.</summary>
    public static bool IsOrganic => Single<SDK>.Ins.dotManager?.appFlyerSDK?.isOrganic ?? false;
}
