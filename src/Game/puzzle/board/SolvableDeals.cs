namespace game;

/// <summary>
/// With the build setting "solvableDeals" on, a dealt board that the solver cannot clear is dealt again, at
/// most <see cref="MaxDeals"/> deals in all, so a player never needs the shuffle prop. Off, the game deals
/// once, as it always has.
/// </summary>
public static class SolvableDeals
{
    public const int MaxDeals = 20;

    public static bool IsOn => string.Equals(BuildSettings.Get(BuildSettings.SolvableDeals, "false").Trim(), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Deals again until the board read by <paramref name="board"/> can be cleared; returns the number
    /// of deals the board took (1 when the first one clears).</summary>
    public static int Ensure(Func<Board> board, Action redeal, BoardSolver? solver = null, int maxDeals = MaxDeals)
    {
        solver ??= new BoardSolver();
        for (var deals = 1; ; deals++)
        {
            if (solver.Solve(board()).outcome == SolveOutcome.Cleared) return deals;
            if (deals >= maxDeals)
            {
                MDebug.Warning($"no deal of {deals} could be cleared without a shuffle; the last one is played");
                return deals;
            }
            redeal();
        }
    }
}
