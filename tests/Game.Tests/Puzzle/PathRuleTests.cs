/*
 * Checks which two tiles of a board may be linked and by which turn points, and then what is built
 * on that answer: the points of the drawn line and the hint. The two theories take their rows from
 * Links and Lines. Each row draws a board as text through PuzzleWorld, picks a pair by its
 * coordinates and calls CanClearUp; a Lines row then passes the turn points on to DrawLine in a
 * DispelItem. The calls go to the shared GameLogic, so a board has to be set before anything is
 * asked of it.
 */
using System.Numerics;
using game;

namespace Game.Tests.Puzzle;

public class PathRuleTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    // Boards include the border ring. "ax,ay bx,by" are the two tiles tested; the turn points are the
    // coordinates CanClearUp reports, or "-" when the pair must not link.
    public static TheoryData<string, string[], string, string> Links => new()
    {
        { "neighbours link straight", ["....", ".AA.", "...."], "1,1 2,1", "1,1 2,1" },
        { "straight over open cells", [".....", ".A.A.", "....."], "1,1 3,1", "1,1 3,1" },
        { "straight down a column", ["...", ".A.", "...", ".A.", "..."], "1,1 1,3", "1,1 1,3" },
        { "one turn takes corner (a.x, b.y) first", [".....", ".A...", "...A.", "....."], "1,1 3,2", "1,2 3,2" },
        { "one turn takes (b.x, a.y) when (a.x, b.y) is taken", [".....", ".A...", ".B.A.", "....."], "1,1 3,2", "3,1 3,2" },
        { "two turns: the walk up comes first", [".....", ".....", ".ABA.", ".....", "....."], "1,2 3,2", "1,1 3,1" },
        { "two turns: down when the cell above a is taken", [".....", ".C...", ".ABA.", ".....", "....."], "1,2 3,2", "1,3 3,3" },
        { "the walk up goes on into the ring when the row above is cut", [".....", "..C..", ".ABA.", ".....", "....."], "1,2 3,2", "1,0 3,0" },
        { "two turns through the top ring row", [".....", ".ABA.", ".CDC.", "....."], "1,1 3,1", "1,0 3,0" },
        { "two turns through the right ring column", ["....", ".CA.", ".DB.", ".CA.", "...."], "2,1 2,3", "3,1 3,3" },
        // detours two cells out: the walk must go past a first cell whose corner path is cut
        { "the walk down goes on into the ring when the row below is cut", [".....", ".C...", ".ABA.", "..C..", "....."], "1,2 3,2", "1,4 3,4" },
        { "the walk right goes on into the ring when the next column is cut", ["....", ".A..", ".BC.", ".A..", "...."], "1,1 1,3", "3,1 3,3" },
        { "the walk left goes on into the ring when the next column is cut", [".....", "..AD.", ".CB..", "..A..", "....."], "2,1 2,3", "0,1 0,3" },
        { "two turns around a blocker in the row", ["......", ".A.B..", ".C.CA.", "......"], "1,1 4,2", "1,0 4,0" },
        { "enclosed on every side: no link", [".....", "..B..", ".BAB.", "..B..", "...A.", "....."], "2,2 3,4", "-" },
        { "a walk stops at the first tile in its way", ["......", "......", ".C..A.", ".AB.D.", "......"], "1,3 4,2", "-" },
    };

    /// <summary>
    /// The expected turns fix which path wins when several would do. For 1,1 and 3,2 with both
    /// corners open, the answer is 1,2, that is (a.x, b.y), although 3,1 would link too. A pair in
    /// one row with a tile between, such as 1,2 and 3,2, needs two turns, and the walk up from a is
    /// tried first, giving 1,1 and 3,1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void PairsLinkByTheFirstPathInOrder(string why, string[] board, string pair, string turns)
    {
        w.Board(board);
        var ends = pair.Split(' ').Select(P).ToArray();
        var a = w.At(ends[0].x, ends[0].y);
        var b = w.At(ends[1].x, ends[1].y);
        // CanClearUp fills this by reference when the pair links. The "-" rows return before it is
        // read, so nothing is claimed about its content after a refusal.
        TileItem?[] points = null!;
        var linked = w.Logic.CanClearUp(a, b, ref points);
        if (turns == "-")
        {
            Assert.False(linked, why);
            return;
        }
        Assert.True(linked, why);
        // Joining the points checks their number as well as their order. Each linking row expects
        // two: both ends for a straight link, the corner and then b for one turn, both corners for
        // two turns.
        Assert.Equal(turns, string.Join(" ", points.Select(t => $"{t!.x},{t.y}")));
    }

    /// <summary>
    /// Reads "x,y" with the column first and the ring counted from 0, so "3,2" is the fourth
    /// character of the third row.
    /// </summary>
    private static (int x, int y) P(string s)
    {
        var p = s.Split(',');
        return (int.Parse(p[0]), int.Parse(p[1]));
    }

    [Fact]
    public void TheOneTurnTestIgnoresCornersOutsideTheBoardAndTheStraightTestNeedsOneLine()
    {
        // The tiles lie on a diagonal, so they share neither row nor column. A tile tested against
        // itself shares both and must still be refused as a straight link.
        w.Board(["....", ".A..", "..A.", "...."]);
        var a = w.At(1, 1);
        var b = w.At(2, 2);
        Assert.False(w.Logic.CheckHorizontalAndVertical(a, b));
        Assert.False(w.Logic.CheckHorizontalAndVertical(a, a));
        Assert.True(w.Logic.CheckOnce(a, b, out var corner));
        Assert.Equal((1, 2), (corner!.x, corner.y));
        Assert.Null(w.Logic.GetItem(-1, 0));
        // The board is 4 cells wide, so x = 4 is one past the edge. As an index, y * 4 + x would
        // give 8, the first cell of the next row, so the range of x has to be checked by itself.
        Assert.Null(w.Logic.GetItem(4, 1));
    }

    // Line points in world units: one cell is one unit, so the pull toward the board is half a cell.
    public static TheoryData<string, string[], string, float[]> Lines => new()
    {
        { "straight: a, a, b, b", ["....", ".AA.", "...."], "1,1 2,1", [0, 0, 0, 0, 1, 0, 1, 0] },
        { "one turn inside the board", [".....", ".A...", "...A.", "....."], "1,1 3,2", [0, 0, 0, -1, 2, -1, 2, -1] },
        { "top ring row pulled down", [".....", ".ABA.", ".CDC.", "....."], "1,1 3,1", [0, 0, 0, 0.5f, 2, 0.5f, 2, 0] },
        { "bottom ring row pulled up", [".....", ".CDC.", ".ABA.", "....."], "1,2 3,2", [0, 0, 0, -0.5f, 2, -0.5f, 2, 0] },
        { "left ring column pulled right", ["....", ".AC.", ".BD.", ".AC.", "...."], "1,1 1,3", [0, 0, -0.5f, 0, -0.5f, -2, 0, -2] },
        { "right ring column pulled left", ["....", ".CA.", ".DB.", ".CA.", "...."], "2,1 2,3", [0, 0, 0.5f, 0, 0.5f, -2, 0, -2] },
    };

    /// <summary>
    /// The offsets are x and y pairs measured from tile a, with y growing upward while board rows
    /// count downward: a tile one row lower has offset -1. A turn in the top ring row lies a full
    /// cell above a, but is expected at 0.5 because ring points are pulled half a cell inward. With
    /// fewer than two turns a point repeats, so that the line still has four: one turn gives a,
    /// corner, b, b.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void LinePointsRunAlongTheInnerEdgeOfTheRing(string why, string[] board, string pair, float[] offsets)
    {
        w.Board(board);
        var ends = pair.Split(' ').Select(P).ToArray();
        var a = w.At(ends[0].x, ends[0].y);
        var b = w.At(ends[1].x, ends[1].y);
        TileItem?[] turns = null!;
        Assert.True(w.Logic.CanClearUp(a, b, ref turns), why);
        // The turns come from CanClearUp and not from the table, so a change in path order shows
        // up here as a wrong line.
        var item = new DispelItem(a, b) { outPoints = turns };
        w.Logic.DrawLine(item);
        var view = w.screen.GetComponentsInChildren<DrawLineView>().Single();
        // Expected points are built from the place of a, so the test does not depend on where the
        // grid puts the board on the screen.
        var origin = a.transform.position;
        var expected = Enumerable.Range(0, 4).Select(i => origin + new Vector3(offsets[2 * i], offsets[2 * i + 1], 0)).ToList();
        Assert.Equal(4, view.linePoints.Count);
        for (var i = 0; i < 4; i++)
        {
            // Compared to three decimals, since the positions are floats that come out of the
            // layout.
            Assert.Equal(expected[i].X, view.linePoints[i].X, 3);
            Assert.Equal(expected[i].Y, view.linePoints[i].Y, 3);
        }
    }

    [Fact]
    public void HintIsTheFirstLinkablePairInBoardOrder()
    {
        // The first tile in order (A) has a walled-in partner; the B pair comes before the C pair.
        w.Board(
            "......",
            ".ABBC.",
            ".EFGC.",
            ".IAJK.",
            ".LMNO.",
            "......");
        // The second A stands at 2,3 between I, J, F and M, so no walk can leave it. The search
        // must pass over A and go on, instead of stopping at the first kind that has two tiles.
        TileItem?[] points = null!;
        w.Logic.TipTile(ref points, true);
        Assert.Equal("2,1 3,1", string.Join(" ", w.Logic.tipsList.Select(t => $"{t!.x},{t.y}")));
        Assert.True(w.Logic.tipsList.All(t => t!.selected));

        w.Logic.ClearTipsList();
        // Clearing may leave the slots in the list as long as each one is null, so code that reads
        // tipsList has to expect null entries.
        Assert.All(w.Logic.tipsList, Assert.Null);
        Assert.False(w.At(2, 1).selected);
    }

    [Fact]
    public void WithNoLinkablePairTheHintIsEmptyAndThePropRemovesNothing()
    {
        // Only A occurs twice, and both A's have a tile on each of their four sides, so there is
        // no open cell to start a path from.
        w.Board(
            ".......",
            ".BCDEF.",
            ".GAHAI.",
            ".JKLMN.",
            ".......");
        TileItem?[] points = null!;
        w.Logic.TipTile(ref points, true);
        Assert.All(w.Logic.tipsList, Assert.Null);

        w.Logic.ClearUpRandomAt();
        // Half a second is longer than a link takes to vanish, so a pair wrongly taken would
        // already be missing from the 15 tiles counted below.
        w.RunFor(0.5f);
        Assert.Empty(w.Logic.tempList);
        Assert.Equal(15, w.Logic.mapList!.Count(t => t.type != 0));
    }
}
