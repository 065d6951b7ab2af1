using game;
using game.managers;

namespace Game.Tests.Puzzle;

/// <summary>What the lobby prepares for the next level, and what becomes of it when another level, or the level
/// before the preparation ended, is opened.</summary>
public class NextLevelPreparationTests : IDisposable
{
    private readonly PuzzleWorld w = new();

    public NextLevelPreparationTests()
    {
        w.LevelFile("""{"data":[""" + PuzzleWorld.Level(1, 2, 2) + "]}");
        // Level 1 draws from suites 3 and 4, level 2 from suite 1.
        w.Tables(("Global", """[{"key":"game.limit.level.count","value":"10"},{"key":"game.map.not.repeat.count","value":"3"}]"""),
            ("Map", "[" + string.Join(",", Enumerable.Range(1, 10).Select(i =>
                $$"""{"id":{{i}},"stype":1,"suite":"{{(i == 1 ? "3-5" : "1")}}","mapId":1,"condition":-1,"num":"4"}""")) + "]"),
            ("RemovePrize", "[]"));
        w.Step();
    }

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task TheFirstTileWaitsInThePoolUnlessTheLevelOpenedBeforeItsPreparationEnded(bool openAtOnce, bool pooled)
    {
        w.Logic.PrepareNextLevel();
        if (openAtOnce) w.Logic.InitMap();
        await w.Logic.nextLevelPrepared!;
        w.Step();

        var pool = MapFactory.TilePoolName + " " + Single<SkinManager>.Ins.GetSkinItemRender();
        Assert.Equal(pooled, Pool.Ins.HasFree(pool));
        if (openAtOnce) Assert.Equal(16, w.Logic.map.tileList.Count);
    }
}
