using game.managers;

namespace game;

/// <summary>
/// Counts the closes of a bonus screen in a row without a play, for non-organic players: the
/// <c>limit</c>-th close shows an interstitial and starts the count again. Organic players are not counted.
/// </summary>
public static class ClosesInARow
{
    /// <summary>The count after one more close; the caller stores it and saves the player record.</summary>
    public static int Add(int closes, int limit, string interstitialPlacement)
    {
        if (PlayerKind.IsOrganic) return closes;
        closes += 1;
        if (closes < limit) return closes;
        Single<SDK>.Ins.InterstAd(null, interstitialPlacement);
        return 0;
    }
}
