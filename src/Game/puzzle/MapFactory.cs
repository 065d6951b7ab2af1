using System.Numerics;
using Engine;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>
/// Turns a level of the level file into a board: picks the level for the player's level number, rings the
/// grid with an empty border, deals the symbols in pairs and the pair prizes of the player's balance band,
/// and hands the tiles to the match rules. Also shuffles the board and answers small queries.
/// </summary>
public sealed class MapFactory
{
    public const string TilePoolName = "TileItem";

    /// <summary>The pool of the tiles made from one tile template (a tile made ahead for one skin is never
    /// handed to a board of another).</summary>
    private static string TilePool(string template) => TilePoolName + " " + template;
    public const float MaxCellHeight = 1152f;

    public int mapMaxID;
    public GameLevel gameLevelData = new();
    public List<MapConfig> mapConfigs;
    public List<int> lastList = new();
    public int limitCount;
    private int _row;
    private int _col;
    public Node? parent;
    public Vector2 spacing = Vector2.Zero;
    public List<SymbolTypeConfig> symbolTypeConfigs = new();
    public GridLayout? layoutGroup;
    public List<TileItem> tileList = new();
    public List<SymbolTypeConfig> onlyTwoSymbol = new();
    public MapConfig? mapConfig;
    public int symbolIndex;
    public List<int> limitlist = new();

    public int row => _row;
    public int col => _col;

    /// <param name="levels">the level file already read (see <see cref="GameLogic.ReadLevelsAhead"/>), or
    /// null to read it now</param>
    public MapFactory(GameLevel? levels = null)
    {
        mapMaxID = GlobalSettings.Int("game.limit.level.count");
        limitCount = GlobalSettings.Int("game.map.not.repeat.count");
        mapConfigs = ConfigManager.Ins.GetConfigList<MapConfig>() ?? new List<MapConfig>();
        gameLevelData = levels ?? GameLevel.Parse(LevelFile.ReadGameText());
        if (PlayerLevel >= 2 && gameLevelData.data.Count > 0) lastList.Add(gameLevelData.data[0].id);
    }

    private static int PlayerLevel => Single<App>.Ins.userData?.level ?? 1;

    // ---------------------------------------------------------------- building a board

    public void CreateMap(Action? complete, Action<Node>? onClickItem)
    {
        if (parent == null) return;
        tileList = new List<TileItem>();
        limitlist.Clear();
        foreach (var child in parent.Children.ToArray())
        {
            child.SetActive(false);
            Node.Destroy(child);
        }
        layoutGroup = parent.GetComponent<GridLayout>();

        mapConfig = PickMapConfig();
        if (PlayerLevel > 1 && gameLevelData.data.Count > 0) AddId(gameLevelData.data[0].id);

        LevelData? level;
        if (mapConfig.mapId <= 0)
        {
            level = GetRandomLevelData();
        }
        else
        {
            level = GetLevelData(mapConfig.mapId);
            if (level == null)
            {
                MDebug.Log("没有找到当前地图数据> mapId : " + mapConfig.mapId);
                // Still give the player a board: any level of the file.
                level = GetRandomLevelData();
            }
        }
        if (level == null)
        {
            MDebug.LogError("The level file holds no level: no board.");
            return;
        }
        AddId(level.id);
        Build(level, onClickItem);
        complete?.Invoke();
    }

    /// <summary>The map row for the player's level. Past the last configured level a random row of levels 2
    /// up to the last one (excluded) is replayed; a table too small for that range gives its last row, and
    /// an empty table a row that picks a random level of suite 1.</summary>
    private MapConfig PickMapConfig()
    {
        var n = PlayerLevel;
        var max = Math.Min(mapMaxID, mapConfigs.Count);
        if (max < n || n < 1)
        {
            if (max > 2) n = GameTools.Range(2, max);
            else n = Math.Max(1, max);
        }
        if (mapConfigs.Count == 0) return new MapConfig { suite = "1", mapId = 0, condition = -1, num = "" };
        return mapConfigs[Math.Clamp(n, 1, mapConfigs.Count) - 1];
    }

    private void Build(LevelData level, Action<Node>? onClickItem)
    {
        _row = level.row;
        _col = level.col;
        var R = _row;
        var C = _col;
        if (layoutGroup != null)
        {
            layoutGroup.cellSize = new Vector2(level.tw, Math.Min(level.th, MaxCellHeight));
            layoutGroup.spacing = spacing;
            layoutGroup.constraint = GridLayout.Constraint.FixedColumnCount;
            layoutGroup.constraintCount = C + 2;
        }

        var suite = TakeSuite(mapConfig!);
        symbolTypeConfigs = (ConfigManager.Ins.GetConfigList<SymbolTypeConfig>() ?? new List<SymbolTypeConfig>())
            .Where(s => s.suite == suite).ToList();

        var tilePath = Single<SkinManager>.Ins.GetSkinItemRender();
        var template = Pool.Ins.GetgameObject(TilePool(tilePath), tilePath, parent);
        template ??= new Node("TileItem");
        template.SetActive(false);

        var work = new List<TileItem>();
        for (var y = 0; y <= R + 1; y++)
        {
            for (var x = 0; x <= C + 1; x++)
            {
                var copy = Node.Instantiate(template, parent);
                copy.name = "TileItem";
                copy.Rect.localScale = Vector3.One;
                copy.Rect.localRotation = 0f;
                copy.Rect.localPosition = Vector3.Zero;
                var tile = copy.GetComponent<TileItem>() ?? copy.AddComponent<TileItem>();
                tile.onClick = onClickItem;
                tile.state = TileStatus.Hide;
                tile.x = x;
                tile.y = y;
                tile.id = y * (C + 2) + x;
                tile.type = 0;
                if (x >= 1 && x <= C && y >= 1 && y <= R) tile.type = level.Cell(y - 1, x - 1);
                copy.SetActive(true);
                tileList.Add(tile);
                work.Add(tile);
            }
        }

        Fill(work);
        if (SolvableDeals.IsOn) SolvableDeals.Ensure(() => Board.FromTiles(tileList, R, C), () => Redeal(level));

        var logic = Single<GameLogic>.Ins;
        logic.mapConfig = mapConfig;
        logic.row = R;
        logic.col = C;
        logic.mapList = tileList;
        Node.Destroy(template);
    }

    /// <summary>Deals the symbols in random order, in pairs, with the prize rows consumed highest
    /// <c>number</c> first.</summary>
    private void Fill(List<TileItem> work)
    {
        var prizes = PrizeRows();
        var c = 0;
        while (work.Count > 0)
        {
            var i = GameTools.Range(0, work.Count);
            var tile = work[i];
            work.RemoveAt(i);
            if (tile.type <= 0)
            {
                tile.state = TileStatus.Hide;
                continue;
            }
            var s = GetSymbol(symbolTypeConfigs);
            if (s == null)
            {
                tile.type = 0;
                tile.state = TileStatus.Hide;
                continue;
            }
            if (prizes.Count > 0)
            {
                var p = prizes[0];
                c++;
                if (p.number > 0 && c == 2 * p.number)
                {
                    prizes.RemoveAt(0);
                    c = 0;
                }
                if (p.retype == 2) s.id = -1;
                tile.reward = p.reward;
                tile.retype = p.retype;
                tile.type1 = p.type1;
                tile.number = p.number;
            }
            tile.SetData(s);
            MDebug.Log(">> > " + s.id);
            tile.state = TileStatus.Display;
        }
    }

    /// <summary>Deals the board's tile cells anew, symbols and prizes.</summary>
    private void Redeal(LevelData level)
    {
        foreach (var tile in tileList)
        {
            var inside = tile.x >= 1 && tile.x <= level.col && tile.y >= 1 && tile.y <= level.row;
            tile.type = inside ? level.Cell(tile.y - 1, tile.x - 1) : 0;
            tile.state = TileStatus.Hide;
            (tile.reward, tile.retype, tile.type1, tile.number) = ("0-0", 0, 0, 0);
        }
        Fill(new List<TileItem>(tileList));
    }

    /// <summary>The prize rows of the player's balance band (organic players read the organic table).</summary>
    private static List<RemovePrizeConfig> PrizeRows()
    {
        var rows = PlayerKind.Rows<RemovePrizeConfig, RemovePrizeOrganicConfig>();
        var band = Single<App>.Ins.GetRealBalance();
        return FilterNumToZeroRows(rows.Where(r => r.balance == band).ToList());
    }

    /// <summary>Makes the tile the next board is copied from and leaves it, inactive under
    /// <paramref name="holder"/>, in the tiles' pool; nothing when one waits there already.</summary>
    public void PoolFirstTile(Node? holder)
    {
        var tilePath = Single<SkinManager>.Ins.GetSkinItemRender();
        if (!Node.Alive(holder) || Pool.Ins.HasFree(TilePool(tilePath))) return;
        var tile = Pool.Ins.GetgameObject(TilePool(tilePath), tilePath, holder);
        if (tile == null) return;
        tile.SetActive(false);
        Pool.Ins.PutGameObject(TilePool(tilePath), tile);
    }

    /// <summary>Draws now the suite the next board will take its symbols from, so that its atlas can be prepared:
    /// the next board of the map row of the player's level takes it (a row of a range of suites would otherwise
    /// leave its atlases decoded ahead and never drawn); asked again for the same row, the same suite. Null when that
    /// row is picked at random (past the last configured level). A board built for another row draws its own
    /// suite, as without this, and the atlas prepared for the drawn one lets go of its pixels.</summary>
    public int? DrawNextSuite()
    {
        var n = PlayerLevel;
        var row = n >= 1 && n <= Math.Min(mapMaxID, mapConfigs.Count) ? mapConfigs[n - 1] : null;
        if (suiteAhead is { } ahead && !ReferenceEquals(ahead.row, row))
        {
            suiteAhead = null;
            AtlasManager.ForgetSuite(ahead.suite);
        }
        if (row == null) return null;
        suiteAhead ??= (row, PickSuite(row.suite));
        return suiteAhead.Value.suite;
    }

    // The suite drawn ahead for the next board, with the map row it was drawn for.
    private (MapConfig row, int suite)? suiteAhead;

    /// <summary>The suite of a board of <paramref name="row"/>: the one drawn ahead for that row, or one drawn now.</summary>
    private int TakeSuite(MapConfig row)
    {
        if (suiteAhead is not { } ahead) return PickSuite(row.suite);
        suiteAhead = null;
        if (ReferenceEquals(ahead.row, row)) return ahead.suite;
        var suite = PickSuite(row.suite);
        if (suite != ahead.suite) AtlasManager.ForgetSuite(ahead.suite);
        return suite;
    }

    /// <summary>"a" gives suite a; "a-b" a random suite from a up to b (excluded).</summary>
    public static int PickSuite(string? suite)
    {
        var parts = (suite ?? "").Split('-');
        var first = GameTools.ToInt32(parts[0]);
        if (parts.Length < 2) return first;
        var second = GameTools.ToInt32(parts[1]);
        return second > first ? GameTools.Range(first, second) : first;
    }

    // ---------------------------------------------------------------- shuffle and queries

    public void Refresh()
    {
        var tiles = new List<TileItem>();
        var symbols = new List<SymbolTypeConfig>();
        foreach (var t in tileList)
        {
            if (t == null || t.isDestroyed || t.linking || t.state != TileStatus.Display || t.type == 0 || t.config == null) continue;
            tiles.Add(t);
            symbols.Add(t.config);
        }
        while (tiles.Count > 0)
        {
            var ti = GameTools.Range(0, tiles.Count);
            var si = GameTools.Range(0, symbols.Count);
            var tile = tiles[ti];
            var symbol = symbols[si];
            tiles.RemoveAt(ti);
            symbols.RemoveAt(si);
            tile.type = symbol.id;
            tile.SetData(symbol);
        }
    }

    public TileItem? GetItem(int x, int y)
    {
        foreach (var t in tileList)
            if (t.x == x && t.y == y) return t;
        return null;
    }

    public TileItem? GetRandomTile()
    {
        var free = tileList.Where(t => t != null && !t.isDestroyed && !t.linking && t.state == TileStatus.Display && t.node.Find("BubbleItem") == null).ToList();
        return free.Count == 0 ? null : free[GameTools.Range(0, free.Count)];
    }

    public int GetCount()
    {
        var shown = tileList.Count(t => t != null && !t.isDestroyed && t.state == TileStatus.Display);
        return shown < 2 ? 0 : shown / 2;
    }

    public LevelData? GetLevelData(int id) => gameLevelData.data.Find(l => l.id == id);

    public LevelData? GetRandomLevelData()
    {
        var levels = gameLevelData.data;
        if (levels.Count == 0) return null;
        if (lastList.Count >= limitCount && lastList.Count > 0) lastList.RemoveAt(0);
        // Every level remembered: forget the oldest until one is free again.
        while (lastList.Count > 0 && levels.All(l => lastList.Contains(l.id))) lastList.RemoveAt(0);
        LevelData level;
        do
        {
            level = levels[GameTools.Range(0, levels.Count)];
        } while (lastList.Contains(level.id));
        lastList.Add(level.id);
        return level;
    }

    public void AddId(int id)
    {
        if (!lastList.Contains(id)) lastList.Add(id);
    }

    public SymbolTypeConfig? GetSymbol(List<SymbolTypeConfig> list)
    {
        if (onlyTwoSymbol.Count == 0)
        {
            if (list.Count == 0) return null;
            symbolIndex = GameTools.Range(0, list.Count);
            var copy = GameTools.CopyTo<SymbolTypeConfig, SymbolTypeConfig>(list[symbolIndex]);
            onlyTwoSymbol.Add(copy);
            onlyTwoSymbol.Add(copy);
        }
        var s = onlyTwoSymbol[0];
        onlyTwoSymbol.RemoveAt(0);
        return s;
    }

    public List<RemovePrizeConfig> FilterNumToZero(List<RemovePrizeConfig> list) => FilterNumToZeroRows(list);

    private static List<RemovePrizeConfig> FilterNumToZeroRows(List<RemovePrizeConfig> list) =>
        list.Where(r => r.number != 0).OrderByDescending(r => r.number).ToList();
}
