/*
 * Counts how many freshly dealt boards cannot be cleared, with the SolvableDeals setting at its
 * default and switched on. StuckDeals deals a 2 x 2 level through InitMap, copies each board into
 * the solver's form and solves it, so the setting must be applied before it is called.
 */
using game;

namespace Game.Tests.Puzzle;

public class SolvableDealTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>Forty deals of a 2 x 2 level of three symbols: how many the solver cannot clear.</summary>
    private int StuckDeals()
    {
        w.LevelFile("""{"data":[""" + PuzzleWorld.Level(1, 2, 2) + "]}");
        w.Tables(("Global", """[{"key":"game.limit.level.count","value":"2"}]"""),
            ("Map", """[{"id":1,"stype":1,"suite":"1","mapId":1,"condition":-1,"num":"4"},{"id":2,"stype":1,"suite":"1","mapId":1,"condition":-1,"num":"4"}]"""),
            ("RemovePrize", "[]"));
        var stuck = 0;
        for (var i = 0; i < 40; i++)
        {
            w.Logic.InitMap();
            var board = Board.FromTiles(w.Logic.mapList, w.Logic.row, w.Logic.col);
            Assert.Equal(4, board.TileCount);
            // A search that gave up counts as stuck too, so a result of 0 means each deal was
            // shown to clear.
            if (new BoardSolver().Solve(board).outcome != SolveOutcome.Cleared) stuck++;
        }
        return stuck;
    }

    /// <summary>
    /// A deal sticks when two pairs lie crosswise, AB above BA.
    /// </summary>
    [Fact]
    public void OffByDefaultSomeDealsCannotBeCleared() => Assert.True(StuckDeals() > 0);

    [Fact]
    public void OnEveryDealCanBeCleared()
    {
        BuildSettings.Apply([new KeyValuePair<string, string>(BuildSettings.SolvableDeals, "true")]);
        Assert.Equal(0, StuckDeals());
    }
}
