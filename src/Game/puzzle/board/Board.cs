namespace game;

/// <summary>A board position: column x and row y, the border ring included (row 0 is the top ring row).</summary>
public readonly record struct Cell(int x, int y)
{
    public override string ToString() => $"{x},{y}";
}

/// <summary>
/// What the path search reads of a board: its size, border ring included, the kind at each position (0 empty,
/// above 0 a symbol, −1 a dollar tile, <see cref="Board.NoTile"/> where no tile sits: outside the board, or a
/// hole in a tile list), and whether a path may run through a position.
/// </summary>
public interface IKindGrid
{
    int width { get; }
    int height { get; }
    int KindAt(int x, int y);

    /// <summary>No live tile there, or an empty one.</summary>
    bool IsOpen(int x, int y);
}

/// <summary>
/// A board without scene nodes: (R + 2) × (C + 2) kinds, row by row from the top, the outer ring always open.
/// The editor, the solver and the benchmarks work on it; the play screen's tiles are read through
/// <see cref="TileGrid"/> by the same path search.
/// </summary>
public sealed class Board : IKindGrid
{
    /// <summary>The kind of a position that holds no tile at all (a tile there would be a different thing
    /// from an open cell: a corner or a walk needs a cell that exists).</summary>
    public const int NoTile = int.MinValue;

    public const int Dollar = -1;

    private readonly int[] kinds;

    public Board(int rows, int cols)
    {
        if (rows < 0 || cols < 0) throw new ArgumentOutOfRangeException(nameof(rows), $"a board of {rows} x {cols} cells");
        this.rows = rows;
        this.cols = cols;
        kinds = new int[(rows + 2) * (cols + 2)];
    }

    private Board(Board other)
    {
        rows = other.rows;
        cols = other.cols;
        kinds = (int[])other.kinds.Clone();
    }

    /// <summary>R: the rows of the level, the ring not counted.</summary>
    public int rows { get; }

    /// <summary>C: the columns of the level, the ring not counted.</summary>
    public int cols { get; }

    public int width => cols + 2;
    public int height => rows + 2;

    /// <summary>The number of positions, ring included.</summary>
    public int Count => kinds.Length;

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;

    public int KindAt(int x, int y) => Contains(x, y) ? kinds[y * width + x] : NoTile;

    public bool IsOpen(int x, int y) => KindAt(x, y) is 0 or NoTile;

    public int this[Cell c]
    {
        get => KindAt(c.x, c.y);
        set => this[c.x, c.y] = value;
    }

    /// <summary>The kind at (x, y); the ring cannot hold a tile.</summary>
    public int this[int x, int y]
    {
        get => KindAt(x, y);
        set
        {
            if (x < 1 || y < 1 || x > cols || y > rows)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not inside a {rows} x {cols} board's ring");
            kinds[y * width + x] = value;
        }
    }

    /// <summary>The kind at board index i (y × width + x).</summary>
    public int KindAtIndex(int i) => kinds[i];

    public Cell CellOf(int index) => new(index % width, index / width);

    public int IndexOf(Cell c) => c.y * width + c.x;

    /// <summary>Positions holding a tile (kind not 0).</summary>
    public int TileCount
    {
        get
        {
            var n = 0;
            foreach (var k in kinds) if (k != 0 && k != NoTile) n++;
            return n;
        }
    }

    public bool IsClear => TileCount == 0;

    /// <summary>Takes a linked pair off the board.</summary>
    public void Remove(Cell a, Cell b)
    {
        kinds[IndexOf(a)] = 0;
        kinds[IndexOf(b)] = 0;
    }

    public Board Clone() => new(this);

    /// <summary>The shape of a level: kind 1 on every tile cell (a value above 0), 0 elsewhere; a list shorter
    /// than the level's size reads as empty there.</summary>
    public static Board Shape(LevelData level)
    {
        var board = new Board(Math.Max(0, level.row), Math.Max(0, level.col));
        for (var j = 0; j < board.rows; j++)
        for (var k = 0; k < board.cols; k++)
            if (level.Cell(j, k) > 0) board[k + 1, j + 1] = 1;
        return board;
    }

    /// <summary>The kinds of a play screen's tiles as they are now (removed and missing tiles are open).</summary>
    public static Board FromTiles(List<TileItem>? tiles, int rows, int cols)
    {
        var grid = new TileGrid(tiles, rows, cols);
        var board = new Board(rows, cols);
        for (var y = 1; y <= rows; y++)
        for (var x = 1; x <= cols; x++)
            if (!grid.IsOpen(x, y)) board[x, y] = grid.KindAt(x, y);
        return board;
    }

    /// <summary>Rows of text, ring included: '.' open, 'A'.. kinds 1.., '$' the dollar kind.</summary>
    public override string ToString()
    {
        var lines = new string[height];
        for (var y = 0; y < height; y++)
        {
            var chars = new char[width];
            for (var x = 0; x < width; x++)
            {
                var k = KindAt(x, y);
                chars[x] = k == 0 ? '.' : k == Dollar ? '$' : k is > 0 and <= 26 ? (char)('A' + k - 1) : '#';
            }
            lines[y] = new string(chars);
        }
        return string.Join('\n', lines);
    }
}

/// <summary>
/// The play screen's tile list seen as a grid of kinds: the tile of a position is found by its index in board
/// order (a list in another order falls back to a search). A path runs through a destroyed tile (its screen
/// was closed) as through an empty one, but only an empty tile serves as a turn.
/// </summary>
public readonly struct TileGrid(List<TileItem>? tiles, int rows, int cols) : IKindGrid
{
    public int width => cols + 2;
    public int height => rows + 2;

    public TileItem? TileAt(int x, int y)
    {
        var list = tiles;
        if (list == null || x < 0 || y < 0 || x > cols + 1 || y > rows + 1) return null;
        var i = y * (cols + 2) + x;
        if (i < list.Count && list[i] is { } t && t.x == x && t.y == y) return t;
        foreach (var tile in list)
            if (tile != null && tile.x == x && tile.y == y) return tile;
        return null;
    }

    public int KindAt(int x, int y) => TileAt(x, y) is { } t ? t.type : Board.NoTile;

    public bool IsOpen(int x, int y)
    {
        var t = TileAt(x, y);
        return !Live(t) || t!.type == 0;
    }

    public static bool Live(TileItem? t) => t != null && !t.isDestroyed && Engine.Node.Alive(t.node);
}
