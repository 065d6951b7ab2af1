/*
 * Runs the same boards through BoardPaths and through the tiles of a PuzzleWorld, and compares
 * links, turning cells and the first pair hinted. Hand-written cases come from PathRuleTests,
 * others from RandomBoard; both reach the plain board through BoardText.Parse. The last test
 * covers Board.Shape, which builds a board from level data.
 */
using game;

namespace Game.Tests.Puzzle;

/// <summary>The path search over a plain board gives what the play screen's tiles give.</summary>
public class BoardModelTests
{
    [Theory]
    [MemberData(nameof(PathRuleTests.Links), MemberType = typeof(PathRuleTests))]
    public void ThePlainBoardLinksByTheSamePathsAsTheTiles(string why, string[] rows, string pair, string turns)
    {
        var board = BoardText.Parse(rows);
        var ends = pair.Split(' ').Select(BoardText.P).ToArray();
        var linked = BoardPaths.CanLink(board, ends[0], ends[1], out var found);
        // A turns text of "-" marks a pair that must not link; otherwise it names both turning
        // cells, which are compared only after a link was found.
        Assert.Equal(turns != "-", linked);
        if (linked) Assert.Equal(turns, $"{found.first} {found.second}");
    }

    /// <summary>
    /// The fixed seed makes a failure repeatable, and the message prints the board. Each pair is
    /// tried in both directions, since the turning cells are compared in order.
    /// </summary>
    [Fact]
    public void RandomBoardsLinkTheSamePairsByTheSamePathsOnTilesAndOnThePlainBoard()
    {
        using var w = new PuzzleWorld();
        var random = new Random(5);
        for (var round = 0; round < 30; round++)
        {
            var rows = RandomBoard(random, random.Next(1, 6), random.Next(1, 7));
            w.Board(rows);
            var board = BoardText.Parse(rows);
            var tiles = w.Logic.mapList!;
            foreach (var a in tiles)
            foreach (var b in tiles)
            {
                if (a == b) continue;
                TileItem?[] points = null!;
                var onTiles = w.Logic.CanClearUp(a, b, ref points);
                var onBoard = BoardPaths.CanLink(board, new Cell(a.x, a.y), new Cell(b.x, b.y), out var turns);
                Assert.True(onTiles == onBoard, $"{a.x},{a.y} - {b.x},{b.y} on\n{string.Join('\n', rows)}");
                if (onTiles)
                    Assert.Equal($"{turns.first} {turns.second}", $"{points[0]!.x},{points[0]!.y} {points[1]!.x},{points[1]!.y}");
            }

            TileItem?[] hintPoints = null!;
            w.Logic.TipTile(ref hintPoints, false);
            // Comparing the first pair, and not just whether one exists, means both searches must
            // scan the board in the same order.
            var hinted = BoardPaths.FirstLinkablePair(board, out var first);
            Assert.Equal(hinted, w.Logic.tipsList[0] != null);
            if (hinted) Assert.Equal($"{first.a} {first.b}", $"{w.Logic.tipsList[0]!.x},{w.Logic.tipsList[0]!.y} {w.Logic.tipsList[1]!.x},{w.Logic.tipsList[1]!.y}");
        }
    }

    /// <summary>A ring of open cells around R x C cells, about half of them tiles of three kinds.</summary>
    private static string[] RandomBoard(Random random, int rows, int cols)
    {
        var lines = new string[rows + 2];
        for (var y = 0; y < rows + 2; y++)
        {
            var chars = new char[cols + 2];
            for (var x = 0; x < cols + 2; x++)
            {
                var inside = x >= 1 && y >= 1 && x <= cols && y <= rows;
                chars[x] = inside && random.Next(2) == 0 ? "ABC"[random.Next(3)] : '.';
            }
            lines[y] = new string(chars);
        }
        return lines;
    }

    /// <summary>
    /// Any nonzero entry marks a tile, so 7 and 2 both read as kind 1. The second list row lacks
    /// its third entry, which stays open. Reading outside the board is allowed, but writing to the
    /// ring throws.
    /// </summary>
    [Fact]
    public void AShapeKeepsItsTileCellsAndAShortListReadsAsEmpty()
    {
        var level = new LevelData { row = 2, col = 3, list = [[1, 0, 7], [0, 2]] };
        var board = Board.Shape(level);
        Assert.Equal(".....\n.A.A.\n..A..\n.....", board.ToString());
        Assert.Equal(3, board.TileCount);
        Assert.Equal(Board.NoTile, board.KindAt(-1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => board[0, 1] = 1);
    }
}
