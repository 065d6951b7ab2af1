using System.Globalization;
using game.managers;

namespace game;

/// <summary>
/// The wheel's and the flip cards' reward rows read in the player's column set: country "US" reads the second
/// set (<c>weight2</c>, <c>type2</c>, <c>reward2</c>, <c>pId2</c>), every other country the first.
/// </summary>
public static class RewardRows
{
    public static bool SecondSet => Single<App>.Ins.country == "US";

    public static int Weight(this TurntableConfig r) => SecondSet ? r.weight2 : r.weight1;
    public static int Type(this TurntableConfig r) => SecondSet ? r.type2 : r.type1;
    public static double Reward(this TurntableConfig r) => SecondSet ? r.reward2 : r.reward1;
    public static int PropId(this TurntableConfig r) => SecondSet ? r.pId2 : r.pId1;

    public static int Weight(this FlipPlacardConfig r) => SecondSet ? r.weight2 : r.weight1;
    public static int Type(this FlipPlacardConfig r) => SecondSet ? r.type2 : r.type1;
    public static double Reward(this FlipPlacardConfig r) => SecondSet ? r.reward2 : r.reward1;

    /// <summary>The "min-max" text of a prize row in the player's set.</summary>
    public static string RewardText(this PrizeConfig p) => (SecondSet ? p.reward2 : p.reward1) ?? "";

    /// <summary>The rows of a reward table for this player: every organic row for an organic player, else the
    /// rows of the player's balance band.</summary>
    public static List<TPlain> ForPlayer<TPlain, TOrganic>(Func<TPlain, string?> balanceOf)
        where TPlain : class where TOrganic : class
    {
        var rows = PlayerKind.Rows<TPlain, TOrganic>();
        if (PlayerKind.IsOrganic) return rows;
        var band = Single<App>.Ins.GetRealBalance();
        return rows.FindAll(r => balanceOf(r) == band);
    }

    /// <summary>The prize row that forces the <paramref name="time"/>-th play of a feature (<paramref name="type"/>
    /// 1 the wheel, 2 the flip cards), or null.</summary>
    public static PrizeConfig? ForcedPrize(int type, int time) =>
        PlayerKind.Rows<PrizeConfig, PrizeOrganicConfig>().Find(p => p.type == type && p.time == time);

    /// <summary>The two bounds of a "min-max" text; a single number gives it twice.</summary>
    public static (double min, double max) Bounds(string text)
    {
        var parts = text.Split('-');
        var min = GameTools.ToDouble(parts[0]);
        return (min, parts.Length > 1 ? GameTools.ToDouble(parts[1]) : min);
    }

    /// <summary>The amount a prize row forces, drawn from [min, max): a whole number (min when the bounds are
    /// equal) when <paramref name="wholeNumbers"/>, else an amount to two decimals.</summary>
    public static double ForcedAmount(PrizeConfig prize, bool wholeNumbers)
    {
        var (min, max) = Bounds(prize.RewardText());
        if (wholeNumbers)
        {
            int lo = (int)min, hi = (int)max;
            return hi > lo ? GameTools.Range(lo, hi) : lo;
        }
        return GameTools.RangeDobleStr(min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), 2);
    }

    /// <summary>
    /// The row a play lands on: with a prize row, the first row of the prize's type whose reward is the forced
    /// amount (compared to the cent); otherwise, and when no row matches (logged), the weighted draw. Null only
    /// when no row has a positive weight. <paramref name="forced"/> tells whether the prize row was used.
    /// </summary>
    public static T? Land<T>(List<T> rows, PrizeConfig? prize, bool wholeNumbers, Func<T, int> typeOf,
        Func<T, double> rewardOf, Func<T, int> weightOf, out bool forced) where T : class
    {
        forced = false;
        if (prize != null)
        {
            var amount = ForcedAmount(prize, wholeNumbers);
            var match = rows.Find(r => typeOf(r) == prize.rtype && Cents.Same(rewardOf(r), amount));
            if (match != null)
            {
                forced = true;
                return match;
            }
            MDebug.Warning($"prize row type {prize.type} time {prize.time}: no row of type {prize.rtype} pays "
                           + amount.ToString(CultureInfo.InvariantCulture) + "; the weighted draw decides");
        }
        return WeightedDraw.Pick(rows, weightOf);
    }
}
