/*
 * Tests BoardSolver on boards that need no running game: most are parsed from text, the random
 * ones dealt by BoardDeal. Solve returns an outcome, the links in the order to take them and the
 * number of states it searched. AssertLinksClear replays such links on a copy of the board, and
 * EveryOrder is a plain full search that serves as the reference on random deals. One test checks
 * the wording of the editor's report instead.
 */
using game;

namespace Game.Tests.Puzzle;

public class SolverTests
{
    /// <summary>
    /// Both corners between the two A's hold a B, and a path round the ring would need more than
    /// two turns; the same goes for the B's. No first move exists.
    /// </summary>
    private static readonly string[] Crossed = ["....", ".AB.", ".BA.", "...."];

    // Taking the hint's pair first (the two neighbouring A's) leaves the crossed board below it.
    private static readonly string[] NeedsOrder = ["....", ".AA.", ".BA.", ".AB.", "...."];

    [Fact]
    public void ACrossedBoardCannotBeCleared()
    {
        var result = new BoardSolver().Solve(BoardText.Parse(Crossed));
        Assert.Equal(SolveOutcome.Stuck, result.outcome);
        Assert.Empty(result.links);
    }

    [Fact]
    public void ABoardThatNeedsAnOrderIsClearedInThatOrder()
    {
        var board = BoardText.Parse(NeedsOrder);
        // The loop removes whatever pair comes first until none links, as a player following the
        // hints would. It works on a clone because Remove changes the board, and the solver and
        // the replay below need the full one.
        var hintFirst = board.Clone();
        while (BoardPaths.FirstLinkablePair(hintFirst, out var p)) hintFirst.Remove(p.a, p.b);
        Assert.False(hintFirst.IsClear);

        var result = new BoardSolver().Solve(board);
        Assert.Equal(SolveOutcome.Cleared, result.outcome);
        // The A's at 1,1 and 1,3 link through the left ring column. That leaves two A's side by
        // side and opens the corner 1,3 for the B's.
        Assert.Equal("1,1-1,3", $"{result.links[0].a}-{result.links[0].b}");
        AssertLinksClear(board, result.links);
    }

    [Theory]
    [InlineData("odd tiles of a kind", new[] { ".....", ".AAA.", "....." })]
    [InlineData("a tile of no kind that pairs", new[] { "....", ".AA.", "...." }, true)]
    public void BoardsThatCannotPairUpAreStuckAtOnce(string why, string[] rows, bool addStray = false)
    {
        var board = BoardText.Parse(rows);
        // Overwrites one of the two A's, leaving one A and one -5: an even number of tiles, yet
        // nothing to pair.
        if (addStray) board[1, 1] = -5;
        var result = new BoardSolver().Solve(board);
        // Zero states means the answer came from counting kinds, before any search.
        Assert.True(result.outcome == SolveOutcome.Stuck && result.states == 0, why);
    }

    [Fact]
    public void DollarTilesPairWithEachOther()
    {
        var result = new BoardSolver().Solve(BoardText.Parse("......", ".$AA$.", "......"));
        Assert.Equal(SolveOutcome.Cleared, result.outcome);
    }

    [Fact]
    public void TheBoundEndsTheSearchUndecided()
    {
        // This board can be cleared, so running into the bound must be reported as GaveUp and not
        // as Stuck.
        var result = new BoardSolver { maxStates = 1 }.Solve(BoardText.Parse(NeedsOrder));
        Assert.Equal(SolveOutcome.GaveUp, result.outcome);
    }

    [Fact]
    public void TheEditorWarnsOfALowSolveRateOrAStuckSampleButNotOfAGoodLevel()
    {
        var level = new LevelData { id = 3, row = 1, col = 2, list = [[1, 1]] };
        var cleared = new SolveResult(SolveOutcome.Cleared, [], 1);
        var stuck = new SolveResult(SolveOutcome.Stuck, [], 4);
        // The rate is 190 of 200, or 95%, which is good enough alone; 80 of 200 gives the 40%
        // warning. A stuck sample warns even at 95%, and undecided deals are listed without
        // changing the percentage.
        Assert.Null(new LevelSolveReport(level, new SolveRateResult(200, 190, 0), cleared).Warning());
        Assert.Contains("only 40%", new LevelSolveReport(level, new SolveRateResult(200, 80, 0), cleared).Warning());
        Assert.Contains("sample deal cannot be cleared", new LevelSolveReport(level, new SolveRateResult(200, 190, 0), stuck).Warning());
        Assert.Equal("95% of 200 deals clear without a shuffle (3 undecided); a sample deal cannot be cleared",
            new LevelSolveReport(level, new SolveRateResult(200, 190, 3), stuck).Summary());
    }

    /// <summary>On small random deals the solver (with its memo and its shortcut for a kind's last pair) says
    /// what a search of every order says, and every order it gives really clears the board.</summary>
    [Fact]
    public void TheSolverAgreesWithASearchOfEveryOrder()
    {
        // The fixed seed gives the same boards on each run, so a disagreement can be reproduced.
        var random = new Random(17);
        var solver = new BoardSolver();
        int cleared = 0, stuck = 0;
        for (var i = 0; i < 800; i++)
        {
            var shape = Board.Shape(new LevelData { row = 5, col = 6, list = RandomShape(random, 5, 6) });
            // An odd number of tiles can never pair up completely, so such shapes are left out.
            if (shape.TileCount % 2 != 0) continue;
            var board = BoardDeal.Deal(shape, new DealRules(15, []), random);
            var result = solver.Solve(board);
            // The comparison below treats any outcome but Cleared as stuck, so an undecided search
            // has to be ruled out first.
            Assert.NotEqual(SolveOutcome.GaveUp, result.outcome);
            Assert.True((result.outcome == SolveOutcome.Cleared) == EveryOrder(board, new Dictionary<string, bool>()), board.ToString());
            if (result.outcome == SolveOutcome.Cleared)
            {
                AssertLinksClear(board, result.links);
                cleared++;
            }
            else stuck++;
        }
        // Guards against a test that passes without testing: if nearly all deals fell on one side,
        // agreement would prove little.
        Assert.True(cleared > 100 && stuck > 10, $"{cleared} cleared, {stuck} stuck: the deals do not test both answers");
    }

    /// <summary>
    /// Each cell is empty with a chance of 1 in 30, about one hole in a 5 x 6 shape.
    /// </summary>
    private static int[][] RandomShape(Random random, int rows, int cols) =>
        Enumerable.Range(0, rows).Select(_ => Enumerable.Range(0, cols).Select(_ => random.Next(30) == 0 ? 0 : 1).ToArray()).ToArray();

    /// <summary>Tries every linkable pair at every step (boards already tried are looked up by their text).</summary>
    private static bool EveryOrder(Board board, Dictionary<string, bool> known)
    {
        if (board.IsClear) return true;
        var key = board.ToString();
        if (known.TryGetValue(key, out var clears)) return clears;
        clears = false;
        foreach (var pair in BoardPaths.LinkablePairs(board).ToList())
        {
            var next = board.Clone();
            next.Remove(pair.a, pair.b);
            // The assignment inside the condition is intended: the first pair that leads to a
            // clear board ends the loop with clears set to true, and otherwise the last false
            // remains.
            if (clears = EveryOrder(next, known)) break;
        }
        // Failures are stored as well as successes. The text is enough as a key, because what can
        // still be cleared depends on the tiles left and not on the order that led there.
        return known[key] = clears;
    }

    private static void AssertLinksClear(Board start, IReadOnlyList<LinkPair> links)
    {
        var board = start.Clone();
        foreach (var link in links)
        {
            // Together with the next check this covers both ends: a is not empty and b has the
            // same kind. The link is tested on the board as the earlier links left it, so a wrong
            // order fails here.
            Assert.NotEqual(0, board[link.a]);
            Assert.Equal(board[link.a], board[link.b]);
            Assert.True(BoardPaths.CanLink(board, link.a, link.b, out _), $"{link.a}-{link.b} does not link on\n{board}");
            board.Remove(link.a, link.b);
        }
        Assert.True(board.IsClear);
    }
}
