namespace game;

/// <summary>
/// The one weighted draw of the reward screens (scratch cards, prize wheel, flip cards): rows of weight
/// &lt;= 0 are never drawn, and each other row is drawn with probability weight / total. For r uniform in
/// [0, total) the drawn row is the first whose running total is greater than r; "reaches r" would give the
/// first row one unit too many, the last one unit too few, and a last row of weight 1 no chance at all.
/// </summary>
public static class WeightedDraw
{
    /// <summary>The index of the drawn row, or -1 when no row has a positive weight.</summary>
    public static int Index<T>(IReadOnlyList<T> rows, Func<T, int> weightOf)
    {
        long total = 0;
        foreach (var row in rows) total += Math.Max(0, weightOf(row));
        if (total <= 0) return -1;
        var r = GameTools.random.NextInt64(0, total);
        long running = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var weight = weightOf(rows[i]);
            if (weight <= 0) continue;
            running += weight;
            if (running > r) return i;
        }
        throw new InvalidOperationException("weighted draw ran past the last row");
    }

    /// <summary>The drawn row, or the default when no row has a positive weight.</summary>
    public static T? Pick<T>(IReadOnlyList<T> rows, Func<T, int> weightOf)
    {
        var index = Index(rows, weightOf);
        return index < 0 ? default : rows[index];
    }
}
