using System.Globalization;

namespace game;

/// <summary>
/// The sizes a level may have: the play screen shows the grid and its empty ring in a board area of
/// <see cref="BoardWidth"/> × <see cref="BoardHeight"/> design units, with cells no narrower than
/// <see cref="MinCellWidth"/> (smaller tiles cannot be tapped reliably) and no wider than
/// <see cref="MaxCellWidth"/>. Cells are a little taller than wide, as in the shipped levels.
/// </summary>
public static class LevelGridSize
{
    public const int BoardWidth = 750;
    public const int BoardHeight = 900;
    public const int MaxCellWidth = 112;
    public const int MinCellWidth = 60;

    /// <summary>The largest row count that fits (with one column).</summary>
    public static readonly int MaxRows = Largest(r => CellSize(r, 1) != null);

    /// <summary>The largest column count that fits (with one row).</summary>
    public static readonly int MaxCols = Largest(c => CellSize(1, c) != null);

    /// <summary>The cell width and height (tw, th) of a level of this size, or nothing when it does not fit.</summary>
    public static (int tw, int th)? CellSize(int rows, int cols)
    {
        if (rows < 1 || cols < 1) return null;
        var tw = Math.Min(MaxCellWidth, Math.Min(BoardWidth / (cols + 2), BoardHeight * 14 / (15 * (rows + 2))));
        for (; tw >= MinCellWidth; tw--)
        {
            var th = Height(tw);
            if ((rows + 2) * th <= BoardHeight) return (tw, th);
        }
        return null;
    }

    private static int Height(int tw) => (int)Math.Round(tw * 15 / 14.0, MidpointRounding.AwayFromZero);

    private static int Largest(Func<int, bool> fits)
    {
        var n = 1;
        while (fits(n + 1)) n++;
        return n;
    }

    /// <summary>Reads the sizes typed in the create window: a clear message when either is empty, not a whole
    /// number, or outside 1 to the largest size that fits; nothing when both are good.</summary>
    public static string? Validate(string? rowsText, string? colsText, out int rows, out int cols)
    {
        rows = cols = 0;
        if (string.IsNullOrWhiteSpace(rowsText)) return "请输入行宽";
        if (string.IsNullOrWhiteSpace(colsText)) return "请输入列高";
        if (!int.TryParse(rowsText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out rows) || rows < 1 || rows > MaxRows)
            return $"Rows must be a whole number from 1 to {MaxRows}.";
        if (!int.TryParse(colsText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out cols) || cols < 1 || cols > MaxCols)
            return $"Columns must be a whole number from 1 to {MaxCols}.";
        return null;
    }
}
