namespace game;

/// <summary>The share of random deals of one level's shape that the solver clears with no shuffle.</summary>
public sealed record SolveRateResult(int deals, int cleared, int gaveUp)
{
    /// <summary>Cleared deals over all deals, 0 to 1 (0 for no deals).</summary>
    public double rate => deals == 0 ? 0 : cleared / (double)deals;
}

public static class SolveRate
{
    public const int DefaultDeals = 200;

    public static SolveRateResult Measure(LevelData level, DealRules rules, int deals, Random random, BoardSolver? solver = null)
    {
        solver ??= new BoardSolver();
        var shape = Board.Shape(level);
        int cleared = 0, gaveUp = 0;
        for (var i = 0; i < deals; i++)
        {
            var outcome = solver.Solve(BoardDeal.Deal(shape, rules, random)).outcome;
            if (outcome == SolveOutcome.Cleared) cleared++;
            else if (outcome == SolveOutcome.GaveUp) gaveUp++;
        }
        return new SolveRateResult(deals, cleared, gaveUp);
    }
}
