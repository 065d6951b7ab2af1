/*
 * Checks dealing on a plain board, from the rules to the finished kinds. DealRules turns prize
 * rows into a list of dollar pairs and map rows into a symbol count; BoardDeal then fills a shape
 * by those rules.
 */
using game;

namespace Game.Tests.Puzzle;

public class DealTests
{
    private static RemovePrizeConfig Prize(int retype, int number) =>
        new() { balance = "0-40", retype = retype, type1 = 1, reward = "1-2", number = number };

    /// <summary>
    /// The shape has 3 + 4 + 3 = 10 cells, so five pairs. Two true flags make four dollar tiles,
    /// and kinds are checked for even counts because two pairs may share a kind.
    /// </summary>
    [Fact]
    public void ADealPutsPairsOfOneKindOnTheShapeAndTheFirstPairsMayBeDollars()
    {
        var level = new LevelData { row = 3, col = 4, list = [[1, 1, 0, 1], [1, 1, 1, 1], [0, 1, 1, 1]] };
        var rules = new DealRules(5, [true, true, false]);
        var board = BoardDeal.Deal(Board.Shape(level), rules, new Random(2));
        var kinds = Enumerable.Range(0, board.Count).Select(board.KindAtIndex).ToList();
        Assert.Equal(10, kinds.Count(k => k != 0));
        Assert.Equal(0, board[3, 1]);
        Assert.Equal(4, kinds.Count(k => k == Board.Dollar));
        Assert.All(kinds.Where(k => k != 0).GroupBy(k => k), g => Assert.True(g.Count() % 2 == 0));
        Assert.All(kinds.Where(k => k > 0), k => Assert.InRange(k, 1, 5));
    }

    /// <summary>
    /// Sorted by number, the rows give three plain pairs, two dollar pairs and one plain; the 0 row
    /// adds none. IsDollarPair falls back to restDollar past the end of its list.
    /// </summary>
    [Fact]
    public void PrizeRowsMakeDollarPairsHighestNumberFirstAndARowBelowZeroCoversTheRest()
    {
        var (pairs, rest) = DealRules.DollarPairs([Prize(1, 1), Prize(2, 2), Prize(1, 0), Prize(1, 3)]);
        Assert.Equal([false, false, false, true, true, false], pairs);
        Assert.False(rest);

        var rules = new DealRules(4, [false], restDollar: DealRules.DollarPairs([Prize(1, 1), Prize(2, -1)]).rest);
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(rules.IsDollarPair));
    }

    [Fact]
    public void TheLevelsSuiteGivesTheSymbolCountAndLevelsWithoutARowDealLikeRandomLevels()
    {
        var maps = new List<MapConfig>
        {
            new() { id = 1, suite = "2", mapId = 7, condition = -1, num = "" },
            new() { id = 2, suite = "1-3", mapId = 0, condition = -1, num = "" },
        };
        // Suite 3 has nine symbols but is the excluded upper bound of 1-3, so it plays no part in
        // the count for level 8.
        var symbols = new[] { (1, 5), (2, 3), (3, 9) }
            .SelectMany(s => Enumerable.Range(0, s.Item2).Select(i => new SymbolTypeConfig { id = s.Item1 * 100 + i, suite = s.Item1, name = "", des = "" }))
            .ToList();
        Assert.Equal(3, DealRules.ForLevel(7, maps, symbols, []).symbols);
        Assert.Equal(3, DealRules.ForLevel(8, maps, symbols, []).symbols); // suites 1 and 2, the smaller
    }
}
