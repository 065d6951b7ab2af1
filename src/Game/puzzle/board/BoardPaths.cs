namespace game;

/// <summary>The two turn points of a found link, as the line is drawn: [a, b] straight, [corner, b] with one
/// turn, [first turn, second turn] with two.</summary>
public readonly record struct LinkTurns(Cell first, Cell second);

/// <summary>A linkable pair: its two ends (in board order) and the turns of the path found between them.</summary>
public readonly record struct LinkPair(Cell a, Cell b, LinkTurns turns);

/// <summary>
/// The link rule as functions over a grid of kinds: two positions link when a path of at most three straight
/// segments joins them through open positions, the border ring included but nothing beyond it. The first
/// path in a fixed order wins: straight, then one turn (corner (a.x, b.y) before (b.x, a.y)), then two turns
/// (walking from a up, down, right, left, nearest position first). The kinds of the ends are not compared.
/// </summary>
public static class BoardPaths
{
    /// <summary>Same row or column, a different position, and every position strictly between them open.</summary>
    public static bool Straight<G>(G grid, Cell a, Cell b) where G : IKindGrid
    {
        if (a.y == b.y && a.x != b.x)
        {
            var to = Math.Max(a.x, b.x);
            for (var x = Math.Min(a.x, b.x) + 1; x < to; x++)
                if (!grid.IsOpen(x, a.y)) return false;
            return true;
        }
        if (a.x == b.x && a.y != b.y)
        {
            var to = Math.Max(a.y, b.y);
            for (var y = Math.Min(a.y, b.y) + 1; y < to; y++)
                if (!grid.IsOpen(a.x, y)) return false;
            return true;
        }
        return false;
    }

    /// <summary>One turn at an empty corner that exists: (a.x, b.y) first, then (b.x, a.y).</summary>
    public static bool Once<G>(G grid, Cell a, Cell b, out Cell corner) where G : IKindGrid
    {
        corner = new Cell(a.x, b.y);
        if (grid.KindAt(corner.x, corner.y) == 0 && Straight(grid, a, corner) && Straight(grid, corner, b)) return true;
        corner = new Cell(b.x, a.y);
        if (grid.KindAt(corner.x, corner.y) == 0 && Straight(grid, a, corner) && Straight(grid, corner, b)) return true;
        corner = default;
        return false;
    }

    /// <summary>Two turns: walk away from a (up, down, right, left) until a tile blocks the way; the first
    /// position from which a one-turn path reaches b is the first turn.</summary>
    public static bool Twice<G>(G grid, Cell a, Cell b, out LinkTurns turns) where G : IKindGrid
    {
        ReadOnlySpan<(int dx, int dy)> directions = [(0, -1), (0, 1), (1, 0), (-1, 0)];
        foreach (var (dx, dy) in directions)
        {
            for (int x = a.x + dx, y = a.y + dy; x >= 0 && y >= 0 && x < grid.width && y < grid.height; x += dx, y += dy)
            {
                var k = grid.KindAt(x, y);
                if (k == Board.NoTile) continue;
                if (k != 0) break;
                var t = new Cell(x, y);
                if (Once(grid, t, b, out var p))
                {
                    turns = new LinkTurns(t, p);
                    return true;
                }
            }
        }
        turns = default;
        return false;
    }

    /// <summary>Whether a and b link, and the turns of the first path found.</summary>
    public static bool CanLink<G>(G grid, Cell a, Cell b, out LinkTurns turns) where G : IKindGrid
    {
        if (Straight(grid, a, b))
        {
            turns = new LinkTurns(a, b);
            return true;
        }
        if (Once(grid, a, b, out var p))
        {
            turns = new LinkTurns(p, b);
            return true;
        }
        return Twice(grid, a, b, out turns);
    }

    /// <summary>Whether a tile of this kind takes part in pairs (symbols and dollar tiles).</summary>
    public static bool Pairs(int kind) => kind > 0 || kind == Board.Dollar;

    /// <summary>The hint: the first linkable pair of one kind in board order (top row first, left to right,
    /// each tile with every later tile of its kind).</summary>
    public static bool FirstLinkablePair(Board board, out LinkPair pair)
    {
        foreach (var p in LinkablePairs(board))
        {
            pair = p;
            return true;
        }
        pair = default;
        return false;
    }

    /// <summary>Every linkable pair of one kind, in the hint's order.</summary>
    public static IEnumerable<LinkPair> LinkablePairs(Board board)
    {
        var n = board.Count;
        for (var i = 0; i < n; i++)
        {
            var kind = board.KindAtIndex(i);
            if (!Pairs(kind)) continue;
            var a = board.CellOf(i);
            for (var j = i + 1; j < n; j++)
            {
                if (board.KindAtIndex(j) != kind) continue;
                var b = board.CellOf(j);
                if (CanLink(board, a, b, out var turns)) yield return new LinkPair(a, b, turns);
            }
        }
    }
}
