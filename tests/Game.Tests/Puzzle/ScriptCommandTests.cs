/*
 * Runs the game's script commands, autoplay above all, on small dealt levels, and reads the
 * outcome from the script's result and from the game state. StartLevel writes the level and its
 * tables and brings up the board and the controller; Runner then ties a ScriptRunner to the
 * world's headless host and registers the commands. The level has to be started before the script
 * runs, because autoplay fails without a board.
 */
using Engine.Automation;
using game;

namespace Game.Tests.Puzzle;

public class ScriptCommandTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    private ScriptRunner Runner()
    {
        var runner = new ScriptRunner(w.host);
        GameScriptCommands.Register(runner);
        return runner;
    }

    /// <summary>
    /// The level file and tables must be written before InitMap, which deals from them. The one
    /// reward row, "50-50", matches the 50 gold the full autoplay test expects.
    /// </summary>
    private void StartLevel(int rows, int cols)
    {
        w.LevelFile("""{"data":[""" + PuzzleWorld.Level(1, rows, cols) + "]}");
        w.Tables(("Global", """[{"key":"game.limit.level.count","value":"10"}]"""),
            ("Map", """[{"id":1,"stype":1,"suite":"1","mapId":1,"condition":-1,"num":"4"}]"""),
            ("LevelReward", """[{"type":1,"balance":"-1","reward":"50-50"}]"""));
        w.Logic.InitMap();
        GameController.Ins.InitMsg();
        GameController.Ins.InitData();
        w.Step();
    }

    [Fact]
    public void AutoplayClearsTheBoardByTappingAndTheRecordShowsTheNextLevel()
    {
        StartLevel(4, 4);
        var result = Runner().Run("""
            autoplay
            expect-record level 2
            expect-record gold 50
            """);
        Assert.True(result.passed, result.ToString());
        Assert.True(w.Logic.isGameOver);
        Assert.All(w.Logic.mapList!, t => Assert.Equal(0, t.type));
    }

    [Fact]
    public void AutoplayStopsWhenTheSettlementOpensBeforeTheRewardIsCollected()
    {
        // With this template present the settlement can open, and autoplay ends there: the record
        // is already at level 2 while the gold is still 0.
        w.ViewTemplates("Prefab/Modules/Settlement");
        StartLevel(2, 4);
        var result = Runner().Run("""
            autoplay
            expect-view Prefab/Modules/Settlement
            expect-record level 2
            expect-record gold 0
            """);
        Assert.True(result.passed, result.ToString());
    }

    [Fact]
    public void AutoplayWithACountStopsMidLevelAfterThatManyPairs()
    {
        StartLevel(4, 4);
        var result = Runner().Run("""
            autoplay 3
            wait 1
            expect-record level 1
            """);
        Assert.True(result.passed, result.ToString());
        Assert.False(w.Logic.isGameOver);
        // Three pairs take 6 of the 16 tiles. The script's wait lets the last line finish, since
        // linked tiles keep their type until then.
        Assert.Equal(16 - 6, w.Logic.mapList!.Count(t => t.type != 0));
    }

    [Theory]
    [InlineData("autoplay 0")]
    [InlineData("autoplay -2")]
    [InlineData("autoplay many")]
    public void AutoplayRefusesACountThatIsNotAPositiveNumber(string line)
    {
        StartLevel(2, 4);
        var result = Runner().Run(line);
        Assert.False(result.passed);
        Assert.Contains("number of pairs", result.reason);
    }

    [Fact]
    public void AutoplayWithoutABoardFails()
    {
        // Without arguments this writes only the default symbol table, so no level is dealt.
        w.Tables();
        var result = Runner().Run("autoplay");
        Assert.False(result.passed);
        Assert.Contains("no board", result.reason);
    }
}
