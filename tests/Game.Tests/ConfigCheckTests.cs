/*
 * Writes sound or damaged tables and level files into a GameFixture, lets the start-up component
 * run once and checks the failure text it leaves behind. The files have to be written before Start
 * is called, because Start both attaches the component and runs it. Two theories draw their cases
 * from static lists that pair a damage with a fragment of the expected message, and each of those
 * cases must also leave the GameHall view unopened. The last test is the counterpart: unusual but
 * accepted cell forms must give no failure at all.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests;

/// <summary>Damaged tables and level files stop start-up before the lobby opens, naming the file, row and cell.</summary>
public class ConfigCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so every case
    /// works on its own fixture, which Dispose ends.
    /// </summary>
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Suites 1 and 3 have a row and suite 2 has none; the gap is what makes the range "1-3" fail
    /// while "1-2" passes.
    /// </summary>
    private const string Symbols = """[{"id":101,"suite":1,"name":"1_1"},{"id":301,"suite":3,"name":"3_1"}]""";
    /// <summary>
    /// Holds the single level id 1, a grid of 1 row and 2 columns, so a map row with mapId 9 points
    /// at nothing.
    /// </summary>
    private const string GoodLevels = """{"data":[{"id":1,"row":1,"col":2,"tw":100,"th":100,"list":[[1,1]]}]}""";

    /// <summary>
    /// Returns null when start-up found nothing wrong. Only one Run of 1/60 is made, so the failure
    /// must be known by the end of that call.
    /// </summary>
    private string? Start()
    {
        var node = new Node("StartUp");
        node.SetParent(fx.Runtime.SceneRoot);
        var startUp = StartUp.Attach(node);
        fx.Run(1f / 60f);
        return startUp.failure;
    }

    /// <summary>
    /// Each entry is a table name, its text and a message fragment. Rows are counted from 1: in
    /// [{"id":1},{}] the empty object is row 2. The fragment also fixes the cell and, where there
    /// is one, the text found in it.
    /// </summary>
    public static TheoryData<string, string, string> DamagedTables => new()
    {
        { "SignIn", """[{"id":1,"day":2,"day":3}]""", "'Config/Game/SignIn', row 1, holds the cell 'day' twice" },
        { "SignIn", """[{"id":1},{}]""", "'Config/Game/SignIn', row 2, has no cell 'id'" },
        { "Map", """[{"id":1,"suite":"1","mapId":1},{"suite":"1","mapId":1}]""", "'Config/Game/Map', row 2, has no cell 'id'" },
        { "RemovePrize", """[{"id":1,"balance":"0-40","reward":"five-6"}]""", "'Config/Game/RemovePrize', row 1, cell 'reward' = \"five-6\"" },
        { "LevelRewardOrganic", """[{"type":2,"balance":"0-40","reward":"4-2"}]""", "'Config/Game/LevelRewardOrganic', row 1, cell 'reward' = \"4-2\"" },
        { "LevelReward", """[{"type":1,"balance":"-1"}]""", "'Config/Game/LevelReward', row 1, cell 'reward'" },
        { "Map", """[{"id":1,"suite":"1-x","mapId":1}]""", "'Config/Game/Map', row 1, cell 'suite' = \"1-x\"" },
        { "Map", """[{"id":1,"suite":"1","mapId":1},{"id":2,"suite":"1","mapId":9}]""", "'Config/Game/Map', row 2, cell 'mapId' = 9 names no level" },
        { "Global", """[{"key":"a","value":"x"},{"key":"game.tile.bubble.limit","value":"three"}]""", "'Config/Game/Global', row 2, cell 'value' = \"three\" is not an integer" },
        { "Prize", """[{"type":1,"time":1,"reward1":"1-2","reward2":"lots"}]""", "'Config/Game/Prize', row 1, cell 'reward2' = \"lots\"" },
        { "FlipPlacardNum", """[{"id":1,"count":"1"},{"id":2,"count":"4+"}]""", "'Config/Game/FlipPlacardNum', row 2, cell 'count' = \"4+\"" },
        { "Map", """[{"id":1,"suite":"1.5","mapId":1}]""", "'Config/Game/Map', row 1, cell 'suite' = \"1.5\" is not a suite number" },
        { "Map", """[{"id":1,"suite":"1-3","mapId":1}]""", "'Config/Game/Map', row 1, cell 'suite' = \"1-3\" takes suite 2, which has no row in 'Config/Game/SymbolType'" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void ADamagedTableStopsStartUpNamingTheFileRowAndCell(string file, string rows, string message)
    {
        // The sound level file and symbol table are needed by the Map cases, whose mapId is
        // checked against the levels and whose suite is checked against the symbols.
        fx.WriteResource("Config/Level/level.json", GoodLevels);
        fx.WriteConfig("SymbolType", Symbols);
        fx.WriteConfig(file, rows);
        var failure = Start();
        Assert.Contains(message, failure);
        Assert.Null(Single<UIManager>.Ins.GetCurrent<GameHallView>("Prefab/Modules/GameHall"));
    }

    /// <summary>
    /// Levels are named by their position from 1, with the id in brackets when there is one. An id
    /// repeated inside one object is reported as invalid JSON, while an id shared by two levels
    /// gets its own message. The 1 by 3 grid agrees with its row and col, so that case is about the
    /// count of 3 cells alone.
    /// </summary>
    public static TheoryData<string, string> DamagedLevelFiles => new()
    {
        { """{"data":[{"id":1,"row":1,"col":2,"list":[[1,1]]}""", "is not valid JSON" },
        { """{"data":[]}""", "holds no level" },
        { """{"levels":[]}""", "is not an object with a \"data\" array" },
        { """{"data":[{"id":1,"row":1,"col":3,"list":[[1,1,1]]}]}""", "level 1 (id 1), cell 'list' has 3 tile cells" },
        { """{"data":[{"id":1,"row":2,"col":2,"list":[[1,1]]}]}""", "level 1 (id 1), cell 'list' must hold 2 rows" },
        { """{"data":[{"id":1,"row":1,"col":2,"list":[[1,1]]},{"id":2,"row":1,"col":2,"list":[[1]]}]}""", "level 2 (id 2), cell 'list', row 1 must hold 2 cells" },
        { """{"data":[{"id":1,"row":1,"col":2,"list":[[1,"a"]]}]}""", "row 1, column 2 = \"a\" is not an integer" },
        { """{"data":[{"row":1,"col":2,"list":[[1,1]]}]}""", "level 1, cell 'id' = missing" },
        { """{"data":[{"id":1,"row":0,"col":2,"list":[]}]}""", "has 0 rows and 2 columns" },
        { """{"data":[{"id":4,"row":1,"col":2,"list":[[1,1]]},{"id":4,"row":1,"col":2,"list":[[1,1]]}]}""", "level 2, cell 'id' = 4 is the id of an earlier level" },
        { """{"data":[{"id":1,"id":2,"row":1,"col":2,"list":[[1,1]]}]}""", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedLevelFiles))]
    public void ADamagedLevelFileStopsStartUpNamingItsPath(string text, string message)
    {
        fx.WriteResource("Config/Level/level.json", text);
        var failure = Start();
        Assert.Contains("'Resources/Config/Level/level.json'", failure);
        Assert.Contains(message, failure);
        Assert.Null(Single<UIManager>.Ins.GetCurrent<GameHallView>("Prefab/Modules/GameHall"));
    }

    [Fact]
    public void AMissingLevelFileStopsStartUp()
    {
        // File.Delete is silent about an absent file but throws for an absent folder, so this
        // relies on the fixture having created Config/Level.
        File.Delete(Path.Combine(fx.ResourceRoot, "Config", "Level", "level.json"));
        Assert.Contains("'Resources/Config/Level/level.json' is missing or empty", Start());
    }

    [Fact]
    public void GoodTablesPassWithRandomMapsRangesAndSingleNumbers()
    {
        fx.WriteResource("Config/Level/level.json", GoodLevels);
        fx.WriteConfig("SymbolType", Symbols);
        // The end of a suite range is exclusive: "1-2" takes suite 1 only, so the absent suite 2
        // does no harm. A mapId of 0 is accepted although no level has that id.
        fx.WriteConfig("Map", """[{"id":1,"suite":"1-2","mapId":1},{"id":2,"suite":"3","mapId":0}]""");
        fx.WriteConfig("FlipPlacardNum", """[{"id":1,"count":"1"},{"id":2,"count":">1"}]""");
        fx.WriteConfig("RemovePrize", """[{"id":1,"balance":"0-40","reward":"0.05-0.25"},{"id":2,"balance":"0-40","reward":"7"}]""");
        // An empty value passes for an integer setting, where the text "three" is refused in the
        // damaged cases.
        fx.WriteConfig("Global", """[{"key":"game.tile.bubble.limit","value":""},{"key":"game.buy.extra","value":"2.5"}]""");
        Assert.Null(Start());
    }
}
