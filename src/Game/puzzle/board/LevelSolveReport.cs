using System.Globalization;
using System.Text;
using game.managers;

namespace game;

/// <summary>
/// What the solver says of one level as the game deals it: the solve rate over random deals and one sample
/// deal solved. The deal rules come from the loaded config tables (the level's suite, the pair prizes of a
/// new player's balance band).
/// </summary>
public sealed record LevelSolveReport(LevelData level, SolveRateResult rate, SolveResult sample)
{
    /// <summary>The balance band of a player who holds no cash yet: the prizes a new player's boards carry.</summary>
    public static string NewPlayerBand => App.GetBalance(0);

    /// <summary>A solve rate under this share is worth a warning when the level is saved.</summary>
    public const double LowRate = 0.5;

    public static DealRules RulesFor(LevelData level)
    {
        var config = ConfigManager.Ins;
        var band = NewPlayerBand;
        return DealRules.ForLevel(level.id,
            config.GetConfigList<MapConfig>() ?? new List<MapConfig>(),
            config.GetConfigList<SymbolTypeConfig>() ?? new List<SymbolTypeConfig>(),
            (config.GetConfigList<RemovePrizeConfig>() ?? new List<RemovePrizeConfig>()).Where(r => r.balance == band).ToList());
    }

    public static LevelSolveReport Measure(LevelData level, int deals, Random random)
    {
        var rules = RulesFor(level);
        var solver = new BoardSolver();
        var rate = SolveRate.Measure(level, rules, deals, random, solver);
        var sample = solver.Solve(BoardDeal.Deal(Board.Shape(level), rules, random));
        return new LevelSolveReport(level, rate, sample);
    }

    public int Tiles => Board.Shape(level).TileCount;

    /// <summary>"97% of 200 deals clear without a shuffle; a sample deal clears in 12 links".</summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{Percent(rate.rate)} of {rate.deals} deals clear without a shuffle");
        if (rate.gaveUp > 0) sb.Append(CultureInfo.InvariantCulture, $" ({rate.gaveUp} undecided)");
        sb.Append(sample.outcome switch
        {
            SolveOutcome.Cleared => $"; a sample deal clears in {sample.links.Count} links",
            SolveOutcome.Stuck => "; a sample deal cannot be cleared",
            _ => "; a sample deal was not decided",
        });
        return sb.ToString();
    }

    /// <summary>A warning for the save message, or nothing when the level deals well.</summary>
    public string? Warning()
    {
        if (Tiles == 0 || Tiles % 2 != 0) return null;
        if (rate.rate < LowRate) return $"Warning: only {Percent(rate.rate)} of deals can be cleared without the shuffle prop.";
        if (sample.outcome != SolveOutcome.Cleared) return "Warning: the sample deal cannot be cleared without the shuffle prop.";
        return null;
    }

    public static string Percent(double share) => (share * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    /// <summary>The table of every level: id, size, tiles, symbols dealt, solve rate, undecided deals.</summary>
    public static string Table(IEnumerable<LevelData> levels, int deals, int seed)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Solve rate: share of {deals} random deals cleared with no shuffle (prizes of band {NewPlayerBand}, seed {seed})");
        sb.AppendLine("| level | size | tiles | symbols | dollar pairs | solve rate | undecided |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        var random = new Random(seed);
        var solver = new BoardSolver();
        var all = new List<SolveRateResult>();
        foreach (var level in levels)
        {
            var rules = RulesFor(level);
            var r = SolveRate.Measure(level, rules, deals, random, solver);
            all.Add(r);
            var tiles = Board.Shape(level).TileCount;
            var dollars = Enumerable.Range(0, tiles / 2).Count(rules.IsDollarPair);
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {level.id} | {level.row} x {level.col} | {tiles} | {rules.symbols} | {dollars} | {Percent(r.rate)} | {r.gaveUp} |");
        }
        var cleared = all.Sum(r => r.cleared);
        var total = all.Sum(r => r.deals);
        sb.AppendLine(CultureInfo.InvariantCulture, $"All levels: {Percent(total == 0 ? 0 : cleared / (double)total)} of {total} deals.");
        return sb.ToString();
    }
}
