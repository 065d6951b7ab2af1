/*
 * Checks how level, map and prize tables become a board of tiles. Build writes the tables into a
 * PuzzleWorld, runs InitMap and hands back the MapFactory, which the tests inspect or ask for
 * further boards. Global, Maps and Prizes write the JSON rows, so a test states just the settings
 * it depends on. Player values such as User.level have to be set before Build, because the first
 * board is made inside it.
 */
using game;

namespace Game.Tests.Puzzle;

public class BoardGenerationTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    private static string Global(int levels = 10, int notRepeat = 3) =>
        $$"""[{"key":"game.limit.level.count","value":"{{levels}}"},{"key":"game.map.not.repeat.count","value":"{{notRepeat}}"}]""";

    /// <summary>
    /// A negative mapId gives each row its own id as mapId, so rows can be told apart; otherwise
    /// all rows share the value passed.
    /// </summary>
    private static string Maps(int count, string suite = "1", int mapId = 1) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(i =>
            $$"""{"id":{{i}},"stype":1,"suite":"{{suite}}","mapId":{{(mapId < 0 ? i : mapId)}},"condition":-1,"num":"4"}""")) + "]";

    private static string Prizes(params string[] rows) => "[" + string.Join(",", rows) + "]";

    /// <summary>
    /// The level file and tables must be in place before InitMap builds from them. The map returned
    /// belongs to that run; after another InitMap, read w.Logic.map again.
    /// </summary>
    private MapFactory Build(string level, string? global = null, string? maps = null, string prizes = "[]")
    {
        w.LevelFile("""{"data":[""" + level + "]}");
        w.Tables(("Global", global ?? Global()), ("Map", maps ?? Maps(10)), ("RemovePrize", prizes));
        var logic = w.Logic;
        logic.InitMap();
        w.Step();
        return logic.map;
    }

    /// <summary>
    /// Two rows of three gain one empty cell on each side and become four rows of five, 20 tiles.
    /// Ids run row by row, so tile (1, 1) is 1 * 5 + 1 = 6.
    /// </summary>
    [Fact]
    public void ALevelBecomesABoardWithAnEmptyRingInBoardOrder()
    {
        var map = Build(PuzzleWorld.Level(1, 2, 3, tw: 112, th: 1500));
        var tiles = map.tileList;
        Assert.Equal(20, tiles.Count);
        Assert.Equal(Enumerable.Range(0, 20), tiles.Select(t => t.id));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (i % 5, i / 5)), tiles.Select(t => (t.x, t.y)));
        Assert.Same(tiles, w.Logic.mapList);
        Assert.Equal((2, 3), (w.Logic.row, w.Logic.col));

        var first = map.GetItem(1, 1)!;
        Assert.Equal(6, first.id);
        Assert.Equal(TileStatus.Display, first.state);
        Assert.All(new[] { map.GetItem(0, 0)!, map.GetItem(4, 3)! }, t => Assert.Equal((0, TileStatus.Hide), (t.type, t.state)));
        Assert.Equal(6, tiles.Count(t => t.state == TileStatus.Display));
        // x = 5 is past the last column and must give null, not wrap round to id 5 in the next
        // row.
        Assert.Null(map.GetItem(5, 0));

        // The width of 112 arrives unchanged, but a height of 1500 comes out as 1152, so cell
        // height is not simply th. The constraint count is three columns plus two for the ring.
        var grid = w.content.GetComponent<Engine.UI.GridLayout>()!;
        Assert.Equal((112f, 1152f, 5), (grid.cellSize.X, grid.cellSize.Y, grid.constraintCount));
        Assert.Equal(20, w.content.childCount);
    }

    [Fact]
    public void TilesOfAGeneratedBoardTakeTapsThroughTheirButtons()
    {
        var map = Build(PuzzleWorld.Level(1, 2, 2));
        var tile = map.GetItem(1, 1)!;
        w.host.Click(tile.selfBtn!.node);
        Assert.True(tile.selected);
        Assert.Same(tile, w.Logic.last!.a);
    }

    [Fact]
    public void SymbolsAreDealtInPairsAndEachPairOwnsItsSymbolCopy()
    {
        var map = Build(PuzzleWorld.Level(1, 4, 4));
        var shown = map.tileList.Where(t => t.state == TileStatus.Display).ToList();
        Assert.Equal(16, shown.Count);
        // Grouping is by config object. Eight pairs drawn from ids 101 to 103 must repeat some
        // symbol, yet they still form eight groups of two.
        var byCopy = shown.GroupBy(t => t.config!).ToList();
        Assert.Equal(8, byCopy.Count);
        Assert.All(byCopy, g => Assert.Equal(2, g.Count()));
        Assert.All(shown, t => Assert.Equal(t.config!.id, t.type));
        Assert.All(shown, t => Assert.InRange(t.type, 101, 103));
        Assert.Equal(8, map.GetCount());
    }

    /// <summary>
    /// Twelve tiles make six pairs. Row 2 takes three, then row 1 takes one; row 3 has number 0 and
    /// row 4's balance range does not apply, so two pairs keep the reward 0-0.
    /// </summary>
    [Fact]
    public void PrizeRowsAreConsumedHighestNumberFirstAndBothTilesOfAPairCarryTheSame()
    {
        // File order: the one-pair coin row before the three-pair cash row.
        var map = Build(PuzzleWorld.Level(1, 3, 4), prizes: Prizes(
            """{"id":1,"balance":"0-40","retype":1,"type1":1,"reward":"10-20","number":1}""",
            """{"id":2,"balance":"0-40","retype":2,"type1":2,"reward":"0.1-0.3","number":3}""",
            """{"id":3,"balance":"0-40","retype":1,"type1":3,"reward":"10000-10000","number":0}""",
            """{"id":4,"balance":"40-70","retype":1,"type1":1,"reward":"1-2","number":5}"""));
        // The deal order is read from the log: what follows the five-character marker is the
        // symbol id of one tile.
        var dealt = w.fx.Lines.Where(l => l.Contains(">> > ")).Select(l => l[(l.IndexOf(">> > ") + 5)..]).ToList();
        Assert.Equal(12, dealt.Count);
        Assert.All(dealt.Take(6), id => Assert.Equal("-1", id));
        Assert.DoesNotContain("-1", dealt.Skip(6));

        var shown = map.tileList.Where(t => t.state == TileStatus.Display).ToList();
        Assert.Equal(6, shown.Count(t => t is { type: -1, type1: 2, retype: 2, reward: "0.1-0.3", number: 3 }));
        Assert.Equal(2, shown.Count(t => t is { type1: 1, reward: "10-20", number: 1 }));
        Assert.Equal(4, shown.Count(t => t is { type1: 0, reward: "0-0" }));
        Assert.All(shown.Where(t => t.type != -1).GroupBy(t => t.config!), g => Assert.Single(g.Select(t => t.reward).Distinct()));
    }

    /// <summary>
    /// Only a number of exactly 0 drops a row; -1 stays and sorts last. Rows 1 and 4 tie on 2, so
    /// an unstable sort could swap them.
    /// </summary>
    [Fact]
    public void FilterNumToZeroDropsEmptyRowsAndSortsByNumberDescendingKeepingFileOrderOnTies()
    {
        var map = Build(PuzzleWorld.Level(1, 2, 2));
        var rows = new[] { (1, 2), (2, 0), (3, 5), (4, 2), (5, -1) }
            .Select(r => new RemovePrizeConfig { id = r.Item1, number = r.Item2, balance = "0-40", reward = "0-0" }).ToList();
        Assert.Equal([3, 1, 4, 5], map.FilterNumToZero(rows).Select(r => r.id));
    }

    [Fact]
    public void AShuffleKeepsTheSymbolsAndLeavesThePrizesInPlace()
    {
        var map = Build(PuzzleWorld.Level(1, 4, 4), prizes: Prizes(
            """{"id":1,"balance":"0-40","retype":2,"type1":2,"reward":"0.1-0.3","number":2}"""));
        map.tileList[6].state = TileStatus.Hide; // a tile already removed keeps its place out of the shuffle
        var removedType = map.tileList[6].type;
        // Types are compared sorted, so symbols may move but none may be added or lost. The prizes
        // are compared in board order, which ties each reward to its cell.
        var before = map.tileList.Where(t => t.state == TileStatus.Display).Select(t => t.type).Order().ToList();
        var prizes = map.tileList.Select(t => (t.x, t.y, t.reward, t.type1)).ToList();
        w.Logic.Refresh();
        Assert.Equal(before, map.tileList.Where(t => t.state == TileStatus.Display).Select(t => t.type).Order());
        Assert.Equal(prizes, map.tileList.Select(t => (t.x, t.y, t.reward, t.type1)));
        Assert.Equal(removedType, map.tileList[6].type);
        // Type and config have to move together, or a tile would show a symbol its config does not
        // name.
        Assert.All(map.tileList.Where(t => t.state == TileStatus.Display), t => Assert.Equal(t.config!.id, t.type));
    }

    /// <summary>
    /// Level 25 is past the limit of 20, which forces a random row. Range(2, 18) is a start and a
    /// count, so rows 2 to 19 are allowed, and more than ten of them must turn up in 200 draws.
    /// </summary>
    [Fact]
    public void PastTheLastConfiguredLevelARandomMapRowOfLevelsTwoToBelowTheLastIsPlayed()
    {
        var levels = string.Join(",", Enumerable.Range(1, 30).Select(i => PuzzleWorld.Level(i, 2, 2)));
        w.User.level = 25;
        Build(levels, Global(levels: 20), Maps(30, mapId: -1));
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            w.Logic.InitMap();
            seen.Add(w.Logic.map.mapConfig!.id);
        }
        Assert.Subset(Enumerable.Range(2, 18).ToHashSet(), seen);
        Assert.True(seen.Count > 10);
    }

    /// <summary>
    /// With 200 draws each possible suite is practically certain to appear, so the sets can be
    /// compared for equality. Equal bounds, as in 5-5, give the bound itself and not an empty
    /// range.
    /// </summary>
    [Theory]
    [InlineData("3-5", new[] { 3, 4 })]
    [InlineData("4", new[] { 4 })]
    [InlineData("5-5", new[] { 5 })]
    public void TheSuiteIsOneNumberOrARangeWithoutItsUpperBound(string suite, int[] possible)
    {
        var drawn = Enumerable.Range(0, 200).Select(_ => MapFactory.PickSuite(suite)).ToHashSet();
        Assert.Equal(possible.ToHashSet(), drawn);
    }

    /// <summary>
    /// lastList keeps the random picks, newest at the end. If it holds 4, 2, 6, the next pick may
    /// be 4 again but not 2 or 6.
    /// </summary>
    [Fact]
    public void RandomLevelsAvoidTheRecentOnes()
    {
        var levels = string.Join(",", Enumerable.Range(1, 6).Select(i => PuzzleWorld.Level(i, 2, 2)));
        w.User.level = 2;
        Build(levels, Global(levels: 10, notRepeat: 3), Maps(10, mapId: 0));
        var map = w.Logic.map;
        var picks = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            var recent = map.lastList.ToList();
            map.CreateMap(null, null);
            var id = map.lastList[^1];
            picks.Add(id);
            // Only the oldest remembered id is forgotten by a pick, so the pick is none of the others.
            Assert.DoesNotContain(id, recent.Skip(1));
        }
        for (var i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
        Assert.NotEqual(1, picks[0]);
    }

    [Fact]
    public void AMapIdMissingFromTheLevelFileIsLoggedAndStillGivesABoard()
    {
        var map = Build(PuzzleWorld.Level(7, 2, 2), maps: Maps(10, mapId: 99));
        Assert.Contains(w.fx.Lines, l => l.EndsWith("没有找到当前地图数据> mapId : 99"));
        Assert.Equal(16, map.tileList.Count);
    }

    /// <summary>
    /// The random range runs from 2 to below the limit, so limits 0, 1 and 2 leave it empty.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(0, 3)]
    [InlineData(2, 9)]
    public void ALevelLimitTooSmallForTheRandomRangeStillGivesABoard(int limit, int playerLevel)
    {
        w.User.level = playerLevel;
        var map = Build(PuzzleWorld.Level(1, 2, 2), Global(levels: limit), Maps(3, mapId: 0));
        Assert.Equal(16, map.tileList.Count);
        Assert.Equal(4, map.tileList.Count(t => t.state == TileStatus.Display));
    }

    /// <summary>
    /// Two levels cannot fill a memory of five without repeating, so ids must be dropped from it
    /// before a further pick has any candidate.
    /// </summary>
    [Fact]
    public void WhenEveryLevelWasPlayedRecentlyTheOldestIsForgottenUntilOneIsFree()
    {
        var levels = PuzzleWorld.Level(1, 2, 2) + "," + PuzzleWorld.Level(2, 2, 2);
        w.User.level = 3;
        Build(levels, Global(levels: 10, notRepeat: 5), Maps(10, mapId: 0));
        var map = w.Logic.map;
        for (var i = 0; i < 5; i++)
        {
            map.CreateMap(null, null);
            Assert.Equal(16, map.tileList.Count);
        }
    }

    /// <summary>
    /// Numbers may be quoted or bare, even within one list row. Empty or malformed text gives no
    /// levels instead of an exception.
    /// </summary>
    [Fact]
    public void TheLevelFileReadsNumbersAndTheirTextsAlike()
    {
        var level = GameLevel.Parse("""{"data":[{"id":"12","row":2,"col":"2","tw":"90","th":95,"list":[["1",0],[1,"0"]]}]}""").data.Single();
        Assert.Equal((12, 2, 2, 90, 95), (level.id, level.row, level.col, level.tw, level.th));
        Assert.Equal([[1, 0], [1, 0]], level.list);
        Assert.Empty(GameLevel.Parse("").data);
        Assert.Empty(GameLevel.Parse("not json").data);
    }
}
