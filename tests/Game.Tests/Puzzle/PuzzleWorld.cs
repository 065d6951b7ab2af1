using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Templating;
using Engine.UI;
using game;
using game.Components;
using game.managers;

namespace Game.Tests.Puzzle;

/// <summary>
/// A game world for puzzle tests: the shipped tile, bubble and spark templates, config tables the test
/// writes, a player record, a headless host, and a board container ("Content" under a screen node, laid out
/// by a grid of 100 x 100 cells, so one cell is one world unit).
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    public const string Symbols = """
        [{"id":101,"type":1,"suite":1,"name":"1_1","des":""},{"id":102,"type":1,"suite":1,"name":"1_2","des":""},
         {"id":103,"type":1,"suite":1,"name":"1_3","des":""},{"id":301,"type":1,"suite":3,"name":"3_1","des":""},
         {"id":401,"type":1,"suite":4,"name":"4_1","des":""},{"id":501,"type":1,"suite":5,"name":"5_1","des":""}]
        """;

    public readonly GameFixture fx = new();
    public readonly HeadlessHost host;
    public readonly Node screen;
    public readonly Node content;

    public PuzzleWorld()
    {
        CopyShipped("Prefab/Item");
        CopyShipped("Prefab/Effect");
        Templates.ClearCache();
        fx.Use(() => GameTools.random = new Random(7));
        host = new HeadlessHost();
        fx.App.userData = new UserData();
        fx.App.multiple = 1;
        fx.App.testFun = TestFun.isNotOrganic;
        Single<UIManager>.Ins.Init();
        screen = new Node("GamePrefab");
        screen.Rect.Stretch();
        screen.SetParent(host.Runtime.SceneRoot);
        content = new Node("Content");
        content.Rect.Stretch();
        content.SetParent(screen);
        content.AddComponent<GridLayout>();
        Logic.content = content;
    }

    public GameLogic Logic => Single<GameLogic>.Ins;
    public UserData User => fx.App.userData;

    private void CopyShipped(string folder)
    {
        var from = Path.Combine(GameFixture.ShippedResources(), folder);
        foreach (var file in Directory.GetFiles(from, "*.json"))
            fx.WriteResource(Path.Combine(folder, Path.GetFileName(file)), File.ReadAllText(file));
    }

    /// <summary>Writes the tables (name → JSON rows) and loads the config folder.</summary>
    public void Tables(params (string name, string json)[] tables)
    {
        var written = new HashSet<string>();
        foreach (var (name, json) in tables)
        {
            fx.WriteConfig(name, json);
            written.Add(name);
        }
        if (!written.Contains("SymbolType")) fx.WriteConfig("SymbolType", Symbols);
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
    }

    public void LevelFile(string json) => fx.WriteResource("Config/Level/level.json", json);

    /// <summary>A level file entry of R rows of C tile cells (all filled unless given).</summary>
    public static string Level(int id, int row, int col, int tw = 100, int th = 100, int[][]? list = null)
    {
        list ??= Enumerable.Range(0, row).Select(_ => Enumerable.Repeat(1, col).ToArray()).ToArray();
        var rows = string.Join(",", list.Select(r => "[" + string.Join(",", r) + "]"));
        return $$"""{"id":{{id}},"row":{{row}},"col":{{col}},"tw":{{tw}},"th":{{th}},"list":[{{rows}}]}""";
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) host.Step();
    }

    public void RunFor(float seconds) => host.RunFor(seconds);

    /// <summary>
    /// A board drawn as text, border ring included: '.' is an open cell, a letter a tile of that type
    /// (A = 1, B = 2, ...; '$' the dollar type −1). Tiles come from the skin's tile template, in board order.
    /// </summary>
    public List<TileItem> Board(params string[] rows)
    {
        var R = rows.Length - 2;
        var C = rows[0].Length - 2;
        var grid = content.GetComponent<GridLayout>()!;
        grid.cellSize = new Vector2(100, 100);
        grid.constraint = GridLayout.Constraint.FixedColumnCount;
        grid.constraintCount = C + 2;
        var template = Templates.Load(Single<SkinManager>.Ins.GetSkinItemRender())!;
        var tiles = new List<TileItem>();
        for (var y = 0; y < rows.Length; y++)
        for (var x = 0; x < rows[y].Length; x++)
        {
            var n = Templates.Instantiate(template, content);
            var t = n.GetComponent<TileItem>()!;
            var ch = rows[y][x];
            t.x = x;
            t.y = y;
            t.id = y * (C + 2) + x;
            t.type = ch == '.' ? 0 : ch == '$' ? -1 : ch - 'A' + 1;
            t.state = t.type == 0 ? TileStatus.Hide : TileStatus.Display;
            t.onClick = Logic.OnClickItem;
            if (t.type != 0) t.SetData(new SymbolTypeConfig { id = t.type, suite = 1, name = "1_1", des = "" });
            tiles.Add(t);
        }
        Logic.row = R;
        Logic.col = C;
        Logic.mapList = tiles;
        Logic.mapConfig = new MapConfig { suite = "1", condition = -1, mapId = 1, num = "" };
        Logic.isGameOver = false;
        Logic.map.tileList = tiles;
        Step();
        return tiles;
    }

    public TileItem At(int x, int y) => Logic.GetItem(x, y)!;

    /// <summary>Shown views built from the template at <paramref name="path"/>.</summary>
    public int Shown(string path) =>
        host.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<TemplateSource>())
            .Count(s => s.path == path && s.node.activeInHierarchy && !s.node.isDestroyPending);

    /// <summary>Puts the shipped templates of these screens into the test's resources (an empty one for a
    /// screen that has none yet).</summary>
    public void ViewTemplates(params string[] paths)
    {
        foreach (var p in paths)
        {
            var shipped = Path.Combine(GameFixture.ShippedResources(), p + ".json");
            fx.WriteResource(p + ".json",
                File.Exists(shipped) ? File.ReadAllText(shipped) : $$"""{"name":"{{p.Split('/')[^1]}}"}""");
        }
    }

    /// <summary>Times the screen of <typeparamref name="TView"/> was opened: its shown views once it is built,
    /// the log lines of opens before.</summary>
    public int Opened<TView>() where TView : UIBehaviour =>
        Views.IsBuilt<TView>()
            ? Shown(Views.TemplateOf<TView>())
            : fx.Lines.Count(l => l.EndsWith(Views.NotBuiltLine + typeof(TView).Name, StringComparison.Ordinal));

    public void Dispose()
    {
        Templates.ClearCache();
        fx.Dispose();
    }
}
