using Engine.Assets;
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
        // The symbols' atlases, for their preparation (a small image each: what is decoded is not looked at here).
        var tiny = PngCodec.Encode(new Texture(4, 4));
        for (var suite = 1; suite <= 6; suite++)
        {
            w.fx.WriteResource($"Atlas/{suite}.json", $$"""{"texture":"{{suite}}","width":4,"height":4,"sprites":[{"name":"{{suite}}_1","x":0,"y":0,"w":4,"h":4}]}""");
            File.WriteAllBytes(Path.Combine(w.fx.ResourceRoot, "Atlas", $"{suite}.png"), tiny);
        }
        w.LevelFile("""{"data":[""" + PuzzleWorld.Level(1, 2, 2) + "]}");
        // Level 1 draws from suites 3 and 4, level 2 from suite 1.
        w.Tables(("Global", """[{"key":"game.limit.level.count","value":"10"},{"key":"game.map.not.repeat.count","value":"3"}]"""),
            ("Map", "[" + string.Join(",", Enumerable.Range(1, 10).Select(i =>
                $$"""{"id":{{i}},"stype":1,"suite":"{{(i == 1 ? "3-5" : "1")}}","mapId":1,"condition":-1,"num":"4"}""")) + "]"),
            ("RemovePrize", "[]"));
        w.Step();
    }

    public void Dispose() => w.Dispose();

    private static bool Prepared(int suite) => Resources.IsPrepared("Atlas/" + suite);

    private static IEnumerable<int> Suites(MapFactory map) =>
        map.tileList.Where(t => t.state == TileStatus.Display).Select(t => t.config!.suite).Distinct();

    [Theory]
    [InlineData(1, 3, 4)]
    [InlineData(2, 1, 1)]
    public void TheBoardTakesItsSymbolsFromTheOneSuiteWhoseAtlasWasPrepared(int level, int low, int high)
    {
        w.User.level = level;
        w.Logic.PrepareNextLevel();
        w.Logic.PrepareNextLevel(); // the lobby opened again before the level

        var prepared = Enumerable.Range(1, 6).Where(Prepared).ToList();
        var suite = Assert.Single(prepared); // a range of suites prepares only the one the board will take
        Assert.InRange(suite, low, high);
        w.Logic.InitMap();
        Assert.Equal([suite], Suites(w.Logic.map));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoardOfAnotherLevelThanPreparedLetsThePreparedAtlasGo(bool preparedAgain)
    {
        w.User.level = 1;
        w.Logic.PrepareNextLevel();
        var prepared = Assert.Single(Enumerable.Range(3, 2), Prepared);

        w.User.level = 2;
        if (preparedAgain) w.Logic.PrepareNextLevel();
        w.Logic.InitMap();

        Assert.Equal([1], Suites(w.Logic.map));
        Assert.False(Prepared(prepared));
    }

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
