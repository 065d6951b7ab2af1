using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using game;
using game.managers;

namespace Bench;

/// <summary>
/// The puzzle's hot paths: the hint search on the largest level of the shipped level file, one link test on
/// a 12 x 16 board, and dealing a whole board. The resource folder is the one beside the executable, or
/// PAIRLINK_RESOURCES when set.
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    private Runtime runtime = null!;
    private GameLogic logic = null!;
    private TileItem from = null!, reachable = null!, walledIn = null!;
    private List<TileItem> largeBoard = null!;
    private List<TileItem> wideBoard = null!;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchFolders.UseShippedResources();
        dataDir = BenchFolders.NewDataDir();
        Prefs.Open(Path.Combine(dataDir, "prefs.json"));
        MDebug.toConsole = false;
        GameTools.random = new Random(11);
        runtime = new Runtime();
        Single<App>.Ins.userData = new UserData();
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);

        var content = new Node("Content");
        content.SetParent(runtime.SceneRoot);
        content.AddComponent<Engine.UI.GridLayout>();
        logic = Single<GameLogic>.Ins;
        logic.content = content;
        var largest = logic.map.gameLevelData.data.MaxBy(l => l.row * l.col)!;
        logic.map.mapConfigs = [new MapConfig { id = 1, suite = "1", mapId = largest.id, condition = -1, num = "" }];
        logic.InitMap();
        runtime.Frame(1f / 60f);
        runtime.EndFrame();
        largeBoard = logic.mapList!;

        // 12 rows x 16 columns, empty but for the pair tested and four tiles around the second end.
        wideBoard = new List<TileItem>();
        for (var y = 0; y < 14; y++)
        for (var x = 0; x < 18; x++)
            wideBoard.Add(Set(new Node("TileItem").AddComponent<TileItem>(), x, y));
        from = wideBoard[1 * 18 + 1];
        reachable = wideBoard[12 * 18 + 16];
        walledIn = wideBoard[6 * 18 + 8];
        from.type = reachable.type = walledIn.type = 5;
        foreach (var (x, y) in new[] { (1, 12), (16, 1), (7, 6), (9, 6), (8, 5), (8, 7) }) wideBoard[y * 18 + x].type = 9;
    }

    private static TileItem Set(TileItem t, int x, int y)
    {
        (t.x, t.y, t.id, t.state) = (x, y, y * 18 + x, TileStatus.Display);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Remove(dataDir);

    private void Use(List<TileItem> board, int rows, int cols)
    {
        logic.mapList = board;
        logic.row = rows;
        logic.col = cols;
    }

    /// <summary>The hint on the largest level as dealt (the first linkable pair in board order).</summary>
    [Benchmark]
    public TileItem? HintOnLargestLevel()
    {
        Use(largeBoard, logic.map.row, logic.map.col);
        TileItem?[] points = new TileItem?[2];
        logic.TipTile(ref points, false);
        var found = logic.tipsList[0];
        // Forgotten without the deselect of the next search: a deselect starts the tile's animation routine,
        // which only frames end, and this benchmark runs none (the routines would pile up without bound).
        logic.tipsList = new TileItem?[2];
        return found;
    }

    /// <summary>Every same-type pair of the largest level tested: what a hint costs when no pair links.</summary>
    [Benchmark]
    public int EveryPairOfLargestLevel()
    {
        Use(largeBoard, logic.map.row, logic.map.col);
        var linked = 0;
        TileItem?[] points = new TileItem?[2];
        for (var i = 0; i < largeBoard.Count; i++)
        for (var j = i + 1; j < largeBoard.Count; j++)
            if (largeBoard[i].type != 0 && largeBoard[i].type == largeBoard[j].type && logic.CanClearUp(largeBoard[i], largeBoard[j], ref points))
                linked++;
        return linked;
    }

    /// <summary>One two-turn link across a 12 x 16 board.</summary>
    [Benchmark]
    public bool CanClearUpTwoTurns12x16()
    {
        Use(wideBoard, 12, 16);
        TileItem?[] points = new TileItem?[2];
        return logic.CanClearUp(from, reachable, ref points);
    }

    /// <summary>One failing link test on a 12 x 16 board: all four walks run to the ring.</summary>
    [Benchmark]
    public bool CanClearUpNoPath12x16()
    {
        Use(wideBoard, 12, 16);
        TileItem?[] points = new TileItem?[2];
        return logic.CanClearUp(from, walledIn, ref points);
    }

    /// <summary>Dealing the largest level (tiles copied from the skin's template, symbols and prizes dealt) and
    /// the frame that wakes the new tiles and removes the old ones.</summary>
    [Benchmark]
    public int DealLargestLevel()
    {
        logic.InitMap();
        runtime.Frame(1f / 60f);
        runtime.EndFrame();
        return logic.mapList!.Count;
    }
}
