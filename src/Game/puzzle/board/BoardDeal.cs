namespace game;

/// <summary>
/// How the game deals a level: each pair of tiles draws one of <see cref="symbols"/> symbols at random; pairs
/// may be dollar pairs instead (kind −1, all matching each other), as the prize rows of the player's balance
/// band make them: <see cref="dollarPairs"/> says it for the pairs in fill order, <see cref="restDollar"/> for
/// every pair after those.
/// </summary>
public sealed record DealRules(int symbols, IReadOnlyList<bool> dollarPairs, bool restDollar = false)
{
    /// <summary>The rules the game deals a level by: the symbols of the suite the map rows give the level
    /// (the smallest suite when the rows allow several) and the pair prizes of a player's balance band.</summary>
    public static DealRules ForLevel(int levelId, List<MapConfig> mapRows, List<SymbolTypeConfig> symbols, List<RemovePrizeConfig> bandPrizes)
    {
        var rows = mapRows.Where(r => r.mapId == levelId).ToList();
        if (rows.Count == 0) rows = mapRows.Where(r => r.mapId <= 0).ToList();
        var counts = rows.SelectMany(r => Suites(r.suite)).Distinct()
            .Select(s => symbols.Count(t => t.suite == s)).Where(n => n > 0).ToList();
        var (pairs, rest) = DollarPairs(bandPrizes);
        return new DealRules(counts.Count == 0 ? 0 : counts.Min(), pairs, rest);
    }

    /// <summary>The suites a map row's suite text can deal: "a", or "a-b" for a up to b (excluded).</summary>
    public static IEnumerable<int> Suites(string? suite)
    {
        var parts = (suite ?? "").Split('-');
        var first = GameTools.ToInt32(parts[0]);
        var second = parts.Length > 1 ? GameTools.ToInt32(parts[1]) : first;
        return second > first ? Enumerable.Range(first, second - first) : [first];
    }

    /// <summary>Which pairs in fill order are dollar pairs: each prize row covers <c>number</c> pairs, rows
    /// taken highest <c>number</c> first; a row of <c>retype</c> 2 makes dollar pairs. A row whose number is
    /// below 0 is never used up, so it covers every pair left.</summary>
    public static (List<bool> pairs, bool rest) DollarPairs(List<RemovePrizeConfig> bandPrizes)
    {
        var flags = new List<bool>();
        foreach (var row in bandPrizes.Where(r => r.number != 0).OrderByDescending(r => r.number))
        {
            if (row.number < 0) return (flags, row.retype == 2);
            for (var i = 0; i < row.number; i++) flags.Add(row.retype == 2);
        }
        return (flags, false);
    }

    public bool IsDollarPair(int pairIndex) => pairIndex < dollarPairs.Count ? dollarPairs[pairIndex] : restDollar;
}

/// <summary>Deals symbols onto a level's shape the way the game does, without scene nodes.</summary>
public static class BoardDeal
{
    /// <summary>The tile cells in a random order, paired off two by two; each pair gets one symbol (1 to
    /// <c>symbols</c>) or the dollar kind. A last tile without a partner gets a symbol of its own.</summary>
    public static Board Deal(Board shape, DealRules rules, Random random)
    {
        var board = shape.Clone();
        var cells = new List<Cell>();
        for (var y = 1; y <= board.rows; y++)
        for (var x = 1; x <= board.cols; x++)
            if (board[x, y] != 0) cells.Add(new Cell(x, y));
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells));
        var symbols = Math.Max(1, rules.symbols);
        for (var i = 0; i < cells.Count; i += 2)
        {
            var kind = rules.IsDollarPair(i / 2) ? Board.Dollar : random.Next(1, symbols + 1);
            board[cells[i]] = kind;
            if (i + 1 < cells.Count) board[cells[i + 1]] = kind;
        }
        return board;
    }
}
