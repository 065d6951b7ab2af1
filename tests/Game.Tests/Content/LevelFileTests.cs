using System.Globalization;
using System.Text.Json;

namespace Game.Tests.Content;

/// <summary>The level file describes boards the generator can deal in pairs and the play screen can hold.</summary>
public class LevelFileTests
{
    private const int DesignWidth = 750;
    private const int BoardHeight = 900; // the play area between the top bar and the prop bar
    private const int MaxCellHeight = 1152;

    private sealed record Level(int Id, int Rows, int Cols, int CellWidth, int CellHeight, int[][] Cells)
    {
        public int Tiles => Cells.Sum(r => r.Count(v => v > 0));
    }

    private static readonly Lazy<List<Level>> Levels = new(() =>
        ContentFiles.ReadJson(ContentFiles.LevelFile).GetProperty("data").EnumerateArray().Select(Parse).ToList());

    private static int Number(JsonElement e) =>
        int.Parse(e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText(), CultureInfo.InvariantCulture);

    private static Level Parse(JsonElement e) => new(
        Number(e.GetProperty("id")), Number(e.GetProperty("row")), Number(e.GetProperty("col")),
        Number(e.GetProperty("tw")), Number(e.GetProperty("th")),
        e.GetProperty("list").EnumerateArray().Select(r => r.EnumerateArray().Select(Number).ToArray()).ToArray());

    public static TheoryData<int> LevelIds()
    {
        var data = new TheoryData<int>();
        foreach (var level in Levels.Value)
            data.Add(level.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void LevelDealsInPairsAndFitsTheScreen(int id)
    {
        var level = Levels.Value.Single(l => l.Id == id);
        Assert.True(level.Rows >= 1 && level.Cols >= 1);
        Assert.Equal(level.Rows, level.Cells.Length);
        Assert.All(level.Cells, row => Assert.Equal(level.Cols, row.Length));
        // An odd tile takes its partner from the next board's deal.
        Assert.True(level.Tiles >= 2 && level.Tiles % 2 == 0, $"level {id} has {level.Tiles} tiles");
        // The board is the grid plus an empty ring one cell wide.
        Assert.True((level.Cols + 2) * level.CellWidth <= DesignWidth, $"level {id} is {(level.Cols + 2) * level.CellWidth} wide");
        var height = (level.Rows + 2) * Math.Min(level.CellHeight, MaxCellHeight);
        Assert.True(height <= BoardHeight, $"level {id} is {height} high");
        Assert.True(level.CellWidth > 0 && level.CellHeight > 0);
    }

    [Fact]
    public void LevelsAreManyDistinctAndGrow()
    {
        var levels = Levels.Value;
        Assert.True(levels.Count >= 60, $"{levels.Count} levels");
        Assert.Equal(levels.Count, levels.Select(l => l.Id).Distinct().Count());
        Assert.All(levels, l => Assert.True(l.Id > 0));
        // Later levels are bigger on the whole: the last ten hold more tiles than the first ten.
        Assert.True(levels.TakeLast(10).Average(l => l.Tiles) > 2 * levels.Take(10).Average(l => l.Tiles));
        // No two levels share a layout.
        var layouts = levels.Select(l => string.Join("/", l.Cells.Select(r => string.Concat(r.Select(v => v > 0 ? '#' : '.'))))).ToList();
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    [Fact]
    public void MapRowsNameExistingLevelsAndSuites()
    {
        var ids = Levels.Value.Select(l => l.Id).ToHashSet();
        var suites = ContentFiles.Table("SymbolType").Select(r => r.Int("suite")).ToHashSet();
        var map = ContentFiles.Table("Map");
        Assert.True(map[0].Int("mapId") > 0, "the first level is a fixed layout");
        foreach (var row in map)
        {
            var mapId = row.Int("mapId");
            Assert.True(mapId <= 0 || ids.Contains(mapId), $"map row {row} names no level");
            // Only an end condition of -1 lets the level finish when the board is empty.
            Assert.Equal(-1, row.Int("condition"));
            var bounds = row.Text("suite").Split('-').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var drawn = bounds.Length == 1 ? bounds : Enumerable.Range(bounds[0], bounds[1] - bounds[0]).ToArray();
            Assert.True(bounds.Length is 1 or 2 && drawn.Length > 0, $"suite \"{row.Text("suite")}\" draws nothing");
            Assert.All(drawn, s => Assert.True(suites.Contains(s), $"map row {row}: suite {s} has no symbols"));
        }
    }

    [Fact]
    public void RandomLevelsAlwaysHaveAFreeChoice()
    {
        // The random pick avoids the first level, every fixed level played and the last few random ones.
        var fixedIds = ContentFiles.Table("Map").Select(r => r.Int("mapId")).Where(id => id > 0).Distinct().Count();
        var recent = int.Parse(ContentFiles.GlobalValue("game.map.not.repeat.count"), CultureInfo.InvariantCulture);
        Assert.True(Levels.Value.Count > fixedIds + 1 + recent, $"{Levels.Value.Count} levels for {fixedIds} fixed and {recent} recent");
    }
}
