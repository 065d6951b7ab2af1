using game.managers;

namespace game;

/// <summary>
/// The reward side of lucky scratch cards: which rows a player can win, the prize row of a card, and what a
/// judged card pays. Players of country "US" read the second column set of every row, everyone else the first.
/// </summary>
public static class ScratchRewards
{
    /// <summary>The reward type of gold rows.</summary>
    public const int Gold = 1;

    /// <summary>The reward type of cash rows (base units, times the cash multiplier when paid).</summary>
    public const int Cash = 2;

    /// <summary>The <see cref="PrizeConfig.type"/> of rows that force the prize of a scratch card.</summary>
    public const int PrizeType = 3;

    private static App App => Single<App>.Ins;

    public static bool SecondColumns => App.country == "US";

    public static int Weight(ScratchConfig row) => SecondColumns ? row.weight2 : row.weight1;
    public static int Type(ScratchConfig row) => SecondColumns ? row.type2 : row.type1;
    public static double Reward(ScratchConfig row) => SecondColumns ? row.reward2 : row.reward1;

    /// <summary>
    /// The rows a player can win: every organic row, or the plain rows of the player's balance band; in both
    /// cases only rows with a positive weight in the player's own column set.
    /// </summary>
    public static List<ScratchConfig> Rows()
    {
        var rows = PlayerKind.Rows<ScratchConfig, ScratchOrganicConfig>();
        if (!PlayerKind.IsOrganic)
        {
            var band = App.GetRealBalance();
            rows = rows.FindAll(r => r.balance == band);
        }
        return rows.FindAll(r => Weight(r) > 0);
    }

    /// <summary>
    /// The prize row of the next card. Organic players get a uniformly random row. For the others a prize row of
    /// the card's ordinal (<paramref name="scratchedBefore"/> + 1) forces an amount, drawn from its min-max text,
    /// and the first row of that amount and type wins (none when no row has it); without such a row the prize is
    /// drawn by weight. None when there are no rows.
    /// </summary>
    public static ScratchConfig? PrizeRow(List<ScratchConfig> rows, int scratchedBefore, bool organic)
    {
        if (rows.Count == 0) return null;
        if (organic) return rows[GameTools.Range(0, rows.Count)];
        var forced = ConfigManager.Ins.GetConfig<PrizeConfig>("type", PrizeType, "time", scratchedBefore + 1);
        if (forced == null) return WeightedDraw.Pick(rows, Weight);
        var amount = GameTools.RangeStr(SecondColumns ? forced.reward2 : forced.reward1, '-');
        return rows.Find(r => Reward(r) == amount && Type(r) == forced.rtype);
    }

    /// <summary>What a winning row pays: gold as configured, cash times the multiplier to the cent.</summary>
    public static double Payout(ScratchConfig row)
    {
        var reward = Reward(row);
        if (Type(row) != Cash) return reward;
        return (double)Math.Round((decimal)reward * (decimal)App.multiple, 2, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// The winning row of a judged card: the gold cells when at least <paramref name="needed"/> hold gold,
    /// otherwise the cash cells when at least that many hold cash, otherwise none.
    /// </summary>
    public static ScratchConfig? Winner(IEnumerable<ScratchConfig?> cells, int needed)
    {
        var prized = cells.OfType<ScratchConfig>().ToList();
        var gold = prized.FindAll(c => Type(c) == Gold);
        if (gold.Count >= needed && gold.Count > 0) return gold[0];
        var cash = prized.FindAll(c => Type(c) == Cash);
        return cash.Count >= needed && cash.Count > 0 ? cash[0] : null;
    }
}
