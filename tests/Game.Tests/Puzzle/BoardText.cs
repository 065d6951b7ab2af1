using game;

namespace Game.Tests.Puzzle;

/// <summary>Boards written as text, border ring included: '.' open, 'A'.. kinds 1.., '$' the dollar kind.</summary>
public static class BoardText
{
    public static Board Parse(params string[] rows)
    {
        var board = new Board(rows.Length - 2, rows[0].Length - 2);
        for (var y = 1; y <= board.rows; y++)
        for (var x = 1; x <= board.cols; x++)
        {
            var ch = rows[y][x];
            if (ch != '.') board[x, y] = ch == '$' ? Board.Dollar : ch - 'A' + 1;
        }
        return board;
    }

    public static Cell P(string s)
    {
        var p = s.Split(',');
        return new Cell(int.Parse(p[0]), int.Parse(p[1]));
    }
}
