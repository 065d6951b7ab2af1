namespace game;

public enum SolveOutcome
{
    /// <summary>An order of links clears the board (<see cref="SolveResult.links"/>).</summary>
    Cleared,

    /// <summary>No order of links clears it: every way ends with tiles left and no pair that links.</summary>
    Stuck,

    /// <summary>The search met its bound before it could decide.</summary>
    GaveUp,
}

/// <summary>What the solver found: the outcome, the links in order when the board clears, and how many board
/// states it looked at.</summary>
public sealed record SolveResult(SolveOutcome outcome, IReadOnlyList<LinkPair> links, int states);

/// <summary>
/// Searches for an order of links that clears a board, with no shuffle: depth first over the linkable pairs in
/// the hint's order, remembering the board states already known to lead nowhere, and stopping after
/// <see cref="maxStates"/> states. A pair that is the last two tiles of its kind and links is taken at once
/// without trying the others: taking tiles away only opens paths, so taking that pair first never spoils an
/// order that clears the board.
/// </summary>
public sealed class BoardSolver
{
    public const int DefaultMaxStates = 50_000;

    public int maxStates = DefaultMaxStates;

    private Board board = null!;
    private ulong[] keys = [];
    private readonly HashSet<ulong> deadEnds = new();
    private readonly List<LinkPair> path = new();
    private readonly Dictionary<int, int> kindCounts = new();
    private int states;

    public SolveResult Solve(Board start)
    {
        board = start.Clone();
        keys = Keys(board.Count);
        deadEnds.Clear();
        path.Clear();
        kindCounts.Clear();
        states = 0;
        for (var i = 0; i < board.Count; i++)
        {
            var k = board.KindAtIndex(i);
            if (k != 0 && k != Board.NoTile) kindCounts[k] = kindCounts.GetValueOrDefault(k) + 1;
        }
        // A kind with an odd number of tiles (or a tile that pairs with nothing) can never be cleared.
        foreach (var (kind, count) in kindCounts)
            if (count % 2 != 0 || !BoardPaths.Pairs(kind))
                return new SolveResult(SolveOutcome.Stuck, [], 0);

        var outcome = Search(0UL, board.TileCount);
        return new SolveResult(outcome, outcome == SolveOutcome.Cleared ? path.ToList() : [], states);
    }

    private SolveOutcome Search(ulong state, int tilesLeft)
    {
        if (tilesLeft == 0) return SolveOutcome.Cleared;
        if (deadEnds.Contains(state)) return SolveOutcome.Stuck;
        if (++states > maxStates) return SolveOutcome.GaveUp;

        var moves = BoardPaths.LinkablePairs(board).ToList();
        if (moves.FindIndex(m => kindCounts[board[m.a]] == 2) is var safe and >= 0) moves = [moves[safe]];

        var gaveUp = false;
        foreach (var move in moves)
        {
            var kind = board[move.a];
            board.Remove(move.a, move.b);
            kindCounts[kind] -= 2;
            path.Add(move);
            var next = state ^ keys[board.IndexOf(move.a)] ^ keys[board.IndexOf(move.b)];
            var outcome = Search(next, tilesLeft - 2);
            if (outcome == SolveOutcome.Cleared) return outcome;
            path.RemoveAt(path.Count - 1);
            kindCounts[kind] += 2;
            board[move.a] = kind;
            board[move.b] = kind;
            if (outcome == SolveOutcome.GaveUp)
            {
                gaveUp = true;
                break;
            }
        }
        if (gaveUp) return SolveOutcome.GaveUp;
        deadEnds.Add(state);
        return SolveOutcome.Stuck;
    }

    /// <summary>One random 64-bit key per position; a state is the XOR of the keys of the tiles taken away, so
    /// the same tiles taken in another order give the same state.</summary>
    private static ulong[] Keys(int count)
    {
        var random = new Random(20261224);
        var keys = new ulong[count];
        for (var i = 0; i < count; i++) keys[i] = (ulong)random.NextInt64() ^ ((ulong)random.NextInt64() << 1);
        return keys;
    }
}
